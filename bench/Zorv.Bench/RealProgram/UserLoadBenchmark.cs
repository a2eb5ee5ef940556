using System.Globalization;
using SharpGLTF.Schema2;
using Zorv.Server.Bundles;
using Zorv.Server.Hosting;
using Zorv.Testing;

namespace Zorv.Bench.RealProgram;

/// <summary>
/// What a user gets, measured on the real desktop program under the display (Xvfb with Mesa's software GL here), a new
/// process each round with an empty bundle cache, against raylib's own loader in the same window settings:
/// click released → first frame that draws the whole lit model, the longest frame during the load and during a switch
/// to another model, and process start → first frame of the main screen against a bare raylib window.
/// </summary>
/// <remarks>
/// The program writes its frame times to a file (ZORV_FRAME_TIMES); the yardstick is the same program's
/// <c>--raylib-reference</c> mode, so both pay the same runtime start. Medians over <see cref="Rounds"/> rounds
/// (ZORV_BENCH_ROUNDS to change).
/// </remarks>
public static class UserLoadBenchmark
{
    public const int DefaultRounds = 5;
    public const double FrameGoalMs = 33.0;
    public const double StartGoalRatio = 1.5;

    /// <summary>The generated heavy model: 300,000 triangles in four parts, no textures.</summary>
    public const string HeavyTitle = "Heavy Sofa";

    /// <summary>The window of the raylib yardstick (its size and flags are the program's first window).</summary>
    private static readonly string[] WindowArguments = ["--window", "1280x800"];

    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(180);

    /// <summary>The models timed: panel title, call name, row label, the goal ratio, and the model a switch goes to.</summary>
    private static readonly (string Title, string CallName, string Label, double Goal, string SwitchTo)[] Models =
    [
        ("Sheen Chair", "sheenchair", "sheen chair (7 PNG textures)", 1.0, "Three-Seat Sofa"),
        ("Three-Seat Sofa", "sofa", "demo sofa", 2.0, "Armchair"),
        (HeavyTitle, "heavysofa", "300k triangles", 1.0, "Three-Seat Sofa"),
    ];

    public static int Rounds => int.TryParse(Environment.GetEnvironmentVariable("ZORV_BENCH_ROUNDS"), CultureInfo.InvariantCulture, out var n) && n > 0 ? n : DefaultRounds;

