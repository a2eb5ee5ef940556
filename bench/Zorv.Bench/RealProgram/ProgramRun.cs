using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Zorv.Bench.RealProgram;

/// <summary>One frame of the program's frame-time file.</summary>
public readonly record struct FrameLine(long Index, double StartMs, double StepMs, double TotalMs, bool MouseUp, int HeldBack, bool Drawn)
{
    public double EndMs => StartMs + TotalMs;
}

/// <summary>A marked log line of the frame-time file, with the frame it was logged in.</summary>
public readonly record struct EventLine(long Frame, double AtMs, string Text);

/// <summary>
/// Memory once a placed model is on the screen: the process's working set, the managed heap (live and committed), the C
/// allocator's heap (in use and free but kept) and the live GPU textures and meshes; NaN or −1 where not reported.
/// </summary>
public readonly record struct MemoryLine(long Frame, double AtMs, double WorkingSetMiB, double ManagedMiB)
{
    public double ManagedCommittedMiB { get; init; } = double.NaN;

    public double NativeInUseMiB { get; init; } = double.NaN;

    public double NativeFreeMiB { get; init; } = double.NaN;

    public int GpuTextures { get; init; } = -1;

    public int GpuMeshes { get; init; } = -1;
}

/// <summary>What one run of the desktop program wrote to its frame-time file, beside the moment it was started.</summary>
public sealed class ProgramRun
{
    public required double StartedMs { get; init; }

    public required int ExitCode { get; init; }

    public required string Output { get; init; }

    public List<FrameLine> Frames { get; } = [];

    public List<EventLine> Events { get; } = [];

    public List<MemoryLine> Memory { get; } = [];

    /// <summary>The <c>R start end</c> line of the raylib yardstick.</summary>
    public (double Start, double End, int Meshes)? Reference { get; private set; }

    /// <summary>Start of the process to the end of its first presented frame.</summary>
    public double FirstFrameMs => Frames.Count > 0 ? Frames[0].EndMs - StartedMs : double.NaN;

    /// <summary>
    /// The program a user starts: what <c>dotnet run -c Release --project src/Zorv.Desktop</c> runs, the desktop
    /// project's own output in the benchmark's configuration (precompiled there, see its ReadyToRun.targets), not the
    /// copy of its assembly beside the benchmark. Outside a source tree, that copy.
    /// </summary>
    public static string DesktopProgram { get; } = FindDesktopProgram(AppContext.BaseDirectory);

    /// <summary>From <c>ROOT/bench/Zorv.Bench/bin/CONFIG/TFM/</c> to <c>ROOT/src/Zorv.Desktop/bin/CONFIG/TFM/Zorv.Desktop.dll</c>.</summary>
    public static string FindDesktopProgram(string benchFolder)
    {
        var beside = Path.Combine(benchFolder, "Zorv.Desktop.dll");
        for (var dir = new DirectoryInfo(benchFolder); dir?.Parent is { } parent; dir = parent)
        {
            if (dir.Name == "bin" && parent.Name == "Zorv.Bench" && parent.Parent?.Parent is { } root)
            {
                var own = Path.Combine(root.FullName, "src", "Zorv.Desktop", "bin", Path.GetRelativePath(dir.FullName, benchFolder), "Zorv.Desktop.dll");
                return File.Exists(own) ? own : beside;
            }
        }

        return beside;
    }

    /// <summary>
    /// Starts the desktop program in a new process on <paramref name="display"/> with software GL, as the smoke tests
    /// do, and waits for it. The start time is taken just before the process is made.
    /// </summary>
    public static ProgramRun Start(string display, string home, IEnumerable<string> arguments, string? script, TimeSpan limit)
    {
        Directory.CreateDirectory(home);
        var times = Path.Combine(home, "frames.txt");
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = home,
        };
        start.ArgumentList.Add(DesktopProgram);
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        if (script is not null)
        {
            var path = Path.Combine(home, "script.zdrive");
            File.WriteAllText(path, script);
            start.ArgumentList.Add("--drive");
            start.ArgumentList.Add(path);
        }

