namespace Zorv.Engine.Core;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the debug log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The platform debug log. Components write plain lines; sinks (stderr, a file, a test recorder) receive them.
/// </summary>
/// <remarks>Thread-safe: background work may log. Sinks are called under a lock, in the order lines arrive.</remarks>
public sealed class Log
{
    private readonly List<Action<LogLine>> sinks = [];
    private readonly List<LogLine> recent = [];
    private readonly Lock gate = new();
    private long written;

    /// <summary>How many lines <see cref="Lines"/> keeps; older lines are dropped.</summary>
    public int KeepLines { get; init; } = 10_000;

    public void AddSink(Action<LogLine> sink)
    {
        lock (gate)
        {
            sinks.Add(sink);
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warn(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        lock (gate)
        {
            recent.Add(line);
            written++;
            if (recent.Count > KeepLines)
            {
                recent.RemoveRange(0, recent.Count - KeepLines);
            }

            foreach (var sink in sinks)
            {
                sink(line);
            }
        }
    }

    /// <summary>A copy of the lines kept so far, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (gate)
            {
                return recent.ToArray();
            }
        }
    }

    /// <summary>
    /// The kept lines written after the first <paramref name="seen"/> lines of the log's life, oldest first, and the
    /// count of lines written so far (the <paramref name="seen"/> of the next call): a reader that polls every frame
    /// looks at each line once instead of copying the whole log each time.
    /// </summary>
    public (LogLine[] Lines, long Written) LinesSince(long seen)
    {
        lock (gate)
        {
            var lines = new LogLine[(int)Math.Clamp(written - seen, 0, recent.Count)];
            recent.CopyTo(recent.Count - lines.Length, lines, 0, lines.Length);
            return (lines, written);
        }
    }

    /// <summary>True when some kept line contains <paramref name="fragment"/>.</summary>
    public bool Contains(string fragment)
    {
        lock (gate)
        {
            return recent.Exists(l => l.Text.Contains(fragment, StringComparison.Ordinal));
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            recent.Clear();
        }
    }
}
