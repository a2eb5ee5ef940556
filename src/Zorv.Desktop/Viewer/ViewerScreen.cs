using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Zorv.Desktop.Hosting;
using Zorv.Desktop.Video;
using Zorv.Engine.Core;
using Zorv.Engine.Device;
using Zorv.Engine.Input;
using Zorv.Engine.Services;
using Zorv.Engine.Services.Phrases;
using Zorv.Engine.Services.Storage;
using Zorv.Engine.Testing;
using Microsoft.Extensions.Options;
using Zorv.Server.Hosting;
using Zorv.Server.Options;
using Zorv.Viewer.Shell;

namespace Zorv.Desktop.Viewer;

/// <summary>
/// The viewer's main screen on the desktop: settings, the embedded demo server when no server address is configured,
/// then the screen itself, on the platform services the program installed.
/// </summary>
public static class ViewerScreen
{
    /// <summary>The file of program defaults shipped beside the program's assets.</summary>
    public const string DefaultsFileName = "viewer.defaults.json";

    /// <summary>The user's own settings file in the config folder.</summary>
    public const string UserFileName = "viewer.json";

    public static void Build(Scene scene, ScreenBuildContext context)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(context);

        // The program's own services: their quit event ends the frame loop, and they alone write the log file.
        var services = scene.Services.Get<PlatformServices>();
        var log = scene.Log;
        var files = new[]
        {
            Path.Combine(context.AssetsDirectory, DefaultsFileName),
            Path.Combine(services.Paths.Config, UserFileName),
        };
        var settings = ViewerSettingsLoader.Load(files, Environment.GetEnvironmentVariable, log);

        if (settings.ProductionUrl.Length == 0)
        {
            // The window shows the loading overlay from the first frame; the screen follows once the server answers.
            var starting = StartDemoServerAsync(settings, services.Paths, log);
            StartupOverlay.Show(scene, starting, started =>
            {
                // Handed over on the main thread, where the program's end disposes what the screen owns.
                context.DisposeOnExit(new StopsOnExit(started.Server));
                BuildScreen(scene, started.Settings, started.Import, services, context, log);
            });
            return;
        }

        BuildScreen(scene, settings, new ImportOptions(), services, context, log);
    }

    /// <summary>
    /// Runs the code of the screen's first frames once on a scene of this thread's own (the settings files read, the
    /// loading overlay built and stepped), so that the main thread finds it compiled: much of it is generic code over
    /// the program's own types, which the precompiled images do not hold. Meant for a pool thread while the window
    /// opens; nothing it makes is kept.
    /// </summary>
    /// <returns>False when some part did not run (it only means less was compiled ahead).</returns>
    public static bool WarmUp(string assetsDirectory)
    {
        var log = new Log();
        try
        {
            _ = ViewerSettingsLoader.Load([Path.Combine(assetsDirectory, DefaultsFileName)], _ => null, log);
            var scene = new Scene(log);
            var never = new TaskCompletionSource<Started>();
            StartupOverlay.Show(scene, never.Task, _ => { });
            var input = new ScriptedInput();
            var last = new InputFrame();
            for (var frame = 0; frame < 2; frame++)
            {
                var next = input.NextFrame();
                _ = DesktopHost.Differs(next, last);
                scene.Input.SetFrame(next);
                scene.Step(1f / 60f);
                last = next;
            }
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>What the embedded server's start gives the screen: the settings with its address and key, its importer's options.</summary>
    public sealed record Started(ViewerSettings Settings, ImportOptions Import, RunningServer Server);

    /// <param name="import">A model file dropped on the window is packed by this cloth rule: the embedded server's own when it runs.</param>
    private static void BuildScreen(Scene scene, ViewerSettings settings, ImportOptions import, PlatformServices services, ScreenBuildContext context, Log log)
    {
        if (settings.CredentialKey.Length == 0)
        {
            log.Error(
                $"No credential key is configured: set {ViewerSettingsLoader.EnvironmentNames[nameof(ViewerSettings.CredentialKey)]} " +
                $"or \"CredentialKey\" in {Path.Combine(services.Paths.Config, UserFileName)}. Sign-in and registration will fail until it is set.");
        }

        services.Localization.PictureLoader = Localization.FilePictureLoader(context.AssetsDirectory, log);
        scene.Services.Add(settings);
        scene.Services.Add(CameraChoice.For(settings.Camera, log));
        scene.Services.Add<IDeviceInfo>(new DesktopScreenAwake(log, WindowId));
        MainScreen.Build(scene, settings);
        LocalModels.RouteDrops(scene, import);
    }

    /// <summary>
    /// Starts the reference server in-process on a free loopback port with the demo content in the user's data folder.
    /// Without a configured credential key, viewer and server share the demo content's key.
    /// </summary>
    private static async Task<Started> StartDemoServerAsync(ViewerSettings settings, AppPaths paths, Log log)
    {
        // Off the main thread from the start: the options and the data folder's first look are part of the wait.
        await Task.Yield();
        var options = new EmbeddedServerOptions
        {
            DataFolder = Path.Combine(paths.Data, "demo-server"),
            CredentialKey = settings.CredentialKey.Length > 0 ? settings.CredentialKey : null,
            Log = line => log.Info(line),
        };

        // The screen needs the base address in its creation steps: it is built once this is done.
        RunningServer server;
        try
        {
            server = await EmbeddedServer.StartAsync(options).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
        {
            log.Error($"The embedded demo server could not start with its data in {options.DataFolder}: {ex.Message}. " +
                $"Free that folder or set {ViewerSettingsLoader.EnvironmentNames[nameof(ViewerSettings.ProductionUrl)]} to a server address.");
            throw;
        }

        var key = settings.CredentialKey;
        if (key.Length == 0)
        {
            // Nothing to act on: viewer and embedded server share the demo content's key.
            key = server.Services.GetRequiredService<IConfiguration>()["Zorv:CredentialKey"] ?? string.Empty;
            log.Info("No credential key is configured; the viewer uses the demo content's key of the embedded demo server.");
        }

        log.Info($"Embedded demo server at {server.BaseAddress}");
        var import = server.Services.GetService<IOptions<ImportOptions>>()?.Value ?? new ImportOptions();
        return new Started(settings with { ProductionUrl = server.BaseAddress, DevelopmentUrl = server.BaseAddress, CredentialKey = key }, import, server);
    }

    private static unsafe ulong WindowId()
    {
        try
        {
            return Raylib_cs.Raylib.IsWindowReady() ? (ulong)Raylib_cs.Raylib.GetWindowHandle() : 0;
        }
        catch (DllNotFoundException)
        {
            return 0;
        }
    }

    /// <summary>Stops the embedded server once, when the program ends.</summary>
    private sealed class StopsOnExit(RunningServer server) : IDisposable
    {
        private int stopped;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref stopped, 1) == 0)
            {
                // Disposal is synchronous and comes after the last frame: nothing waits on a frame here.
#pragma warning disable RS0030
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030
            }
        }
    }
}
