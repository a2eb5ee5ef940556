using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Zorv.Engine.Core;

namespace Zorv.Desktop.Diagnostics;

/// <summary>
/// Where a start's time goes, with <c>ZORV_START_TIMES=1</c>: marks from the process's own start (the kernel's clock of
/// it, so the runtime's start before <c>Main</c> shows too) up to the end of the first frame, each with the methods
/// compiled by the JIT and its time so far on this thread and in all. Logged once, after the first frame.
/// </summary>
/// <remarks>Thread-safe; without the variable every mark is one field read.</remarks>
public static class StartTimeline
{
    public const string Variable = "ZORV_START_TIMES";

    private static readonly bool Enabled = Environment.GetEnvironmentVariable(Variable) == "1";
    private static readonly Lock Gate = new();
    private static readonly List<(string Stage, long Timestamp, long Methods, TimeSpan Jit, long ThreadMethods)> Marks = [];
    private static bool reported;

    /// <summary>Notes that <paramref name="stage"/> ends now.</summary>
    public static void Mark(string stage)
    {
        if (!Enabled)
        {
            return;
        }

        var at = Stopwatch.GetTimestamp();
        var methods = JitInfo.GetCompiledMethodCount();
        var jit = JitInfo.GetCompilationTime();
        var mine = JitInfo.GetCompiledMethodCount(currentThread: true);
        lock (Gate)
        {
            Marks.Add((stage, at, methods, jit, mine));
        }
    }

    /// <summary>Logs the marks so far, once: milliseconds since the process started and since the mark before.</summary>
    public static void Report(Log log)
    {
        if (!Enabled)
        {
            return;
        }

        lock (Gate)
        {
            if (reported)
            {
                return;
            }

            reported = true;
            using var process = Process.GetCurrentProcess();
            var sinceStart = TimeProvider.System.GetUtcNow() - process.StartTime.ToUniversalTime();
            var now = Stopwatch.GetTimestamp();
            double At(long timestamp) => (sinceStart - Stopwatch.GetElapsedTime(timestamp, now)).TotalMilliseconds;
            var previous = 0.0;
            foreach (var (stage, timestamp, methods, jit, mine) in Marks)
            {
                var at = At(timestamp);
                log.Info(string.Create(CultureInfo.InvariantCulture, $"start: {stage,-28} at {at,6:0} ms (+{at - previous,4:0}); JIT {methods} methods, {jit.TotalMilliseconds:0} ms in all; main thread {mine}"));
                previous = at;
            }
        }
    }
}
