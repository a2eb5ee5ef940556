using Zorv.Engine.Core;

namespace Zorv.Desktop.Diagnostics;

/// <summary>
/// Takes lines before the program's log exists (the window opens while the pool makes the log) and hands them to it in
/// their order once it is attached; from then on every line goes straight to it.
/// </summary>
/// <remarks>Thread-safe: lines may come from one thread while the log is attached on another.</remarks>
public sealed class EarlyLog
{
    /// <summary>How many lines are held at most; later ones are counted and reported as dropped.</summary>
    public const int HeldLimit = 1_000;

    private readonly Lock gate = new();
    private readonly List<LogLine> held = [];
    private Log? target;
    private int dropped;

    /// <summary>Writes the line to the attached log, or holds it until one is attached.</summary>
    public void Write(LogLevel level, string text)
    {
        Log? log;
        lock (gate)
        {
            log = target;
            if (log is null)
            {
                if (held.Count < HeldLimit)
                {
                    held.Add(new LogLine(level, text));
                }
                else
                {
                    dropped++;
                }

                return;
            }
        }

        log.Write(level, text);
    }

    /// <summary>Hands the held lines to <paramref name="log"/>, then sends every later line there.</summary>
    /// <exception cref="InvalidOperationException">A log is attached already.</exception>
    public void AttachTo(Log log)
    {
        // The held lines are written under the lock, so a line written meanwhile on another thread comes after them.
        lock (gate)
        {
            if (target is not null)
            {
                throw new InvalidOperationException("The early log is attached already.");
            }

            foreach (var line in held)
            {
                log.Write(line.Level, line.Text);
            }

            if (dropped > 0)
            {
                log.Warn($"{dropped} log lines written before the log was open were dropped");
            }

            held.Clear();
            target = log;
        }
    }
}
