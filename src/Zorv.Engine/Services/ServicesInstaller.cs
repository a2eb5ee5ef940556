using Zorv.Engine.Core;
using Zorv.Engine.Services.Logging;
using Zorv.Engine.Services.Native;
using Zorv.Engine.Services.Network;
using Zorv.Engine.Services.Phrases;
using Zorv.Engine.Services.Storage;
using Zorv.Engine.Testing;

namespace Zorv.Engine.Services;

/// <summary>Builds the platform services and registers them in a scene: the one place a host wires them up.</summary>
/// <remarks>
/// Registered types: <see cref="AppPaths"/>, <see cref="HttpService"/>, <see cref="KeyValueStore"/>,
/// <see cref="Localization"/>, <see cref="INativeServices"/>, <see cref="BundleCache"/> and <see cref="PlatformServices"/>.
/// Call before the screen is built: on the main thread, or on one other thread while the main thread leaves the scene
/// alone (the desktop program installs them while its window opens).
/// </remarks>
public static class ServicesInstaller
{
    /// <summary>
    /// The desktop program: the log goes to the log file in the state folder (and to stderr unless the host writes the
    /// terminal itself); native services act on the real system (browser, file chooser, Pictures folder).
    /// </summary>
    /// <remarks>Once per program: a second set would add a second writer of the same log file and its own quit event.</remarks>
    /// <param name="attachStderr">False when the host already writes the log to the terminal.</param>
    /// <param name="logFile">The log file's writer, when the host attached it already (to have its first lines there too).</param>
    public static PlatformServices InstallDesktop(Scene scene, AppPaths? paths = null, string? language = null, bool attachStderr = true, FileLogSink? logFile = null)
    {
        paths ??= AppPaths.FromEnvironment();
        if (attachStderr)
        {
            new StderrLogSink().AttachTo(scene.Log);
        }

        logFile ??= FileLogSink.InStateFolder(paths).AttachTo(scene.Log);
        var native = new DesktopNativeServices(scene, paths);
        return Register(scene, paths, new HttpService(scene), native, language, logFile, doubles: null);
    }

    /// <summary>
    /// A headless run (tests, automation): real HTTP, store, cache and tables under <paramref name="paths"/>, but the
    /// operating system replaced by <see cref="HeadlessDoubles"/> (no browser, no chooser, scripted network).
    /// </summary>
    /// <param name="handler">The HTTP transport; real sockets unless given.</param>
    public static PlatformServices InstallHeadless(Scene scene, AppPaths paths, string language = "en", HttpMessageHandler? handler = null)
    {
        var doubles = new HeadlessDoubles();
        var native = new DesktopNativeServices(scene, paths, dialogs: null, doubles.Permissions, doubles.Gallery, doubles.Camera, doubles.Urls, doubles.Network);
        native.DialogShown += doubles.Dialogs.Show;
        return Register(scene, paths, new HttpService(scene, handler), native, language, logFile: null, doubles);
    }

    private static PlatformServices Register(Scene scene, AppPaths paths, HttpService http, DesktopNativeServices native, string? language, FileLogSink? logFile, HeadlessDoubles? doubles)
    {
        var services = new PlatformServices(
            paths,
            http,
            KeyValueStore.InConfigFolder(paths, scene.Log),
            new Localization(scene.Log, language),
            native,
            BundleCache.InCacheFolder(http, scene, paths),
            logFile,
            doubles);
        scene.Services.Add(paths);
        scene.Services.Add(services.Http);
        scene.Services.Add(services.Store);
        scene.Services.Add(services.Localization);
        scene.Services.Add<INativeServices>(native);
        scene.Services.Add(services.Bundles);
        scene.Services.Add(services);
        return services;
    }
}
