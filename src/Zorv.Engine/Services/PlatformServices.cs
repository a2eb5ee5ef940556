using Zorv.Engine.Core;
using Zorv.Engine.Services.Logging;
using Zorv.Engine.Services.Native;
using Zorv.Engine.Services.Network;
using Zorv.Engine.Services.Phrases;
using Zorv.Engine.Services.Storage;
using Zorv.Engine.Testing;

namespace Zorv.Engine.Services;

/// <summary>The platform services of one run, as registered in a scene's <see cref="Scene.Services"/>.</summary>
/// <remarks>
/// Dispose once when the program ends: the settings store is saved, running requests are cancelled (the bundle cache
/// then commits nothing more) and the log file is closed last, so the lines of the shutdown are in it. Disposing again
/// does nothing.
/// </remarks>
public sealed class PlatformServices : IDisposable
{
    private int disposed;

    internal PlatformServices(AppPaths paths, HttpService http, KeyValueStore store, Localization localization, DesktopNativeServices native, BundleCache bundles, FileLogSink? logFile, HeadlessDoubles? doubles)
    {
        Paths = paths;
        Http = http;
        Store = store;
        Localization = localization;
        Native = native;
        Bundles = bundles;
        LogFile = logFile;
        Doubles = doubles;
    }

    public AppPaths Paths { get; }

    public HttpService Http { get; }

    public KeyValueStore Store { get; }

    public Localization Localization { get; }

    public DesktopNativeServices Native { get; }

    public BundleCache Bundles { get; }

    /// <summary>The log file sink; null in a headless run.</summary>
    public FileLogSink? LogFile { get; }

    /// <summary>The stand-ins for the operating system in a headless run; null on the desktop.</summary>
    public HeadlessDoubles? Doubles { get; }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        Store.Save();
        Http.Dispose();
        LogFile?.Dispose();
    }
}
