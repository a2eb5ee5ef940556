/*
 * Checks the places where log lines end up: a size-capped file with one predecessor, plain
 * standard error text, and the shorter terminal view. Each test attaches a sink to a new Log,
 * writes through the log and then looks at the file or at a StringWriter. Line ends are normalised
 * before comparing, so the expected text holds on any platform.
 */
using Zorv.Engine.Core;
using Zorv.Engine.Services.Logging;

namespace Zorv.Engine.Tests.Services.Logging;

public sealed class LogSinkTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_log_file_keeps_whole_lines_from_many_threads_and_stays_capped()
    {
        var path = folder.File("state/zorv.log");
        var log = new Log { KeepLines = 10 };
        using var sink = new FileLogSink(path, maxBytes: 16 * 1024).AttachTo(log);

        // Some 4000 lines of about 65 bytes come to roughly 260 KB, far above the 16 KB cap, so
        // the file has to roll over many times while several threads write. The varying run of x's
        // gives lines of different lengths.
        Parallel.For(0, 4000, i => log.Info($"line {i} {new string('x', i % 50)}"));

        Assert.InRange(new FileInfo(path).Length, 1, 16 * 1024);
        Assert.InRange(new FileInfo(sink.PreviousPath).Length, 1, 16 * 1024);
        // The sink is still open here, so its lines must already be on disk and the file must
        // allow reading meanwhile.
        var lines = File.ReadAllLines(sink.PreviousPath).Concat(File.ReadAllLines(path)).ToList();
        // The pattern is anchored at both ends, so a line cut off by a rollover or mixed with
        // another thread's line fails.
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} INFO  line (\d+) x*$", l));
        Assert.Contains(lines, l => l.Contains("line 3999 ", StringComparison.Ordinal) || l.EndsWith("line 3999", StringComparison.Ordinal));
    }

    [Fact]
    public void Stderr_lines_are_plain_text_with_the_level()
    {
        var writer = new StringWriter();
        var log = new Log();
        new StderrLogSink(writer).AttachTo(log);

        log.Warn("WWW Error: HTTP/1.1 404 Not Found");
        log.Error("www error x");

        // Level names are padded to five characters plus a space, which gives two spaces after
        // WARN and one after ERROR.
        Assert.Equal("WARN  WWW Error: HTTP/1.1 404 Not Found\nERROR www error x\n", writer.ToString().Replace("\r\n", "\n", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first expected line comes from the sink, not from the test's three log calls. It appears
    /// in both modes, while the other INFO line shows only with everyLine set.
    /// </summary>
    [Theory]
    [InlineData(false, "INFO  ZORV Viewer log: /home/u/.local/state/zorv/zorv.log\nWARN  WWW Error: refused\nERROR www error x\n")]
    [InlineData(true, "INFO  ZORV Viewer log: /home/u/.local/state/zorv/zorv.log\nINFO  shader 들어옴\nWARN  WWW Error: refused\nERROR www error x\n")]
    public void The_terminal_names_the_log_file_and_shows_trace_lines_only_in_a_scripted_run(bool everyLine, string expected)
    {
        var writer = new StringWriter();
        var log = new Log();
        new TerminalLogSink("/home/u/.local/state/zorv/zorv.log", everyLine, writer).AttachTo(log);

        log.Info("shader 들어옴");
        log.Warn("WWW Error: refused");
        log.Error("www error x");

        Assert.Equal(expected, writer.ToString().Replace("\r\n", "\n", StringComparison.Ordinal));
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_never_breaks_logging()
    {
        // A directory under the file's name makes opening it fail. Logging twice shows that the
        // first failure does not upset the next line.
        Directory.CreateDirectory(folder.File("zorv.log"));
        var log = new Log();
        using var sink = new FileLogSink(folder.File("zorv.log")).AttachTo(log);

        log.Info("first");
        log.Info("second");

        Assert.True(log.Contains("second"));
    }
}
