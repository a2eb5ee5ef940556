using System.Globalization;
using BenchmarkDotNet.Running;

namespace Zorv.Bench;

/// <summary>
/// Engine benchmarks. <c>dotnet run -c Release --project bench/Zorv.Bench -- NAME</c>, NAME one of:
/// <c>ui-grid</c> (timing harness: demo screen frames with 1,000 vs 10 grid cells, idle and scrolling, and their
/// ratio against the target), <c>model-load</c> (the real program in new processes with empty caches against raylib's
/// own loader: click to first lit frame, frames during a load and a switch, start to first frame; then the headless
/// figures), <c>model-load-real</c> and <c>model-load-headless</c> (each half alone), <c>model-memory</c> (memory over
/// 100 loads of two models in turn in one process), <c>shading</c> (needs a display: steady frames of the full
/// shading against raylib's unlit DrawModel, and the longest frame while a sky's lighting is made), <c>textile-list</c> (decoding a 10,000-record textile
/// list against a bare JSON parse), <c>textile-panel</c> (the main textile panel of 1,000 textiles from the reference
/// server: build frame, scrolling frames while and after the pictures download, peak memory),
/// <c>budget-limit</c> (a bundle at the limit of every budget through the loader: the longest main-thread frame),
/// <c>catalog-memory</c> (peak memory of the viewer with a 10,000-model and a 10,000-textile catalog shown and scrolled),
/// <c>server-load [--seconds N] [--clients N] [--rounds N] [--cores N] [--client-cores N] [--pool N] [--only sqlite|postgres] [--server-env NAME=VALUE,...] [--connection KEYWORDS]</c> (the server program under 200 clients on SQLite and on PostgreSQL
/// with one and two processes: requests per second, p50, p99, errors), <c>camera</c> (a 1280 × 960 camera frame's decode and upload against the 33.3 ms
/// between frames at 30 fps, and the frames a 30 fps camera loses with the main loop at 60 and 20 fps; the upload needs
/// a display), <c>compare-panes</c>, <c>catalog-render</c> and <c>idle-cpu</c> (the desktop program under a display;
/// see <see cref="ViewerProgramBenchmarks"/>), <c>bdn [BenchmarkDotNet options]</c> (the same frames under
/// BenchmarkDotNet), <c>all</c>.
/// </summary>
public static class Program
{
    /// <summary>A frame with 1,000 grid cells may take at most this many times a frame with 10.</summary>
    public const double TargetRatio = 1.5;

    public static async Task<int> Main(string[] args)
    {
        var name = args.Length > 0 ? args[0] : "all";
        switch (name)
        {
            case "ui-grid":
            case "all":
                UiGrid();
                return 0;
            case "model-load":
                var real = await RealProgram.UserLoadBenchmark.RunAsync(Console.Out);
                Console.Out.WriteLine();
                Console.Out.WriteLine("Headless host (no drawing in the frames, warm JIT, bytes in memory; not what a user sees):");
                return ModelLoadBenchmark.Run(Console.Out) | real;
            case "model-load-real":
                return await RealProgram.UserLoadBenchmark.RunAsync(Console.Out);
            case "model-memory":
                return RealProgram.MemoryTrendBenchmark.Run(Console.Out);
            case "model-load-headless":
                return ModelLoadBenchmark.Run(Console.Out);
            case "shading":
                return ShadingBenchmark.Run(Console.Out);
            case "textile-list":
                TextileListTiming.Run(Console.Out);
                return 0;
            case "textile-panel":
                return await TextilePanelBenchmark.RunAsync(Console.Out);
            case "budget-limit":
                return BudgetLimitBenchmark.Run(Console.Out);
            case "catalog-memory":
                return await CatalogMemoryBenchmark.RunAsync(Console.Out, args[1..]);
            case "server-load":
                return await ServerLoadBenchmark.RunAsync(Console.Out, args[1..]);
            case "camera":
                return CameraBenchmark.Run(Console.Out);
            case "compare-panes":
                return ViewerProgramBenchmarks.ComparePanes(Console.Out);
            case "catalog-render":
                return ViewerProgramBenchmarks.CatalogRender(Console.Out);
            case "idle-cpu":
                return ViewerProgramBenchmarks.IdleCpu(Console.Out);
            case "bdn":
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args[1..]);
                return 0;
            default:
                Console.Error.WriteLine($"Unknown benchmark '{name}'. Names: ui-grid, model-load, model-load-real, model-load-headless, model-memory, shading, textile-list, textile-panel, server-load, camera, compare-panes, catalog-render, idle-cpu, budget-limit, catalog-memory, bdn, all");
                return 2;
        }
    }

    private static void UiGrid()
    {
        Console.Out.WriteLine("Demo screen frames in the headless host (layout, hit tests, UI events, draw list):");
        foreach (var scrolling in new[] { false, true })
        {
            var small = FrameTimer.DemoScreen(10, scrolling);
            var large = FrameTimer.DemoScreen(1000, scrolling);
            Console.Out.WriteLine(small);
            Console.Out.WriteLine(large);
            var ratio = large.MedianMs / small.MedianMs;
            var verdict = ratio < TargetRatio ? "within" : "OVER";
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ratio 1000/10 {(scrolling ? "scrolling" : "idle")}: {ratio:0.00} ({verdict} the target of {TargetRatio:0.0})"));
        }
    }
}
