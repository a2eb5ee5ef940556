using System.Runtime.InteropServices;
using Zorv.Desktop.Catalog;
using Zorv.Desktop.Diagnostics;
using Zorv.Desktop.Hosting;
using Zorv.Desktop.Raylib;
using Zorv.Desktop.Rendering;
using Zorv.Engine.Core;
using Zorv.Engine.Services;
using Zorv.Engine.Services.Logging;
using Zorv.Engine.Services.Storage;
using Zorv.Engine.Testing.Automation;
using Zorv.Engine.UI;

namespace Zorv.Desktop;

/// <summary>The desktop program: one window, one screen, the frame loop; or a scripted run with <c>--drive</c>.</summary>
public static class Program
{
    public const string WindowTitle = "ZORV Viewer";

    public static int Main(string[] args)
    {
        StartTimeline.Mark("runtime started, Main");
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.Out.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        if (options.RaylibReference)
        {
            return RaylibReference.Run(options.ReferenceModel);
        }

        if (options.Scene is { } name)
        {
            if (Viewer.ReferenceScenes.Find(name) is not { } reference)
            {
                Console.Error.WriteLine($"Unknown scene '{name}'; the scenes are {string.Join(", ", Viewer.ReferenceScenes.Names)}");
                return 2;
            }

            return Run(options, reference);
        }

        RenderJob? job = null;
        if (options.RenderJob is { } jobFile)
        {
            try
            {
                job = Catalog.RenderJob.Load(jobFile);
            }
            catch (RenderJobException ex)
            {
                Console.Error.WriteLine(ex.Message);
                return 2;
            }
        }

        return Run(options, options.Demo ? Screens.Demo : Screens.Default, job);
    }

