/*
 * Tests the buffer that takes log lines before the real log exists. Each test fills an EarlyLog,
 * or leaves it empty, and hands it to a Log through AttachTo, which passes on what was held. From
 * then on Write reaches that log directly, so the tests compare the log's lines with the order of
 * the writes. Attaching works once per EarlyLog.
 */
using Zorv.Desktop.Diagnostics;
using Zorv.Engine.Core;

namespace Zorv.Desktop.Tests.Diagnostics;

public class EarlyLogTests
{
    [Fact]
    public void LinesBeforeTheLogArriveFirstInTheirOrderWithTheirLevelsThenLaterLinesGoStraightThrough()
    {
        var early = new EarlyLog();
        early.Write(LogLevel.Info, "raylib: Initializing raylib 5.5");
        early.Write(LogLevel.Warning, "raylib: GLFW: no cursor shape");
        early.Write(LogLevel.Error, "raylib: SHADER: failed");
        var log = new Log();
        // Gives the log a line of its own first, to show that held lines are appended after it and
        // not put in front.
        log.Info("the log's own first line");

        early.AttachTo(log);
        early.Write(LogLevel.Info, "raylib: DISPLAY: Device initialized successfully");

        Assert.Equal(
            [
                new LogLine(LogLevel.Info, "the log's own first line"),
                new LogLine(LogLevel.Info, "raylib: Initializing raylib 5.5"),
                new LogLine(LogLevel.Warning, "raylib: GLFW: no cursor shape"),
                new LogLine(LogLevel.Error, "raylib: SHADER: failed"),
                new LogLine(LogLevel.Info, "raylib: DISPLAY: Device initialized successfully"),
            ],
            log.Lines);
    }

    [Fact]
    public void LinesOverTheLimitAreDroppedAndCountedNotHeldWithoutBound()
    {
        var early = new EarlyLog();
        // Writes five lines too many: 0 to HeldLimit - 1 are held, the last five only add to the
        // dropped count.
        for (var i = 0; i < EarlyLog.HeldLimit + 5; i++)
        {
            early.Write(LogLevel.Info, $"line {i}");
        }

        var log = new Log();
        early.AttachTo(log);

        // The held lines plus one warning, which comes last and gives the number dropped.
        Assert.Equal(EarlyLog.HeldLimit + 1, log.Lines.Count);
        Assert.Equal($"line {EarlyLog.HeldLimit - 1}", log.Lines[EarlyLog.HeldLimit - 1].Text);
        Assert.Equal(new LogLine(LogLevel.Warning, "5 log lines written before the log was open were dropped"), log.Lines[^1]);
    }

    [Fact]
    public async Task LinesWrittenOnAnotherThreadWhileTheLogIsAttachedAreNeitherLostNorAheadOfTheHeldOnes()
    {
        const int Held = 200;
        // If the writer finishes before the attach, all 200 + 700 = 900 lines are held, so
        // HeldLimit must be at least 900 for the expected list to come out whole.
        const int Late = 700;
        var early = new EarlyLog();
        for (var i = 0; i < Held; i++)
        {
            early.Write(LogLevel.Info, $"held {i}");
        }

        var log = new Log();
        var started = new TaskCompletionSource();
        var writer = Task.Run(() =>
        {
            started.SetResult();
            for (var i = 0; i < Late; i++)
            {
                early.Write(LogLevel.Info, $"late {i}");
            }
        });
        // Waits until the writer runs, so that the attach can fall among its writes; the expected
        // order is the same wherever it falls.
        await started.Task;
        early.AttachTo(log);
        await writer;

        var expected = Enumerable.Range(0, Held).Select(i => $"held {i}").Concat(Enumerable.Range(0, Late).Select(i => $"late {i}"));
        Assert.Equal(expected, log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void ASecondLogCannotBeAttached()
    {
        var early = new EarlyLog();
        early.AttachTo(new Log());

        Assert.Throws<InvalidOperationException>(() => early.AttachTo(new Log()));
    }
}
