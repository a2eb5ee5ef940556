/*
 * Run builds a large bundle in a temporary folder, takes it through LoadRoad twice with the same
 * home folder, once to fill the cache and once to read from it, then hands it to
 * CompareWithRaylib. Its return value is an exit code: 0 when the figures keep their limits,
 * otherwise 1. LoadRoad and OurLoad both set up their scene with LoaderScreen and step a headless
 * host by the real time that has passed. LoadRoad draws nothing, while OurLoad and RaylibLoad draw
 * through DrawOnce and so need the window that CompareWithRaylib opens first and closes last.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Zorv.Desktop.Raylib;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.Services;
using Zorv.Engine.Services.Storage;
using Zorv.Engine.Testing;
using Zorv.Engine.UI;
using Zorv.Viewer.Models;
using Zorv.Viewer.Platform;
using Zorv.Testing;
using RL = Raylib_cs.Raylib;

namespace Zorv.Bench;

/// <summary>
/// Loading a large model bundle (over 20 MB, 300,000 triangles) through the loader's whole road: the longest main-thread
/// frame and the longest wait between two overlay frames while it loads, the total load time, the bundle requests of a
/// load from the cache, and (with a display) the time from the cached bytes to the model drawn against raylib's own
/// glTF loader on the same file.
/// </summary>
public static class ModelLoadBenchmark
{
    /// <summary>
    /// Exclusive limit on the longest single host step: a frame of exactly 30 ms is over.
    /// </summary>
    public const double FrameBudgetMs = 30;
    /// <summary>
    /// Inclusive limit: a wait of exactly 0.2 s still passes.
    /// </summary>
    public const double OverlayGapSeconds = 0.2;
    /// <summary>
    /// Highest accepted quotient of our best time by raylib's best time, itself included.
    /// </summary>
    public const double TargetRatio = 1.5;
    public const int Triangles = 300_000;

    public static int Run(TextWriter output)
    {
        // The random suffix gives each run its own folder, so no run starts with a cache that
        // another one filled.
        var folder = Path.Combine(Path.GetTempPath(), "zorv-model-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        try
        {
            var bundle = Path.Combine(folder, "large.zorvm");
            var bytes = LargeBundle();
            File.WriteAllBytes(bundle, bytes);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Bundle: {bytes.Length / 1e6:0.0} MB, {Triangles:N0} triangles in 4 parts"));

            // Warm-up on a small bundle so that the first figures do not time the JIT.
            var small = Path.Combine(folder, "small.zorvm");
            File.WriteAllBytes(small, GlbWriter.Write(new GlbPart("Small", null, 0, new GlbPart("Seat", 8, 2000), new GlbPart("Legs", 0, 500))));
            // The warm-up has a home of its own, so the first measured load still starts with an
            // empty one.
            _ = LoadRoad(small, Path.Combine(folder, "warm"));

            var home = Path.Combine(folder, "home");
            var first = LoadRoad(bundle, home);
            output.WriteLine(first.Describe("first load (download from file, store in cache)"));
            // Must come second and with the same home: it measures what the load before it left in
            // the cache.
            var cached = LoadRoad(bundle, home);
            output.WriteLine(cached.Describe("load from the cache"));
            output.WriteLine($"  bundle requests of the load from the cache: {cached.BundleRequests}");
            // The cached load has to be fast and also send no bundle request; a quick load that
            // still asked for the bundle fails the run.
            var ok = first.Within && cached.Within && cached.BundleRequests == 0;

            // The &= operator does not short-circuit, so the comparison runs and prints its
            // figures even when the headless loads were over their limits.
            ok &= CompareWithRaylib(output, bundle);
            return ok ? 0 : 1;
        }
        finally
        {
            // An IOException during the clean-up is swallowed so that it can't replace the result
            // or an exception already on its way out.
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// The last part takes what the integer divisions leave, so the sum is exactly Triangles:
    /// 100,000 + 100,000 + 50,000 + 50,000 = 300,000.
    /// </summary>
    private static byte[] LargeBundle() => GlbWriter.Write(
        new GlbPart("Sofa", null, 0,
            new GlbPart("Seat", 8, Triangles / 3) { Unshared = true },
            new GlbPart("Back", 8, Triangles / 3) { Unshared = true },
            new GlbPart("Frame", 0, Triangles / 6) { Unshared = true },
            new GlbPart("Legs", 0, Triangles - (Triangles / 3 * 2) - (Triangles / 6)) { Unshared = true }));

    internal sealed record RoadResult(double LongestFrameMs, double LongestOverlayGapS, double TotalS, int Frames, int BundleRequests, bool Loaded)
    {
        /// <summary>
        /// Loaded comes first because a load that ended without a model may well have had short
        /// frames, and must not pass for that.
        /// </summary>
        public bool Within => Loaded && LongestFrameMs < FrameBudgetMs && LongestOverlayGapS <= OverlayGapSeconds;

        public string Describe(string name) => string.Create(CultureInfo.InvariantCulture,
            $"  {name,-48} total {TotalS * 1000,7:0} ms over {Frames,4} frames; longest frame {LongestFrameMs,6:0.0} ms (budget {FrameBudgetMs}); " +
            $"longest overlay wait {LongestOverlayGapS * 1000,5:0} ms (at most {OverlayGapSeconds * 1000:0}) {(Within ? "within" : "OVER")}");
    }

    /// <summary>The loader's road in a headless screen whose clock follows the wall clock, as a window's would.</summary>
    internal static RoadResult LoadRoad(string bundle, string home)
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        using var services = ServicesInstaller.InstallHeadless(scene, AppPaths.UnderRoot(home));
        var (loader, overlay) = LoaderScreen(scene);
        // This step runs before the stopwatch starts, so its cost is in none of the figures.
        host.Step();

        var requests = 0;
        // Counts only URLs ending in .zorvm, so other requests don't spoil the check for zero.
        services.Http.RequestSent += r => requests += r.Url.EndsWith(".zorvm", StringComparison.Ordinal) ? 1 : 0;
        var total = Stopwatch.StartNew();
        overlay.StartLoding();
        loader.SaveURL(bundle);
        var longest = 0.0;
        var frames = 0;
        // Read after the overlay was started, so that only later changes of its frame index count
        // as overlay frames.
        var lastFrame = overlay.i;
        var lastChange = total.Elapsed.TotalSeconds;
        var longestGap = 0.0;
        var previous = total.Elapsed.TotalSeconds;
        // After 120 s the loop gives up; the result then counts as loaded only if the loader has a
        // model.
        while (loader.IsLoading && total.Elapsed.TotalSeconds < 120)
        {
            var now = total.Elapsed.TotalSeconds;
            var start = Stopwatch.GetTimestamp();
            // The step gets the time since the previous step began, pause included. After an
            // iteration of 50 ms the scene's clock moves on by 0.05 s, not by a fixed frame.
            host.Step(1, (float)(now - previous));
            longest = Math.Max(longest, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            previous = now;
            frames++;
            if (overlay.i != lastFrame)
            {
                // Both ends are the start times of the steps that changed the image, so a slow
                // step between two changes widens the gap.
                longestGap = Math.Max(longestGap, now - lastChange);
                lastChange = now;
                lastFrame = overlay.i;
            }

            // About 120 frames a second, as a window with vsync would run.
            SpinWait.SpinUntil(() => total.Elapsed.TotalSeconds - now >= 1.0 / 120);
        }

        // Closes the last gap. Without it, an overlay that froze and stayed frozen until the load
        // ended would go unnoticed.
        longestGap = Math.Max(longestGap, total.Elapsed.TotalSeconds - lastChange);
        host.ThrowIfFaulted();
        return new RoadResult(longest, longestGap, total.Elapsed.TotalSeconds, frames, requests, loader.Model is not null);
    }

    /// <summary>
    /// Wires the loader to its overlay by hand; callers step the host once afterwards, before they
    /// start their clocks.
    /// </summary>
    private static (CreateObject Loader, LodingManager Overlay) LoaderScreen(Scene scene)
    {
        scene.CreateObject(Camera.MainCameraName).AddComponent<Camera>();
        var loader = scene.CreateObject("CreateObject").AddComponent<CreateObject>();
        var overlay = scene.CreateObject("LodingManager").AddComponent<LodingManager>();
        var canvas = UiBuilder.Canvas(scene, "Canvas");
        (overlay.lodingpannel, overlay.lodingimage, _) = ModelPanel.BuildLoadingPanel(canvas.Transform);
        overlay.loding = LoadingFrames.Create();
        loader.lodingmanager = overlay;
        loader.defaultnormalmap = DetailNormalMap.Create();
        return (loader, overlay);
    }

    /// <summary>Cached bytes to the model drawn, ours against Raylib.LoadModel + one drawn frame; needs a display.</summary>
    private static bool CompareWithRaylib(TextWriter output, string bundle)
    {
        // Skipping returns true, so a machine without a display can still pass on the headless
        // figures alone.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            output.WriteLine("  raylib comparison skipped: no display (run under xvfb-run for it)");
            return true;
        }

        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(640, 480, "model load benchmark");
        if (!RL.IsWindowReady())
        {
            output.WriteLine("  raylib comparison skipped: no OpenGL window could be opened");
            return true;
        }

        try
        {
            var glb = Path.ChangeExtension(bundle, ".glb");
            // Same bytes under another extension, because raylib's LoadModel chooses its format by
            // the file name. The copy lies in the run's folder and is deleted with it.
            File.Copy(bundle, glb, overwrite: true);
            var bytes = File.ReadAllBytes(bundle);
            var theirs = new List<double>();
            var ours = new List<double>();
            var uploadFrames = new List<double>();
            var parses = new List<double>();
            // The two loaders take turns, so a slow spell of the machine is less likely to hit
            // only one of them.
            for (var round = 0; round < 3; round++)
            {
                theirs.Add(RaylibLoad(glb));
                var (seconds, uploadFrame, parse) = OurLoad(bytes);
                ours.Add(seconds);
                uploadFrames.Add(uploadFrame);
                parses.Add(parse);
            }

            // The minimum of each side is the round least disturbed by other work. With 290 ms
            // against 200 ms the ratio is 1.45, within the target.
            var best = (Ours: ours.Min(), Theirs: theirs.Min());
            var ratio = best.Ours / best.Theirs;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  cached bytes to model drawn: ours {best.Ours * 1000:0} ms, Raylib.LoadModel + draw {best.Theirs * 1000:0} ms, ratio {ratio:0.00} ({(ratio <= TargetRatio ? "within" : "OVER")} the target of {TargetRatio:0.0})"));
            // These minima are taken separately, so they may come from other rounds than the best
            // total and need not add up to it.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  of ours: asset load (parse off the main thread) {parses.Min():0} ms; the first frame drawing the model (GPU upload on the main thread) {uploadFrames.Min():0.0} ms"));
            return ratio <= TargetRatio;
        }
        finally
        {
            // Each OurLoad has disposed its cache, shaders and pass by the time it returns, so
            // they are gone before the window and its OpenGL context close.
            RL.CloseWindow();
        }
    }

    /// <summary>
    /// The time includes raylib reading the file and one drawn frame; unloading comes after the
    /// clock is read.
    /// </summary>
    private static double RaylibLoad(string glb)
    {
        var clock = Stopwatch.StartNew();
        var model = RL.LoadModel(glb);
        DrawOnce(() => RL.DrawModel(model, Vector3.Zero, 1f, Raylib_cs.Color.White));
        var seconds = clock.Elapsed.TotalSeconds;
        RL.UnloadModel(model);
        return seconds;
    }

    /// <summary>
    /// Our road from the bundle's bytes (as the cache hands them over) to the model drawn: bundle, asynchronous asset
    /// load off the main thread with the frames going on, instance, shaders, the frame that uploads and draws it.
    /// </summary>
    private static (double Seconds, double UploadFrameMs, double ParseMs) OurLoad(byte[] bytes)
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        var (loader, _) = LoaderScreen(scene);
        var log = scene.Log;
        using var cache = new GpuCache(log);
        using var shaders = new ShaderLibrary(Path.Combine(AppContext.BaseDirectory, "Assets", "Shaders"), log);
        using var pass = new ScenePass(shaders, cache, log);
        host.Step();

        var clock = Stopwatch.StartNew();
        var bundle = AssetBundle.LoadFromMemory(scene, bytes, "large", out var problem) ?? throw new InvalidOperationException(problem);
        var request = bundle.LoadAllAssetsAsync(loader);
        var previous = 0.0;
        // Frames are stepped and drawn while the load runs, so its end is noticed only between
        // frames and the time can include the rest of one.
        while (!request.isDone && clock.Elapsed.TotalSeconds < 120)
        {
            var now = clock.Elapsed.TotalSeconds;
            host.Step(1, (float)(now - previous));
            previous = now;
            DrawOnce(() => pass.Draw(scene));
        }

        // Covers opening the bundle from memory and the waiting loop, not the parse alone.
        var parseMs = clock.Elapsed.TotalMilliseconds;
        loader.Model = scene.Instantiate(request.asset ?? throw new InvalidOperationException(request.Error), Vector3.Zero, Quaternion.Identity);
        loader.setShader();
        bundle.Unload(false);

        // The frame that draws the new model uploads it.
        var frame = Stopwatch.StartNew();
        host.Step(1, 0.001f);
        DrawOnce(() => pass.Draw(scene));
        return (clock.Elapsed.TotalSeconds, frame.Elapsed.TotalMilliseconds, parseMs);
    }

    /// <summary>
    /// Both loaders draw through here, so each pays for the same clear, camera and buffer swap. The
    /// callback runs inside 3D mode, with the camera 3 units back and 1 up, looking at the origin
    /// where both models are placed.
    /// </summary>
    private static void DrawOnce(Action draw)
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        var camera = new Camera3D(new Vector3(0, 1, -3), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
        RL.BeginMode3D(camera);
        draw();
        RL.EndMode3D();
        RL.EndDrawing();
    }
}
