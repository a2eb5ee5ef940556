using System.Diagnostics;
using System.Text;
using Zorv.Engine.Core;
using Zorv.Engine.Services;
using Zorv.Engine.Services.Native;
using Zorv.Engine.Services.Phrases;
using Zorv.Engine.Services.Storage;

namespace Zorv.Smoke.Tests.Support;

/// <summary>What one run of the desktop program left behind.</summary>
/// <param name="ExitCode">The program's exit code (the script's result under <c>--drive</c>).</param>
/// <param name="Output">Everything it wrote to stdout and stderr (its log).</param>
/// <param name="WorkFolder">The run's own folder: ZORV_HOME is <c>home</c>, screenshots go to <c>shots</c>.</param>
public sealed record DesktopRun(int ExitCode, string Output, string WorkFolder)
{
    public string ScreenshotFolder => Path.Combine(WorkFolder, "shots");

    public string HomeFolder => Path.Combine(WorkFolder, "home");

    /// <summary>The program's log file: every line of the run, trace lines included.</summary>
    public string LogFile => ReadShared(Path.Combine(HomeFolder, "state", "zorv.log"));

    /// <summary>Reads a file another process may still be writing.</summary>
    public static string ReadShared(string path)
    {
        if (!File.Exists(path))
        {
            return string.Empty;
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Decodes a screenshot the script saved; fails with the program's output when it is missing.</summary>
    public Picture Screenshot(string name)
    {
        var path = Path.Combine(ScreenshotFolder, name);
        Assert.True(File.Exists(path), $"The program saved no screenshot '{name}'. Output:\n{Output}");
        return Picture.Load(path);
    }

    /// <summary>Fails with the program's output unless it exited with 0.</summary>
    public DesktopRun AssertSucceeded()
    {
        Assert.True(ExitCode == 0, $"The program exited with {ExitCode}. Output:\n{Output}");
        return this;
    }
}

/// <summary>
/// Starts the real desktop program (the build next to the tests) with a <c>--drive</c> script on the smoke-test display,
/// with a private ZORV_HOME and screenshot folder, software OpenGL, and a time limit.
/// </summary>
public static class DesktopProgram
{
    /// <summary>
    /// A guard against a hung program, not a speed target: a run takes a few seconds, but software OpenGL on a machine
    /// busy with parallel builds and test runs can slow frames down many times over.
    /// </summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(90);

    /// <summary>Runs <paramref name="script"/> (one step per line) and waits for the program to exit.</summary>
    /// <param name="display">The shared display fixture.</param>
    /// <param name="script">The automation script.</param>
    /// <param name="arguments">
    /// Program options besides --drive and --screenshot-dir, such as "--demo". The window is 1280x800 unless --window
    /// says otherwise. The viewer starts as a returning user after its intro, unless "--first-start" (not passed on) asks
    /// for a user's first start.
    /// </param>
    /// <param name="timeout">How long the run may take before it is killed and the test fails.</param>
    /// <param name="environment">Extra environment variables (for example ZORV_PICK_FILE for the file chooser).</param>
    public static DesktopRun Run(XvfbDisplay display, string script, IEnumerable<string> arguments, TimeSpan? timeout = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var args = arguments.ToList();
        var run = RunOnce(display, script, args, timeout, environment);
        if (WindowRefused(run) is not { } reason)
        {
            return run;
        }

        // A loaded Xvfb now and then refuses a new client's connection ("X11: Failed to open display") although it
        // answered the program's own check a moment before. The program then ends with 4 before its first frame; it
        // is started once more, and the reason stays in the output. Any other end, a crash above all, fails at once.
        var note = $"[smoke] the window was refused before the first frame ({reason}); started once more";
        Console.Error.WriteLine(note);
        var again = RunOnce(display, script, args, timeout, environment);
        return again with { Output = note + "\n" + again.Output };
    }

    /// <summary>Why the window system refused the program's window, when that is how the run ended; else null.</summary>
    public static string? WindowRefused(DesktopRun run)
    {
        const string Marker = "The window could not be opened: ";
        if (run.ExitCode != 4)
        {
            return null;
        }

        var line = run.Output.Split('\n').FirstOrDefault(l => l.Contains(Marker, StringComparison.Ordinal));
        return line?[(line.IndexOf(Marker, StringComparison.Ordinal) + Marker.Length)..].Trim();
    }

    private static DesktopRun RunOnce(XvfbDisplay display, string script, IEnumerable<string> arguments, TimeSpan? timeout, IReadOnlyDictionary<string, string>? environment)
    {
        using var program = Start(display, script, arguments, environment);
        return program.WaitForExit(timeout ?? DefaultTimeout);
    }

    /// <summary>Runs <paramref name="script"/> once, without the second start a refused window gets in <see cref="Run"/>.</summary>
    public static DesktopRun RunWithoutRetry(XvfbDisplay display, string script, IEnumerable<string> arguments, TimeSpan? timeout = null) =>
        RunOnce(display, script, arguments, timeout, environment: null);

    /// <summary>
    /// Starts the program as a user does (no script; the terminal shows what a normal start shows) and returns at once.
    /// </summary>
    /// <summary>Runs the program with <paramref name="arguments"/> alone (no script) until it exits.</summary>
    public static DesktopRun RunWith(XvfbDisplay display, IEnumerable<string> arguments, TimeSpan? timeout = null)
    {
        using var program = Start(display, script: null, arguments, environment: null);
        return program.WaitForExit(timeout ?? DefaultTimeout);
    }

    public static RunningProgram StartNormally(XvfbDisplay display, IReadOnlyDictionary<string, string>? environment = null) =>
        Start(display, script: null, [], environment);

    private static RunningProgram Start(XvfbDisplay display, string? script, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment)
    {
        var displayName = display.Require();
        var work = Path.Combine(Path.GetTempPath(), "zorv-smoke-" + Guid.NewGuid().ToString("N"));
        WorkFolders.Register(work);
        Directory.CreateDirectory(Path.Combine(work, "home"));
        Directory.CreateDirectory(Path.Combine(work, "shots"));
        var args = arguments.ToList();
        var viewer = !args.Contains("--demo") && !args.Contains("--scene");
        if (viewer && !args.Contains("--first-start"))
        {
            // A returning user who dismissed the explanation panel; a script begins once the intro has faded out.
            var store = new KeyValueStore(Path.Combine(AppPaths.UnderRoot(Path.Combine(work, "home")).Config, KeyValueStore.FileName), new Log());
            store.SetInt("REVIEW", 1);
            if (script is not null)
            {
                script = "waitlog \"Intro ended\" 60\n" + script;
            }
        }

        args.Remove("--first-start");
        if (!args.Contains("--window"))
        {
            args.AddRange(["--window", "1280x800"]);
        }

        var program = Path.Combine(AppContext.BaseDirectory, "Zorv.Desktop.dll");
        Assert.True(File.Exists(program), $"The desktop program is not built next to the tests: {program}");

        var start = new ProcessStartInfo(script is null ? "env" : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = work,
        };
        if (script is null)
        {
            // Started as a terminal starts it: a test run in a background job inherits an ignored Ctrl-C (SIGINT),
            // which the program would rightly keep ignoring. env execs dotnet, so the process id stays the program's.
            start.ArgumentList.Add("--default-signal=INT");
            start.ArgumentList.Add("dotnet");
        }

        start.ArgumentList.Add(program);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        if (script is not null)
        {
            var scriptPath = Path.Combine(work, "script.zdrive");
            File.WriteAllText(scriptPath, script);
            start.ArgumentList.Add("--drive");
            start.ArgumentList.Add(scriptPath);
            start.ArgumentList.Add("--screenshot-dir");
            start.ArgumentList.Add(Path.Combine(work, "shots"));
        }

        start.Environment["DISPLAY"] = displayName;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";

        // Mesa's software rasterizer starts a thread per core; on a loaded machine a few threads finish frames sooner.
        start.Environment["LP_NUM_THREADS"] = "4";
        start.Environment["ZORV_HOME"] = Path.Combine(work, "home");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        return new RunningProgram(start, work);
    }

    internal static void Append(StringBuilder sb, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (sb)
        {
            sb.AppendLine(line);
        }
    }

    internal static string Snapshot(StringBuilder sb)
    {
        lock (sb)
        {
            return sb.ToString();
        }
    }
}

/// <summary>The desktop program while it runs: its output so far, a signal to send, the wait for its end.</summary>
public sealed class RunningProgram : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();

    internal RunningProgram(ProcessStartInfo start, string work)
    {
        WorkFolder = work;
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => DesktopProgram.Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => DesktopProgram.Append(output, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string WorkFolder { get; }

    public string Output => DesktopProgram.Snapshot(output);

    public string LogFile => DesktopRun.ReadShared(Path.Combine(WorkFolder, "home", "state", "zorv.log"));

    public bool HasExited => process.HasExited;

    /// <summary>Waits (polling) until <paramref name="condition"/> holds; fails with the output when it does not in time.</summary>
    public void WaitUntil(Func<RunningProgram, bool> condition, string what, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (!condition(this))
        {
            Assert.False(process.HasExited, $"The program ended while waiting for {what}. Output:\n{Output}");
            Assert.True(clock.Elapsed < timeout, $"Timed out waiting for {what}. Output:\n{Output}");
            process.WaitForExit(100);
        }
    }

    /// <summary>Sends a POSIX signal ("TERM", "INT") to the program, as a terminal or a service manager does.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + name, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false })!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>Waits for the program to end; kills it and fails the test when it does not in time.</summary>
    public DesktopRun WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
            Assert.Fail($"The desktop program did not finish within {limit.TotalSeconds} s. Output:\n{Output}");
        }

        // The parameterless wait also drains the redirected output.
        process.WaitForExit();
        return new DesktopRun(process.ExitCode, Output, WorkFolder);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }

        process.Dispose();
    }
}