        start.Environment["DISPLAY"] = display;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        start.Environment["ZORV_HOME"] = home;
        start.Environment["ZORV_FRAME_TIMES"] = times;
        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(output, e.Data);
        var started = UnixMs();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }

        process.WaitForExit();
        string text;
        lock (output)
        {
            text = output.ToString();
        }

        var run = new ProgramRun { StartedMs = started, ExitCode = process.HasExited ? process.ExitCode : -1, Output = text };
        if (File.Exists(times))
        {
            run.Read(File.ReadAllLines(times));
        }

        return run;
    }

    public static double UnixMs() => (TimeProvider.System.GetUtcNow() - DateTimeOffset.UnixEpoch).TotalMilliseconds;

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

    private void Read(IEnumerable<string> lines)
    {
        static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);
        foreach (var line in lines)
        {
            var f = line.Split(' ', 4);
            switch (f[0])
            {
                case "F":
                    var g = line.Split(' ');
                    Frames.Add(new FrameLine(long.Parse(g[1], CultureInfo.InvariantCulture), D(g[2]), D(g[3]), D(g[4]), g[5] == "1", int.Parse(g[6], CultureInfo.InvariantCulture), g.Length < 8 || g[7] == "1"));
                    break;
                case "E":
                    Events.Add(new EventLine(long.Parse(f[1], CultureInfo.InvariantCulture), D(f[2]), f.Length > 3 ? f[3] : string.Empty));
                    break;
                case "M":
                    var m = line.Split(' ');
                    var memory = new MemoryLine(long.Parse(m[1], CultureInfo.InvariantCulture), D(m[2]), D(m[3]), D(m[4]));
                    if (m.Length >= 10)
                    {
                        memory = memory with
                        {
                            ManagedCommittedMiB = D(m[5]),
                            NativeInUseMiB = D(m[6]),
                            NativeFreeMiB = D(m[7]),
                            GpuTextures = int.Parse(m[8], CultureInfo.InvariantCulture),
                            GpuMeshes = int.Parse(m[9], CultureInfo.InvariantCulture),
                        };
                    }

                    Memory.Add(memory);
                    break;
                case "R":
                    var r = line.Split(' ');
                    Reference = (D(r[1]), D(r[2]), int.Parse(r[3], CultureInfo.InvariantCulture));
                    break;
                default:
                    break;
            }
        }
    }

    /// <summary>
    /// A model load seen in the frames: from the frame where the click that started it was released to the end of the
    /// first frame that drew the whole model; null when the run shows no such load.
    /// </summary>
    /// <param name="clickStep">The script's click step (its "drive: line" text ends with it).</param>
    /// <param name="placedOrdinal">Which "number of bundles" line belongs to this load (0 for the first load of the run).</param>
    /// <param name="tailFrames">Frames after the drawn one that still count for the longest frame (late releases).</param>
    public LoadSpan? Load(string clickStep, int placedOrdinal, int tailFrames = 20)
    {
        var click = Events.FindIndex(e => e.Text.StartsWith("drive: line", StringComparison.Ordinal) && e.Text.EndsWith(clickStep, StringComparison.Ordinal));
        var placed = Events.Where(e => e.Text.StartsWith("number of bundles", StringComparison.Ordinal)).Skip(placedOrdinal).FirstOrDefault();
        if (click < 0 || placed.Text is null)
        {
            return null;
        }

        var release = Frames.FindIndex(f => f.Index >= Events[click].Frame && f.MouseUp);
        var drawn = Frames.FindIndex(f => f.Index >= placed.Frame && f.HeldBack == 0 && f.Drawn);
        if (release < 0 || drawn < release)
        {
            return null;
        }

        var window = Frames.Skip(release).Take(drawn - release + 1 + tailFrames).ToList();
        var longest = window.MaxBy(f => f.TotalMs);
        return new LoadSpan(Frames[drawn].EndMs - Frames[release].StartMs, longest.TotalMs, window.Count, Frames[drawn].Index - Frames[release].Index + 1);
    }
}

/// <summary>Click released to model drawn: the time, the longest frame in it (and a few frames after), frame counts.</summary>
public sealed record LoadSpan(double ClickToDrawnMs, double LongestFrameMs, int FramesWatched, long FramesToDrawn);
