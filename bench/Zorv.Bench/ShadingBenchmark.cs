/*
 * Measures how long the viewer's 3D pass takes per frame beside raylib's plain model drawing, and
 * turns the result into an exit code. Run opens the one window whose GL context both measurements
 * use, writes each model to a temporary GLB for RaylibFrames to load, and has OurFrames build its
 * scene by name from ReferenceScenes. The two medians form a ratio held against TargetRatio, and a
 * last OurFrames call with skies switched on yields the longest frame, held against
 * SkyFrameBudgetMs. All GL work must fall between InitWindow and CloseWindow.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Zorv.Desktop.Raylib;
using Zorv.Desktop.Viewer;
using Zorv.Desktop.Rendering;
using Zorv.Engine.Rendering;
using Zorv.Engine.Testing;
using Zorv.Server.Demo;
using Zorv.Server.Options;
using Zorv.Viewer.Shell;
using RL = Raylib_cs.Raylib;

namespace Zorv.Bench;

/// <summary>
/// The full shading against raylib's own unlit drawing, in one window and one run: steady frames of the sheen chair
/// and of the dressed demo sofa drawn by the viewer's 3D pass (multisampled, sky light, sheen, contact shadow, tone
/// mapping) and by <c>Raylib.DrawModel</c> of the same GLB; then the longest frame while each sky's lighting is made.
/// </summary>
public static class ShadingBenchmark
{
    /// <summary>
    /// Inclusive limit on our median divided by raylib's: 3.0 ms against 1.5 ms gives exactly 2.0
    /// and still passes.
    /// </summary>
    public const double TargetRatio = 2.0;
    /// <summary>
    /// Exclusive limit: a longest frame of exactly 50 ms counts as over.
    /// </summary>
    public const double SkyFrameBudgetMs = 50;
    /// <summary>
    /// Untimed frames before measuring. RaylibFrames runs exactly this many; OurFrames treats it as
    /// a minimum and goes on while sky lighting is building.
    /// </summary>
    private const int WarmFrames = 20;
    private const int TimedFrames = 90;

    /// <summary>
    /// Returns 0 when each ratio and the sky frame are within limits, otherwise 1. A machine
    /// without a display also gets 0, so a skipped run does not count as a failure.
    /// </summary>
    public static int Run(TextWriter output)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.InitWindow(1280, 800, "shading benchmark");
        if (!RL.IsWindowReady())
        {
            output.WriteLine("shading benchmark skipped: no OpenGL window could be opened (it needs a display)");
            return 0;
        }

        var folder = Path.Combine(Path.GetTempPath(), "zorv-shading-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var ok = true;
        try
        {
            var software = TextureSampling.IsSoftwareRenderer(GlInfo.Renderer());
            output.WriteLine($"GL renderer: {GlInfo.Renderer() ?? "unknown"}; 1280x800; window frames {(software ? "single-sampled (software rasterizer: only saved pictures are multisampled)" : "4x multisampled")}");
            (string Name, byte[] Glb)[] models =
            [
                ("sheen-chair", DemoContent.PackSheenChair(new ImportOptions()).Bytes),
                ("dressed-sofa", DemoModels.Sofa().Bytes),
            ];
            foreach (var (name, glb) in models)
            {
                var path = Path.Combine(folder, name + ".glb");
                File.WriteAllBytes(path, glb);
                var theirs = RaylibFrames(path);
                var (ours, _) = OurFrames(name, sky: false, output);
                var ratio = ours / theirs;
                var within = ratio <= TargetRatio;
                // Accumulates without stopping the loop, so the second model and the skies are
                // still measured and reported after a miss.
                ok &= within;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{name}: steady frame, full shading {ours:0.00} ms, Raylib.DrawModel unlit {theirs:0.00} ms, ratio {ratio:0.00} ({(within ? "within" : "OVER")} the target of {TargetRatio:0.0})"));
            }

            // The median is discarded here, as the steady frame of this scene was already judged
            // in the loop above.
            var (_, longest) = OurFrames("sheen-chair", sky: true, output);
            var skyWithin = longest < SkyFrameBudgetMs;
            ok &= skyWithin;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"choosing a sky: longest frame while its lighting is made {longest:0.0} ms ({(skyWithin ? "within" : "OVER")} the budget of {SkyFrameBudgetMs:0} ms)"));
        }
        finally
        {
            // Runs after OurFrames has disposed its GPU objects, even when a measurement throws,
            // because releasing them needs the window's context.
            RL.CloseWindow();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        return ok ? 0 : 1;
    }

    /// <summary>Median frame of raylib's own loader and default shader drawing the GLB from the same camera.</summary>
    private static double RaylibFrames(string glb)
    {
        var model = RL.LoadModel(glb);
        var camera = new Camera3D(MainScreen.CameraPosition, new Vector3(0, 0.3f, 0), Vector3.UnitY, 90f, CameraProjection.Perspective);
        var times = new List<double>();
        for (var i = 0; i < WarmFrames + TimedFrames; i++)
        {
            // The clock covers the whole frame, including the buffer swap in EndDrawing. Loading
            // the model stays outside it.
            var clock = Stopwatch.StartNew();
            RL.BeginDrawing();
            RL.ClearBackground(Raylib_cs.Color.Gray);
            RL.BeginMode3D(camera);
            RL.DrawModel(model, Vector3.Zero, 1f, Raylib_cs.Color.White);
            RL.EndMode3D();
            RL.EndDrawing();
            if (i >= WarmFrames)
            {
                times.Add(clock.Elapsed.TotalMilliseconds);
            }
        }

        RL.UnloadModel(model);
        return Median(times);
    }

    /// <summary>
    /// Median frame of the viewer's 3D pass on a reference scene; with <paramref name="sky"/>, the longest frame while
    /// each of the seven skies in turn has its lighting made.
    /// </summary>
    private static (double MedianMs, double LongestSkyFrameMs) OurFrames(string sceneName, bool sky, TextWriter output)
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        var log = scene.Log;
        var assets = Path.Combine(AppContext.BaseDirectory, "Assets", "Shaders");
        using var cache = new GpuCache(log, TextureSampling.AnisotropyLimitFor(GlInfo.Renderer()));
        using var shaders = new ShaderLibrary(assets, log);
        var multisample = new MultisampleTarget(log, shaders.Resolve, everyFrame: !TextureSampling.IsSoftwareRenderer(GlInfo.Renderer()));
        var pass = new ScenePass(shaders, cache, log, multisample);
        using var renderer = new RaylibRenderer([pass], new RaylibScreenCapture(scene), log, multisample);
        // The name must be one ReferenceScenes knows; a null result would fail at this call.
        ReferenceScenes.Find(sceneName)!(scene, new Desktop.Hosting.ScreenBuildContext([], AppContext.BaseDirectory));
        host.Step();

        // One measured frame is a scene step plus its drawing. The step always advances 1/60 s of
        // scene time, however long the frame really took.
        void Frame()
        {
            host.Step(1, 1f / 60f);
            renderer.DrawFrame(scene);
        }

        // The first sky's lighting and the uploads settle before anything is timed.
        for (var i = 0; i < WarmFrames || pass.SkyLighting.Building; i++)
        {
            Frame();
        }

        var times = new List<double>();
        for (var i = 0; i < TimedFrames; i++)
        {
            var clock = Stopwatch.StartNew();
            Frame();
            times.Add(clock.Elapsed.TotalMilliseconds);
        }

        var longest = 0.0;
        if (sky)
        {
            var settings = RenderSettings.For(scene);
            // Starts at the second sky and ends with the first, whose lighting the warm-up already
            // made, so each assignment changes the sky: with seven, the order is 1 to 6, then 0.
            foreach (var next in SkyLibrary.Create().Skip(1).Append(SkyLibrary.Create()[0]))
            {
                settings.SkyMaterial = next;
                var frames = 0;
                // Building is tested only after a frame has run with the new sky. The cap of 600
                // frames moves on to the next sky if lighting is still unfinished.
                do
                {
                    var clock = Stopwatch.StartNew();
                    Frame();
                    // One maximum is kept across all the skies, so a single slow frame in any of
                    // them decides the result.
                    longest = Math.Max(longest, clock.Elapsed.TotalMilliseconds);
                    frames++;
                }
                while (pass.SkyLighting.Building && frames < 600);

                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {next.Name}: lighting made over {frames} frames"));
            }
        }

        return (Median(times), longest);
    }

    /// <summary>
    /// Sorts the caller's list in place and needs at least one value. For an even count it takes
    /// the upper of the two middle values: with 90 times, index 45.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