    /// <summary>Opens the window, builds the screen and runs it until the window closes or the script ends.</summary>
    /// <returns>
    /// 0, the script's exit code under --drive, the render job's under --render (3 unknown model or textile, 7 a
    /// failed download or picture), 4 without a window, 5 when the screen cannot be built, 6 when the program's own
    /// fonts or shaders are missing.
    /// </returns>
    public static int Run(DesktopOptions options, ScreenBuilder screen, RenderJob? job = null)
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "Assets");

        // The window opens first, as it is most of a start (a few hundred milliseconds inside the window system and GL
        // driver): the scene, the log and the program's services are made on the pool meanwhile, and until the window
        // is open the main thread leaves them alone. raylib's lines of the window's start are held until the log is there.
        RaylibLog.Capture();
        var paths = AppPaths.FromEnvironment();
        var starting = new Lazy<(Scene Scene, FileLogSink LogFile)>(() => MakeSceneAndLog(options, paths), LazyThreadSafetyMode.ExecutionAndPublication);
        Log Log() => starting.Value.Scene.Log;

        // The program's one set of services (settings, phrase tables, HTTP, bundle cache), closed once when it ends:
        // settings saved, requests cancelled, log file last. The window's place is read from the settings once it is open.
        var installing = new Lazy<PlatformServices>(() => ServicesInstaller.InstallDesktop(starting.Value.Scene, paths, attachStderr: false, logFile: starting.Value.LogFile), LazyThreadSafetyMode.ExecutionAndPublication);
        _ = Task.Run(() => installing.Value);

        // A released model's pictures and textures go back to the system instead of staying in the C heap's arenas.
        NativeHeap.KeepLargeBlocksApart();

        // Meanwhile the pool also reads the UI font and makes the sheen table the 3D pass uploads.
        var faces = new Lazy<FontFaces>(() => FontFaces.Read(Path.Combine(assets, DesktopSession.FontsFolder)), LazyThreadSafetyMode.ExecutionAndPublication);
        _ = Task.Run(() => faces.Value);
        SheenAlbedo.Prepare();
        if (screen == Screens.Default && job is null)
        {
            _ = Task.Run(() =>
            {
                if (!Viewer.ViewerScreen.WarmUp(assets))
                {
                    Log().Info("The first frames' code was not run ahead; they compile it as they go");
                }
            });
        }

        // Frames must not stop for a blocking full collection while pictures and models stream in (every picture is
        // a large array); the collector still runs, in the background.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        StartTimeline.Mark("pool work started");

        RaylibPlatform platform;
        try
        {
            platform = new RaylibPlatform(WindowTitle, (w, h) => WindowPlacement.Fit(w, h, WindowPlacement.Load(installing.Value.Store), options.WindowSize), reason =>
            {
                // Called from inside raylib's window start, which cannot be unwound: the program ends here.
                Log().Error($"{WindowOpenFailure.Message}: {reason}");
                Environment.Exit(4);
            });
        }
        catch (InvalidOperationException ex)
        {
            Log().Error(ex.Message);
            installing.Value.Dispose();
            return 4;
        }

        var scene = starting.Value.Scene;
        var log = scene.Log;

        // The model loader's code compiles on a pool thread once the first frame is out (before it, the pool's start-up
        // work above and the window need the cores), well before the model panel has filled for a first click.
        void WarmUpLoader() => _ = Task.Run(() =>
        {
            var warming = System.Diagnostics.Stopwatch.StartNew();
            Zorv.Engine.Assets.LoaderWarmUp.Run([typeof(Scene).Assembly, typeof(Program).Assembly, typeof(Zorv.Viewer.Shell.MainScreen).Assembly]);
            ScenePass.WarmUpDrawLists();
            var placed = Zorv.Viewer.Models.ModelLoadWarmUp.Run(Path.Combine(paths.Cache, "warm-up"));
            log.Info($"Model loader warmed up in {warming.ElapsedMilliseconds} ms{(placed ? string.Empty : " (its test load did not complete)")}");
        });

        using var services = installing.Value;
        StartTimeline.Mark("window open, services");
        using (platform)
        {
            DesktopSession session;
            try
            {
                session = new DesktopSession(scene, platform, assets, log, faces.Value);
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                log.Error($"The program's assets in {assets} are missing or damaged: {ex.Message}");
                return 6;
            }

            using var owned = session;
            session.Host.FirstFrameShown = () =>
            {
                System.Runtime.ProfileOptimization.StartProfile(null);
                WarmUpLoader();
            };
            scene.Services.Add(new DisplayDensity { Scale = platform.Density });
            using var frameTimes = FrameTimeRecorder.FromEnvironment(log);
            if (frameTimes is not null)
            {
                session.Host.FrameMeasured = frameTimes.OnFrame;
                frameTimes.GpuObjects = () => (session.GpuTextures, session.GpuMeshes);
            }

            services.Native.QuitRequested += session.Host.RequestQuit;

            // SIGTERM and Ctrl-C end the program as its exit button does, with the settings saved first.
            void EndOnSignal(PosixSignalContext signal)
            {
                signal.Cancel = true;
                log.Info($"{signal.Signal} received: the viewer ends");
                services.Store.Save();
                session.Host.RequestQuit();
            }

            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, EndOnSignal);
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, EndOnSignal);
            var context = new ScreenBuildContext(options.Arguments, assets);
            try
            {
                try
                {
                    screen(scene, context);
                    StartTimeline.Mark("screen built");
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    log.Error($"The screen could not be built: {ex}");
                    return 5;
                }

                if (options.OpenFile is { } file)
                {
                    Viewer.LocalModels.OpenFromCommandLine(session.Host.Scene, file);
                }

                if (job is not null)
                {
                    // A render run is not a viewing session: the window's place is left as the user last had it.
                    session.Host.Scripted = true;
                    return new CatalogRender(session, job, log, Console.Error).Run();
                }

                var result = RunScreen(options, session);

                // The next start opens where this one ended, unless a size was forced for this run.
                // The scene's store is the one the screen wrote to; writing another copy would drop the screen's changes.
                if (options.WindowSize is null)
                {
                    WindowPlacement.Save(scene.Services.TryGet<KeyValueStore>() ?? services.Store, platform.Placement);
                }

                // A start that failed while frames ran (the embedded server) set the process's exit code before it quit.
                return result != 0 ? result : Environment.ExitCode;
            }
            finally
            {
                // Settings and requests first, then what the screen started (the embedded server); the log file last.
                services.Store.Save();
                services.Http.Dispose();
                foreach (var resource in context.Owned.Reverse())
                {
                    resource.Dispose();
                }

                log.Info("The viewer has ended");
            }
        }
    }

    /// <summary>
    /// The scene and its log: every line goes to the state folder's log file from the first line on, raylib's own
    /// lines included; the terminal shows what a user may act on and where that file is (a scripted run's terminal shows
    /// every line).
    /// </summary>
    private static (Scene Scene, FileLogSink LogFile) MakeSceneAndLog(DesktopOptions options, AppPaths paths)
    {
        var scene = new Scene();
        StartTimeline.Mark("scene (pool)");
        var log = scene.Log;
        StartProfile(paths);
        new TerminalLogSink(FileLogSink.PathInStateFolder(paths), everyLine: options.DriveScript is not null).AttachTo(log);
        var logFile = FileLogSink.InStateFolder(paths).AttachTo(log);
        RaylibLog.AttachTo(log);
        StartTimeline.Mark("log (pool)");
        return (scene, logFile);
    }

    /// <summary>
    /// The runtime notes which methods a start compiles and, on the next start, compiles them on another core ahead of
    /// the main thread (generic code over the program's own types is not in the precompiled images).
    /// </summary>
    private static void StartProfile(AppPaths paths)
    {
        var folder = Path.Combine(paths.Cache, JitProfileFolder);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return;
        }

        System.Runtime.ProfileOptimization.SetProfileRoot(folder);
        System.Runtime.ProfileOptimization.StartProfile("start.jitprofile");
    }

    /// <summary>The start's compile profile, under the cache folder.</summary>
    public const string JitProfileFolder = "jit";

    private static int RunScreen(DesktopOptions options, DesktopSession session)
    {
        var host = session.Host;
        session.ScreenshotScale = options.ScreenshotScale;
        if (options.DriveScript is null)
        {
            host.ScreenshotDirectory = options.ScreenshotDirectory;
            host.Run();
            return 0;
        }

        host.Scripted = true;
        var runner = new AutomationRunner(host, session.Locators, options.ScreenshotDirectory);
        var result = runner.RunFile(options.DriveScript);

        // The screen's own quit (its exit button) ends a script as a success; closing the window does not.
        return result.Outcome == AutomationOutcome.Closed && host.QuitRequested ? 0 : result.ExitCode;
    }
}
