/*
 * Checks reading a log by cursor. LinesSince takes the cursor from the previous call and returns
 * the lines written since along with a new cursor, which counts lines ever written, not lines
 * kept. A reader can therefore carry on after lines were dropped or the log was cleared.
 */
using Zorv.Engine.Core;

namespace Zorv.Engine.Tests.Core;

public class LogTests
{
    private static string[] Texts(LogLine[] lines) => [.. lines.Select(l => l.Text)];

    [Fact]
    public void Lines_since_a_cursor_are_each_given_once_and_lines_dropped_meanwhile_are_skipped()
    {
        var log = new Log { KeepLines = 3 };
        log.Info("a");
        log.Info("b");

        var (first, seen) = log.LinesSince(0);
        Assert.Equal(["a", "b"], Texts(first));
        Assert.Equal(2, seen);

        var (none, same) = log.LinesSince(seen);
        Assert.Empty(none);
        Assert.Equal(2, same);

        // Five more lines while the log keeps three: the two oldest of them are gone, the rest come in order.
        foreach (var text in new[] { "c", "d", "e", "f", "g" })
        {
            log.Info(text);
        }

        var (later, now) = log.LinesSince(seen);
        Assert.Equal(["e", "f", "g"], Texts(later));
        // Two lines and then five make 7, although only three are still held.
        Assert.Equal(7, now);
    }

    [Fact]
    public void A_cleared_log_gives_only_lines_written_after_the_clearing()
    {
        var log = new Log();
        log.Info("before");
        var (_, seen) = log.LinesSince(0);
        log.Info("lost");
        log.Clear();
        log.Info("after");

        var (lines, now) = log.LinesSince(seen);

        Assert.Equal(["after"], Texts(lines));
        // "before", "lost" and "after" make 3: clearing removes lines but does not set the count
        // back.
        Assert.Equal(3, now);
        // A cursor beyond the end gives no lines instead of failing.
        Assert.Empty(log.LinesSince(long.MaxValue).Lines);
    }
}
