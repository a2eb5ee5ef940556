using System.Globalization;
using System.Text;

namespace Zorv.Bench.RealProgram;

/// <summary>
/// Memory of the real program over many loads of two models in turn (the sheen chair and the demo sofa), in one process
/// with the embedded server: once each model is wholly on the screen, the working set, the managed heap, the C heap
/// and the live GPU objects; the trend of each after the first few loads, and whether the working set stays flat.
/// ZORV_BENCH_LOADS sets the number of loads (100); ZORV_BENCH_KEEP=1 keeps the run's folder (its frame-time file).
/// </summary>
public static class MemoryTrendBenchmark
{
    /// <summary>Loads whose memory is not part of the trend: caches, pools and the JIT fill up first.</summary>
    public const int SettleLoads = 10;

    /// <summary>Most growth per load, in MiB, that still counts as flat.</summary>
    public const double FlatMiBPerLoad = 0.25;

    public static int Loads => int.TryParse(Environment.GetEnvironmentVariable("ZORV_BENCH_LOADS"), CultureInfo.InvariantCulture, out var n) && n > SettleLoads ? n : 100;

    public static int Run(TextWriter output)
    {
        using var display = BenchDisplay.Open();
        if (display.Name is not { } name)
        {
            output.WriteLine($"Memory trend skipped: {display.Problem}");
            return 0;
        }

        var folder = Directory.CreateTempSubdirectory("zorv-memory-bench-").FullName;
        try
        {
            var script = new StringBuilder("waitobj Sheen Chair 60\n");
            for (var i = 0; i < Loads; i++)
            {
                script.Append("click LeftMenuButton\nwaitsec 1.2\nclick ").Append(i % 2 == 0 ? "Sheen Chair" : "Three-Seat Sofa").Append("\nwaitsec 1.8\n");
            }

            script.Append("quit\n");
            var run = ProgramRun.Start(name, Path.Combine(folder, "home"), ["--window", "1280x800"], script.ToString(), TimeSpan.FromSeconds(Loads * 8));
            var memory = run.Memory;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Memory over {memory.Count} loads (sheen chair and demo sofa in turn), one process (exit {run.ExitCode}):"));
            if (memory.Count <= SettleLoads + 2)
            {
                output.WriteLine(string.Join('\n', run.Output.Split('\n').TakeLast(15)));
                return 1;
            }

            foreach (var (m, i) in memory.Select((m, i) => (m, i)))
            {
                if (i < 5 || (i + 1) % 10 == 0 || i == memory.Count - 1)
                {
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  load {i + 1,4}: working set {m.WorkingSetMiB,5:0} MiB; managed {m.ManagedMiB,4:0} MiB (committed {m.ManagedCommittedMiB,4:0}); C heap in use {m.NativeInUseMiB,4:0} MiB, free in it {m.NativeFreeMiB,4:0} MiB; GPU textures {m.GpuTextures,3}, meshes {m.GpuMeshes,3}"));
                }
            }

            // The trend is the slope over the loads after the settling ones, against the load's number.
            var settled = memory.Skip(SettleLoads).ToList();
            var slope = Slope(settled.Select(m => m.WorkingSetMiB).ToList());
            var flat = slope <= FlatMiBPerLoad;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  loads {SettleLoads + 1}-{memory.Count}, MiB per load (range):"));
            Trend(output, "working set", settled, m => m.WorkingSetMiB);
            Trend(output, "managed heap", settled, m => m.ManagedMiB);
            Trend(output, "managed committed", settled, m => m.ManagedCommittedMiB);
            Trend(output, "C heap in use", settled, m => m.NativeInUseMiB);
            Trend(output, "C heap free", settled, m => m.NativeFreeMiB);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  working set {(flat ? "flat" : "GROWING")}: {slope:+0.00;-0.00;0.00} MiB per load (at most +{FlatMiBPerLoad} counts as flat); median {Median(settled.Select(m => m.WorkingSetMiB)):0} MiB"));
            return flat && run.ExitCode == 0 ? 0 : 1;
        }
        finally
        {
            try
            {
                if (Environment.GetEnvironmentVariable("ZORV_BENCH_KEEP") == "1")
                {
                    output.WriteLine($"Run kept in {folder}");
                }
                else
                {
                    Directory.Delete(folder, recursive: true);
                }
            }
            catch (IOException)
            {
            }
        }
    }

    private static void Trend(TextWriter output, string label, List<MemoryLine> settled, Func<MemoryLine, double> value)
    {
        var values = settled.Select(value).ToList();
        if (values.Any(double.IsNaN) || values.Any(v => v < 0))
        {
            return;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {label,-18} {Slope(values),6:+0.00;-0.00;0.00} ({values.Min():0}-{values.Max():0} MiB)"));
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>Least-squares slope of the values against their index.</summary>
    private static double Slope(List<double> values)
    {
        var n = values.Count;
        var meanX = (n - 1) / 2.0;
        var meanY = values.Average();
        var num = values.Select((y, x) => (x - meanX) * (y - meanY)).Sum();
        var den = Enumerable.Range(0, n).Sum(x => (x - meanX) * (x - meanX));
        return den == 0 ? 0 : num / den;
    }
}
