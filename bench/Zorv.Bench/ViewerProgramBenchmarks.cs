/*
 * Measures the desktop program in three ways and reports each result as one line of text plus an
 * exit code: 0 for success, 1 for a failed run or missed target, 2 when no display is available.
 * The pane comparison builds the viewer inside this process and steps its frames by hand. The
 * other two launch the program as a child process and judge it from outside, one by the lines it
 * writes to stderr, the other by its processor time. Settings and output go to temporary folders.
 */
using System.Diagnostics;
using System.Globalization;
using Zorv.Desktop.Hosting;
using Zorv.Desktop.Raylib;
using Zorv.Desktop.Viewer;
using Zorv.Engine.Core;
using Zorv.Engine.Services;
using Zorv.Engine.Services.Storage;
using Zorv.Viewer.Models;
using Zorv.Viewer.Viewing;

namespace Zorv.Bench;

/// <summary>
/// What a user of the desktop program gets, measured on the real program (all need a display, e.g. Xvfb):
/// <c>compare-panes</c> (the viewer's frame with four compare panes against one, on the demo sofa),
/// <c>catalog-render</c> (a new process rendering the demo sofa in 10 textiles at 2048², pictures per second),
/// <c>idle-cpu</c> (a new process with its window open and nothing happening: CPU over 10 s, share of one core).
/// </summary>
public static class ViewerProgramBenchmarks
{
    /// <summary>
    /// Highest passing ratio of the four-pane median to the one-pane median. The limit itself
    /// passes: 12 ms against 4 ms gives 3.0 and exit code 0.
    /// </summary>
    public const double ComparePaneTarget = 3.0;
    /// <summary>
    /// Share of one core that idling must stay below. The limit itself fails: 0.2 s of processor
    /// time in 10 s is 0.02 and is reported as OVER.
    /// </summary>
    public const double IdleCpuTarget = 0.02;
    private const int Frames = 90;

    public static int ComparePanes(TextWriter output)
    {
        if (NoDisplay(output))
        {
            return 2;
        }

        // The variable applies to the whole process, so it is set before the paths are taken from
        // the environment. The using declarations unwind in reverse, so the session, platform and
        // services are disposed before this folder.
        using var home = new Testing.TempFolder("zorv-bench-home-");
        Environment.SetEnvironmentVariable("ZORV_HOME", home.Path);
        var scene = new Scene();
        using var services = ServicesInstaller.InstallDesktop(scene, AppPaths.FromEnvironment(), attachStderr: false);
        using var platform = new RaylibPlatform("compare benchmark", (w, h) => WindowPlacement.Fit(w, h, stored: null, (1280, 800)), reason =>
        {
            // raylib's window start cannot be unwound: the benchmark ends here, as the program does.
            Console.Error.WriteLine($"The window could not be opened: {reason}");
            Environment.Exit(4);
        });
        using var session = new DesktopSession(scene, platform, Path.Combine(AppContext.BaseDirectory, "Assets"), scene.Log);
        var context = new ScreenBuildContext([], Path.Combine(AppContext.BaseDirectory, "Assets"));
        try
        {
            ViewerScreen.Build(scene, context);
            var host = session.Host;
            host.Scripted = true;
            var loader = scene.FindAll<CreateObject>().First();
            var compare = scene.FindAll<CompareMode>().First();
            // One clock serves both waits: the two seconds of warm-up frames count towards the 60
            // second limit, leaving the model about 58.
            var until = Stopwatch.StartNew();
            while (until.Elapsed < TimeSpan.FromSeconds(2))
            {
                host.StepFrame();
            }

            loader.InternetURL(scene.Services.Get<Zorv.Viewer.Shell.ViewerSettings>().ProductionUrl + "/model/0/android/sofa.zorvm");
            // Frames are stepped instead of sleeping, because nothing else here drives the host
            // while the model loads. A load that ends without a model keeps looping until the
            // limit and is then reported as failed.
            while ((loader.IsLoading || loader.Model is null) && until.Elapsed < TimeSpan.FromSeconds(60))
            {
                host.StepFrame();
            }

            if (loader.Model is null)
            {
                output.WriteLine("The demo sofa did not load.");
                return 1;
            }

            // The single pane has to be timed first, since compare mode is never left again.
            var one = Time(host);
            compare.Enter(4);
            var four = Time(host);
            var ratio = four / one;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Compare mode on the demo sofa, 1280 × 800, median of {Frames} drawn frames: one pane {one:0.00} ms, four panes {four:0.00} ms, ratio {ratio:0.00} ({(ratio <= ComparePaneTarget ? "within" : "OVER")} the target of {ComparePaneTarget:0.0})"));
            return ratio <= ComparePaneTarget ? 0 : 1;
        }
        finally
        {
            // Runs on the early return too, and before the session and services are disposed,
            // taking the screen's owned objects last to first.
            foreach (var owned in context.Owned.Reverse())
            {
                owned.Dispose();
            }
        }
    }

