using System.Globalization;
using System.Text;
using Zorv.Engine.Core;
using Zorv.Engine.Services.Storage;

namespace Zorv.Engine.Services.Logging;

/// <summary>Formats a log line as one line of plain text: level, a space, the text (line breaks kept as they are).</summary>
public static class LogLineFormat
{
    public static string Format(LogLine line) => $"{Tag(line.Level)} {line.Text}";

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };
}

/// <summary>Writes every log line to the standard error stream.</summary>
/// <remarks>Thread-safe: lines from several threads never interleave within a line.</remarks>
public sealed class StderrLogSink
{
    private readonly TextWriter writer;
    private readonly Lock gate = new();

    public StderrLogSink(TextWriter? writer = null)
    {
        this.writer = writer ?? Console.Error;
    }

    public void Write(LogLine line)
    {
        lock (gate)
        {
            writer.WriteLine(LogLineFormat.Format(line));
            writer.Flush();
        }
    }

    /// <summary>Adds this sink to <paramref name="log"/>.</summary>
    public StderrLogSink AttachTo(Log log)
    {
        log.AddSink(Write);
        return this;
    }
}

/// <summary>
/// The terminal of a normal start: only what a user may act on (warnings and errors) and, first, where the log file
/// is; every line, trace lines included, goes to the log file word for word. A scripted run shows every line.
/// </summary>
/// <remarks>Thread-safe: lines from several threads never interleave within a line.</remarks>
public sealed class TerminalLogSink
{
    private readonly TextWriter writer;
    private readonly Lock gate = new();

    /// <param name="logFile">The log file's path, named on the terminal first; null when there is none.</param>
    /// <param name="everyLine">Show every line (a scripted run, whose terminal is its record).</param>
    public TerminalLogSink(string? logFile, bool everyLine = false, TextWriter? writer = null)
    {
        this.writer = writer ?? Console.Error;
        EveryLine = everyLine;
        if (logFile is not null)
        {
            Write(new LogLine(LogLevel.Info, $"ZORV Viewer log: {logFile}"), force: true);
        }
    }

    public bool EveryLine { get; }

    /// <summary>True when <paramref name="line"/> belongs on the terminal.</summary>
    public bool Shows(LogLine line) => EveryLine || line.Level != LogLevel.Info;

    public void Write(LogLine line) => Write(line, force: false);

    /// <summary>Adds this sink to <paramref name="log"/>.</summary>
    public TerminalLogSink AttachTo(Log log)
    {
        log.AddSink(Write);
        return this;
    }

    private void Write(LogLine line, bool force)
    {
        if (!force && !Shows(line))
        {
            return;
        }

        lock (gate)
        {
            writer.WriteLine(LogLineFormat.Format(line));
            writer.Flush();
        }
    }
}

/// <summary>
/// Appends log lines to a file (e.g. state/zorv.log), capped in size: when the file would grow past
/// <see cref="MaxBytes"/> it becomes zorv.1.log (replacing the older one) and a new file begins.
/// </summary>
/// <remarks>
/// Thread-safe. Each line is flushed at once so that the lines before a crash are on disk. A file that cannot be
/// written (full disk, no rights) disables the sink after one message on stderr; logging never throws.
/// </remarks>
public sealed class FileLogSink : IDisposable
{
    private readonly Lock gate = new();
    private readonly TimeProvider clock;
    private FileStream? stream;
    private bool failed;

    public FileLogSink(string path, long maxBytes = 2 * 1024 * 1024, TimeProvider? clock = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        MaxBytes = Math.Max(1024, maxBytes);
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>The current log file.</summary>
    public string Path { get; }

    /// <summary>The older file that the current one is moved to when it is full.</summary>
    public string PreviousPath => System.IO.Path.ChangeExtension(Path, null) + ".1" + System.IO.Path.GetExtension(Path);

    public long MaxBytes { get; }

    /// <summary>The log file in the state folder of <paramref name="paths"/>.</summary>
    public static FileLogSink InStateFolder(AppPaths paths) => new(PathInStateFolder(paths));

    /// <summary>Where <see cref="InStateFolder"/> writes.</summary>
    public static string PathInStateFolder(AppPaths paths) => System.IO.Path.Combine(paths.State, "zorv.log");

    public void Write(LogLine line)
    {
        // The wall clock only stamps the file's lines; it never reaches the frame logic.
        var stamp = clock.GetLocalNow().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        var bytes = Encoding.UTF8.GetBytes($"{stamp} {LogLineFormat.Format(line)}\n");
        lock (gate)
        {
            if (failed)
            {
                return;
            }

            try
            {
                var s = Open();
                if (s.Length > 0 && s.Length + bytes.Length > MaxBytes)
                {
                    Rotate();
                    s = Open();
                }

                s.Write(bytes);
                s.Flush();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                failed = true;
                stream?.Dispose();
                stream = null;
                Console.Error.Write($"Log file {Path} cannot be written, file logging stops: {ex.Message}\n");
            }
        }
    }

    /// <summary>Adds this sink to <paramref name="log"/>.</summary>
    public FileLogSink AttachTo(Log log)
    {
        log.AddSink(Write);
        return this;
    }

    public void Dispose()
    {
        lock (gate)
        {
            stream?.Dispose();
            stream = null;
            failed = true;
        }
    }

    private FileStream Open()
    {
        if (stream is null)
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }

        return stream;
    }

    private void Rotate()
    {
        stream?.Dispose();
        stream = null;
        File.Move(Path, PreviousPath, overwrite: true);
    }
}
