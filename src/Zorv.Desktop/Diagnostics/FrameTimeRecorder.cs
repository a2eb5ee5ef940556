using System.Diagnostics;
using System.Globalization;
using Zorv.Engine.Core;

namespace Zorv.Desktop.Diagnostics;

/// <summary>What the host measured of one frame.</summary>
/// <param name="Index">Frames since the window opened, from 0.</param>
/// <param name="StartTimestamp">Stopwatch timestamp at the start of the frame (before input is polled).</param>
/// <param name="StepTimestamp">Stopwatch timestamp after the scene's step, before drawing.</param>
/// <param name="EndTimestamp">Stopwatch timestamp after the frame was presented.</param>
/// <param name="MouseUp">The primary button was released in this frame (a click's end).</param>
/// <param name="HeldBack">Models drawn in this frame only in part, or not at all, because their GPU upload is not done.</param>
public readonly record struct FrameTiming(long Index, long StartTimestamp, long StepTimestamp, long EndTimestamp, bool MouseUp, int HeldBack)
{
    /// <summary>False for a frame the host stepped but did not draw (nothing on the screen changed).</summary>
    public bool Drawn { get; init; } = true;
}

/// <summary>
/// Writes the timing of every frame, and the log lines that mark a load, to a file for the benchmarks: set
/// <see cref="Variable"/> to the file's path. Times are Unix milliseconds, so that a benchmark can put them beside
/// the moment it started the process.
/// </summary>
/// <remarks>
/// Lines: <c>F index start_ms step_ms total_ms mouse_up held_back drawn</c> per frame; <c>E index at_ms text</c> for a marked
/// log line (<see cref="Markers"/>), with the index of the frame it was logged in; <see cref="SettleSeconds"/> after each
/// placed model was first drawn whole (the model it replaced released by then), also <c>M index at_ms</c> and the fields
/// of a <see cref="MemorySnapshot"/>. Only frames that run are written: a host that waits while nothing
/// moves simply writes fewer lines. Frames are reported on the main thread; log lines may come from any thread.
/// </remarks>
public sealed class FrameTimeRecorder : IDisposable
{
    /// <summary>The environment variable naming the file.</summary>
    public const string Variable = "ZORV_FRAME_TIMES";

    /// <summary>Log lines worth a time stamp: script steps, a load's fetch, unload and placing, the server and the intro.</summary>
    public static readonly string[] Markers = ["drive: line", "Bundle fetched", "Unloaded", "number of bundles", "Embedded demo server at", "Intro ended", "Model loader warmed up"];

    private readonly Lock gate = new();
    private readonly StreamWriter writer;
    private readonly double originUnixMs;
    private readonly long originTimestamp;
    private long frame;
    private bool placed;
    private long wholeAt;

    // The log outlives the recorder: lines logged while the program shuts down are dropped, not written to a closed file.
    private bool closed;

    /// <summary>How long after a placed model is drawn whole its memory is taken: the steady state a user keeps.</summary>
    public const double SettleSeconds = 1.0;

    public FrameTimeRecorder(string path)
    {
        originTimestamp = Stopwatch.GetTimestamp();
        originUnixMs = (TimeProvider.System.GetUtcNow() - DateTimeOffset.UnixEpoch).TotalMilliseconds;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = false };
    }

    /// <summary>A recorder when <see cref="Variable"/> names a file, otherwise null.</summary>
    public static FrameTimeRecorder? FromEnvironment(Log log)
    {
        var path = Environment.GetEnvironmentVariable(Variable);
        return string.IsNullOrWhiteSpace(path) ? null : ToFile(path, log);
    }

    /// <summary>A recorder writing to <paramref name="path"/> with the marker lines of <paramref name="log"/>; null if the file cannot be made.</summary>
    public static FrameTimeRecorder? ToFile(string path, Log log)
    {
        try
        {
            var recorder = new FrameTimeRecorder(path);
            log.AddSink(recorder.OnLogLine);
            log.Info($"Frame times go to {Path.GetFullPath(path)}");
            return recorder;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Warn($"Frame times cannot be written to {path}: {ex.Message}");
            return null;
        }
    }

    /// <summary>The live GPU textures and meshes, for the memory lines.</summary>
    public Func<(int Textures, int Meshes)>? GpuObjects { get; set; }

    /// <summary>Unix milliseconds of a Stopwatch timestamp.</summary>
    public double UnixMs(long timestamp) => originUnixMs + Stopwatch.GetElapsedTime(originTimestamp, timestamp).TotalMilliseconds;

    public void OnFrame(FrameTiming timing)
    {
        var step = Stopwatch.GetElapsedTime(timing.StartTimestamp, timing.StepTimestamp).TotalMilliseconds;
        var total = Stopwatch.GetElapsedTime(timing.StartTimestamp, timing.EndTimestamp).TotalMilliseconds;
        lock (gate)
        {
            if (closed)
            {
                return;
            }

            frame = timing.Index + 1;
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"F {timing.Index} {UnixMs(timing.StartTimestamp):0.000} {step:0.000} {total:0.000} {(timing.MouseUp ? 1 : 0)} {timing.HeldBack} {(timing.Drawn ? 1 : 0)}"));
            if (placed && timing.HeldBack == 0 && timing.Drawn)
            {
                placed = false;
                wholeAt = timing.EndTimestamp;
            }

            if (wholeAt != 0 && Stopwatch.GetElapsedTime(wholeAt, timing.EndTimestamp).TotalSeconds >= SettleSeconds)
            {
                // Measured after the frame, outside its time.
                wholeAt = 0;
                var memory = MemorySnapshot.Take(GpuObjects);
                writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"M {timing.Index} {UnixMs(Stopwatch.GetTimestamp()):0.000} {memory.ToLineFields()}"));
            }

            // A benchmark reads the file while the program runs; a few lines per frame are cheap to flush.
            writer.Flush();
        }
    }

    /// <summary>Writes a line of the caller's own.</summary>
    public void Write(string line)
    {
        lock (gate)
        {
            if (closed)
            {
                return;
            }

            writer.WriteLine(line);
            writer.Flush();
        }
    }

    private void OnLogLine(LogLine line)
    {
        var marker = Array.Find(Markers, m => line.Text.Contains(m, StringComparison.Ordinal));
        if (marker is null)
        {
            return;
        }

        var at = UnixMs(Stopwatch.GetTimestamp());
        lock (gate)
        {
            if (closed)
            {
                return;
            }

            placed |= line.Text.StartsWith("number of bundles", StringComparison.Ordinal);
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"E {frame} {at:0.000} {line.Text.Replace('\n', ' ')}"));
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            closed = true;
            writer.Dispose();
        }
    }
}