    public static int CatalogRender(TextWriter output)
    {
        if (NoDisplay(output))
        {
            return 2;
        }

        using var work = new Testing.TempFolder("zorv-bench-render-");
        var job = Path.Combine(work.Path, "job.json");
        string[] textiles = ["OX-101", "OX-102", "OX-103", "TW-201", "TW-202", "HB-301", "HB-302", "PL-401", "PL-402", "KN-501"];
        // With two dollar signs only doubled braces are placeholders, so the single braces stay as
        // JSON. The join supplies the inner quotes and commas, the template the outermost quotes.
        File.WriteAllText(job, $$"""{ "models": ["sofa"], "textiles": ["{{string.Join("\", \"", textiles)}}"], "size": 2048, "output": "out" }""");
        var stamps = new List<double>();
        var clock = Stopwatch.StartNew();
        // A stderr line starting with '[' counts as one finished picture, and its arrival time is
        // kept.
        var exit = RunProgram(work.Path, ["--render", job], line =>
        {
            if (line.StartsWith('['))
            {
                // The lines arrive on background threads, not on the one waiting in RunProgram.
                lock (stamps)
                {
                    stamps.Add(clock.Elapsed.TotalSeconds);
                }
            }
        }, TimeSpan.FromMinutes(10));
        // A timeout arrives here as exit -1. Requiring one stamp per textile also guarantees that
        // the rate below has a first and a last stamp to work with.
        if (exit != 0 || stamps.Count != textiles.Length)
        {
            output.WriteLine($"The render job failed (exit {exit}, {stamps.Count} pictures).");
            return 1;
        }

        // Ten stamps span nine intervals, so start-up and the first picture are left out: stamps
        // from 6 s to 24 s give 9 / 18 = 0.50 pictures per second.
        var steady = (stamps.Count - 1) / (stamps[^1] - stamps[0]);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Catalog renders, demo sofa × {textiles.Length} textiles at 2048²: {steady:0.00} pictures/s once started; whole run {clock.Elapsed.TotalSeconds:0.0} s from a new process ({textiles.Length / clock.Elapsed.TotalSeconds:0.00} pictures/s)"));
        return 0;
    }

    public static int IdleCpu(TextWriter output)
    {
        if (NoDisplay(output))
        {
            return 2;
        }

        using var work = new Testing.TempFolder("zorv-bench-idle-");
        using var process = StartProgram(work.Path, [], _ => { });

        // Start-up (the embedded server, the catalogs, the swatches' pictures) settles first; the benchmark waits in real time.
#pragma warning disable RS0030
        Thread.Sleep(TimeSpan.FromSeconds(20));
#pragma warning restore RS0030
        if (process.HasExited)
        {
            output.WriteLine($"The program ended early (exit {process.ExitCode}).");
            return 1;
        }

        // Refresh drops the process information cached in this object, so each reading of the
        // processor time is current.
        process.Refresh();
        var before = process.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
#pragma warning disable RS0030
        Thread.Sleep(TimeSpan.FromSeconds(10));
#pragma warning restore RS0030
        process.Refresh();
        // Divides by the measured time because a sleep can overrun. 0.15 s of processor time over
        // 10 s gives 0.015, printed as 1.50 %; several busy threads could push the share above 1.
        var used = (process.TotalProcessorTime - before).TotalSeconds / clock.Elapsed.TotalSeconds;
        // Disposing a Process object does not end the program, so it is killed along with its
        // children.
        process.Kill(entireProcessTree: true);
        process.WaitForExit(5000);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Idle viewer window, nothing happening, over 10 s: {used * 100:0.00} % of one core ({(used < IdleCpuTarget ? "within" : "OVER")} the target of {IdleCpuTarget * 100:0} %)"));
        return used < IdleCpuTarget ? 0 : 1;
    }

    /// <summary>
    /// Returns the median frame time in milliseconds. Ten untimed frames come first, so the cost of
    /// a change of mode stays out of the samples.
    /// </summary>
    private static double Time(DesktopHost host)
    {
        for (var i = 0; i < 10; i++)
        {
            host.StepFrame();
        }

        var times = new List<double>();
        for (var i = 0; i < Frames; i++)
        {
            var watch = Stopwatch.StartNew();
            host.StepFrame();
            // Flushes raylib's queued drawing while the watch still runs, so that work is charged
            // to this frame.
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }

        times.Sort();
        // With 90 samples this is index 45, the upper of the two middle values; a few slow frames
        // hardly move it.
        return times[times.Count / 2];
    }

    private static int RunProgram(string work, IEnumerable<string> arguments, Action<string> line, TimeSpan limit)
    {
        using var process = StartProgram(work, arguments, line);
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            return -1;
        }

        // The wait with a limit can return before the redirected output has been fully delivered.
        // This one also waits for the end of the streams, without which the last picture lines
        // could be missed.
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>
    /// Starts the program with its own home below the work folder and passes its stderr lines to
    /// the callback. The caller disposes the process and sees to its end.
    /// </summary>
    private static Process StartProgram(string work, IEnumerable<string> arguments, Action<string> line)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = work,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zorv.Desktop.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["ZORV_HOME"] = Path.Combine(work, "home");
        var process = new Process { StartInfo = start };
        process.ErrorDataReceived += (_, e) =>
        {
            // Null data marks the end of the stream, not a line.
            if (e.Data is { } text)
            {
                line(text);
            }
        };
        // Stdout is read and discarded, because a full pipe would block the child.
        process.OutputDataReceived += (_, _) => { };
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return process;
    }

    /// <summary>
    /// Writes the reason when it returns true, so callers just return 2.
    /// </summary>
    private static bool NoDisplay(TextWriter output)
    {
        if (DisplayCheck.Problem() is { } problem)
        {
            output.WriteLine($"Needs a display: {problem}");
            return true;
        }

        return false;
    }
}
