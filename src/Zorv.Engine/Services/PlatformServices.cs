using Zorv.Engine.Core;
using Zorv.Engine.Services.Logging;
using Zorv.Engine.Services.Native;
using Zorv.Engine.Services.Network;
using Zorv.Engine.Services.Phrases;
using Zorv.Engine.Services.Storage;
using Zorv.Engine.Testing;

namespace Zorv.Engine.Services;

/// <summary>The platform services of one run, as registered in a scene's <see cref="Scene.Services"/>.</summary>
/// <remarks>Dispose when the program ends: it cancels running requests and closes the log file.</remarks>
public sealed class PlatformServices : IDisposable
{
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
        Http.Dispose();
        LogFile?.Dispose();
    }
}
