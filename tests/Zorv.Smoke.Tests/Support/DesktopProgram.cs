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
        var displayName = display.Require();
        var work = Path.Combine(Path.GetTempPath(), "zorv-smoke-" + Guid.NewGuid().ToString("N"));
        display.Track(work);
        Directory.CreateDirectory(Path.Combine(work, "home"));
        Directory.CreateDirectory(Path.Combine(work, "shots"));
        var scriptPath = Path.Combine(work, "script.zdrive");
        var args = arguments.ToList();
        var viewer = !args.Contains("--demo");
        if (viewer && !args.Contains("--first-start"))
        {
            // A returning user who dismissed the explanation panel; the script begins once the intro has faded out.
            var store = new KeyValueStore(Path.Combine(AppPaths.UnderRoot(Path.Combine(work, "home")).Config, KeyValueStore.FileName), new Log());
            store.SetInt("REVIEW", 1);
            script = "waitlog \"Intro ended\" 60\n" + script;
        }

        args.Remove("--first-start");
        if (!args.Contains("--window"))
        {
            args.AddRange(["--window", "1280x800"]);
        }

        File.WriteAllText(scriptPath, script);

        var program = Path.Combine(AppContext.BaseDirectory, "Zorv.Desktop.dll");
        Assert.True(File.Exists(program), $"The desktop program is not built next to the tests: {program}");

        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = work,
        };
        start.ArgumentList.Add(program);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.ArgumentList.Add("--drive");
        start.ArgumentList.Add(scriptPath);
        start.ArgumentList.Add("--screenshot-dir");
        start.ArgumentList.Add(Path.Combine(work, "shots"));
        start.Environment["DISPLAY"] = displayName;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";

        // Mesa's software rasterizer starts a thread per core; on a loaded machine a few threads finish frames sooner.
        start.Environment["LP_NUM_THREADS"] = "4";
        start.Environment["ZORV_HOME"] = Path.Combine(work, "home");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(output, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var limit = timeout ?? DefaultTimeout;
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
            Assert.Fail($"The desktop program did not finish within {limit.TotalSeconds} s. Output:\n{Snapshot(output)}");
        }

        // The parameterless wait also drains the redirected output.
        process.WaitForExit();
        return new DesktopRun(process.ExitCode, Snapshot(output), work);
    }

    private static void Append(StringBuilder sb, string? line)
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

    private static string Snapshot(StringBuilder sb)
    {
        lock (sb)
        {
            return sb.ToString();
        }
    }
}