    public static async Task<int> RunAsync(TextWriter output)
    {
        var display = BenchDisplay.Open();
        if (display.Name is null)
        {
            output.WriteLine($"Real-program figures skipped: {display.Problem}");
            return 0;
        }

        // Every run asks for the display anew: an Xvfb lost meanwhile is replaced instead of failing the rounds after it.
        string Display()
        {
            display = display.EnsureAlive();
            return display.Name ?? throw new InvalidOperationException($"The display was lost: {display.Problem}");
        }

        using var closing = new Closing(() => display.Dispose());

        var template = string.Empty;

        // A run that failed is run again, up to twice, on a live display: on a machine shared with other work a
        // program sometimes cannot open the display at all (GLFW gives up, the process ends with a crash).
        ProgramRun Run(string home, IEnumerable<string> arguments, string? script, bool seeded = false)
        {
            ProgramRun run = null!;
            for (var attempt = 0; attempt < 3; attempt++)
            {
                var folder = attempt == 0 ? home : home + "-again" + attempt.ToString(CultureInfo.InvariantCulture);
                if (seeded)
                {
                    CopyFolder(template, folder);
                }

                run = ProgramRun.Start(Display(), folder, arguments, script, RunLimit);
                if (run.ExitCode == 0)
                {
                    break;
                }
            }

            return run;
        }

        var name = display.Name;

        var folder = Directory.CreateTempSubdirectory("zorv-user-bench-").FullName;
        try
        {
            (template, var files) = await PrepareAsync(folder);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Real program, DISPLAY={name}, {Rounds} rounds each, a new process and an empty bundle cache every round"));
            var rows = new List<string[]>();
            var ok = true;
            var round = 0;
            string NextHome() => Path.Combine(folder, "run" + (round++).ToString(CultureInfo.InvariantCulture));

            foreach (var model in Models)
            {
                var loads = new List<LoadSpan>();
                var switches = new List<LoadSpan>();
                for (var i = 0; i < Rounds; i++)
                {
                    var run = Run(NextHome(), WindowArguments, LoadScript(model.Title, model.SwitchTo), seeded: true);
                    var load = run.Load("click " + model.Title, 0);
                    var switched = run.Load("click " + model.SwitchTo, 1);
                    if (run.ExitCode != 0 || load is null || switched is null)
                    {
                        output.WriteLine($"  {model.Label}: round {i + 1} failed (exit {run.ExitCode}, load {(load is null ? "not seen" : "seen")}, switch {(switched is null ? "not seen" : "seen")}, {run.Frames.Count} frames, {run.Events.Count} marks); the program's last words:\n{Tail(run.Output, 15)}");
                        return 1;
                    }

                    loads.Add(load);
                    switches.Add(switched);
                }

                var theirs = new List<double>();
                for (var i = 0; i < Rounds; i++)
                {
                    var run = Run(NextHome(), ["--raylib-reference", files[model.CallName]], null);
                    if (run.Reference is not { Meshes: > 0 } r)
                    {
                        output.WriteLine($"  raylib's loader on {model.Label} gave no time (exit {run.ExitCode}):\n{Tail(run.Output, 10)}");
                        return 1;
                    }

                    theirs.Add(r.End - r.Start);
                }

                var ours = Median(loads.Select(l => l.ClickToDrawnMs));
                var reference = Median(theirs);
                var ratio = ours / reference;
                var longestLoad = loads.Max(l => l.LongestFrameMs);
                var longestSwitch = switches.Max(l => l.LongestFrameMs);
                ok &= ratio <= model.Goal;
                rows.Add([$"{model.Label}: click → first lit frame", Ms(ours), Ms(reference), Verdict(ratio, model.Goal)]);
                rows.Add([$"  longest frame during the load (of {Rounds})", Ms(longestLoad), "—", longestLoad < FrameGoalMs ? "< 33 ms" : "OVER 33 ms"]);
                rows.Add([$"  switch to {model.SwitchTo}: click → drawn; longest frame", $"{Ms(Median(switches.Select(s => s.ClickToDrawnMs)))}; {Ms(longestSwitch)}", "—", longestSwitch < FrameGoalMs ? "< 33 ms" : "OVER 33 ms"]);
                rows.Add([$"  frames from click to drawn (median)", Median(loads.Select(l => (double)l.FramesToDrawn)).ToString("0", CultureInfo.InvariantCulture), "—", string.Empty]);
                if (model.Title != "Three-Seat Sofa")
                {
                    ok &= longestLoad < FrameGoalMs && longestSwitch < FrameGoalMs;
                }
            }

            // Start-up: with the demo content already made (a later start), and a first-ever start that makes it.
            var starts = new List<(double First, double Ready)>();
            var firstEver = new List<(double First, double Ready)>();
            var empty = new List<double>();
            for (var i = 0; i < Rounds; i++)
            {
                starts.Add(StartTimes(Run(NextHome(), WindowArguments, StartScript, seeded: true), output));
                firstEver.Add(StartTimes(Run(NextHome(), WindowArguments, StartScript), output));
                var bare = Run(NextHome(), ["--raylib-reference"], null);
                if (bare.Frames.Count == 0)
                {
                    output.WriteLine($"  the bare raylib window drew no frame (exit {bare.ExitCode}):\n{Tail(bare.Output, 10)}");
                }

                empty.Add(bare.FirstFrameMs);
            }

            var emptyMs = Median(empty);
            var startMs = Median(starts.Select(s => s.First));
            ok &= startMs / emptyMs <= StartGoalRatio;
            rows.Add(["process start → first frame of the main screen", Ms(startMs), Ms(emptyMs) + " (empty window)", Verdict(startMs / emptyMs, StartGoalRatio)]);
            rows.Add(["  the same, first-ever start (demo content made)", Ms(Median(firstEver.Select(s => s.First))), Ms(emptyMs), (Median(firstEver.Select(s => s.First)) / emptyMs).ToString("0.00", CultureInfo.InvariantCulture)]);
            rows.Add(["  process start → model panel filled (server up, list in)", Ms(Median(starts.Select(s => s.Ready))), "—", $"first-ever {Ms(Median(firstEver.Select(s => s.Ready)))}"]);

            PrintTable(output, rows);
            return ok ? 0 : 1;
        }
        finally
        {
            try
            {
                if (Environment.GetEnvironmentVariable("ZORV_BENCH_KEEP") == "1")
                {
                    output.WriteLine($"Runs kept in {folder}");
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

    /// <summary>
    /// Waits for the intro to fade out (until then it covers the screen, so a user cannot tap anything), opens the model
    /// menu, loads the model, then switches to another one (the old model's release).
    /// </summary>
    public static string LoadScript(string title, string switchTo) => $"""
        waitobj {title} 60
        waitlog Intro ended 60
        click LeftMenuButton
        waitsec 1.5
        click {title}
        waitlog number of bundles 60
        waitsec 1.5
        click LeftMenuButton
        waitsec 1.5
        click {switchTo}
        waitsec 4
        quit
        """;

    private const string StartScript = """
        waitobj Three-Seat Sofa 60
        quit
        """;

    private static (double First, double Ready) StartTimes(ProgramRun run, TextWriter output)
    {
        // The step after the wait for the first thumbnail is logged in the frame the thumbnail appeared.
        var ready = run.Events.FirstOrDefault(e => e.Text.EndsWith(": quit", StringComparison.Ordinal));
        if (run.ExitCode != 0 || ready.Text is null)
        {
            output.WriteLine($"  a start failed (exit {run.ExitCode}):\n{Tail(run.Output, 10)}");
        }

        return (run.FirstFrameMs, ready.Text is null ? double.NaN : ready.AtMs - run.StartedMs);
    }

    /// <summary>
    /// A home folder whose embedded server already holds the demo content and the heavy model, and the three model files
    /// as the server hands them out (what raylib's loader gets).
    /// </summary>
    private static async Task<(string Template, Dictionary<string, string> Files)> PrepareAsync(string folder)
    {
        var template = Path.Combine(folder, "template");
        var files = new Dictionary<string, string>();
        await using (var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = Path.Combine(template, "data", "demo-server") }))
        {
            var heavy = GlbWriter.Write(new GlbPart("Sofa", null, 0,
                new GlbPart("Seat", 8, 100_000) { Unshared = true },
                new GlbPart("Back", 8, 100_000) { Unshared = true },
                new GlbPart("Frame", 0, 50_000) { Unshared = true },
                new GlbPart("Legs", 0, 50_000) { Unshared = true }));
            await server.Admin.AddModelAsync(0, HeavyTitle, "heavysofa", new PackedBundle(heavy, []), ThumbnailRenderer.RenderJpeg(ModelRoot.ParseGLB(heavy)));
            using var http = new HttpClient();
            foreach (var model in Models)
            {
                var path = Path.Combine(folder, model.CallName + ".glb");
                await File.WriteAllBytesAsync(path, await http.GetByteArrayAsync(server.BaseAddress + "/model/0/android/" + model.CallName + ".zorvm"));
                files[model.CallName] = path;
            }
        }

        return (template, files);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }

    private static void PrintTable(TextWriter output, List<string[]> rows)
    {
        string[] head = ["", "ours (median)", "raylib's", "ratio"];
        var widths = Enumerable.Range(0, 4).Select(c => rows.Prepend(head).Max(r => r[c].Length)).ToArray();
        string Row(string[] r) => "| " + string.Join(" | ", r.Select((cell, c) => cell.PadRight(widths[c]))) + " |";
        output.WriteLine(Row(head));
        output.WriteLine("|" + string.Join("|", widths.Select(w => new string('-', w + 2))) + "|");
        foreach (var row in rows)
        {
            output.WriteLine(Row(row));
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Where(v => !double.IsNaN(v)).Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static string Ms(double ms) => string.Create(CultureInfo.InvariantCulture, $"{ms:N0} ms");

    private static string Verdict(double ratio, double goal) => string.Create(CultureInfo.InvariantCulture, $"{ratio:0.00} ({(ratio <= goal ? "within" : "OVER")} {goal:0.0})");

    private sealed class Closing(Action close) : IDisposable
    {
        public void Dispose() => close();
    }

    private static string Tail(string text, int lines) => string.Join('\n', text.Split('\n').TakeLast(lines));
}
