/*
 * Checks how application folders are derived from environment variables and how log lines reach a
 * file or a text writer. The path tests pass their own lookup over a dictionary, so the machine's
 * real environment plays no part. The log tests attach a sink to a fresh Log, write through that
 * Log and read back what came out. xUnit builds and disposes an instance per test, so log files
 * sit in a temp folder of their own.
 */
using Zorv.Engine.Core;
using Zorv.Engine.Services.Logging;
using Zorv.Engine.Services.Storage;

namespace Zorv.Engine.Tests.Services;

public sealed class PathsAndLogTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Zorv_home_moves_every_folder_under_one_root()
    {
        // XDG_CONFIG_HOME and HOME are set as well, to show that ZORV_HOME wins over them.
        var env = new Dictionary<string, string?> { ["ZORV_HOME"] = "/tmp/run1", ["XDG_CONFIG_HOME"] = "/home/u/.cfg", ["HOME"] = "/home/u" };
        var paths = AppPaths.FromEnvironment(v => env.GetValueOrDefault(v));

        Assert.Equal(["/tmp/run1/config", "/tmp/run1/data", "/tmp/run1/state", "/tmp/run1/cache", "/tmp/run1/pictures"], new[] { paths.Config, paths.Data, paths.State, paths.Cache, paths.Pictures });
    }

    [Fact]
    public void Without_zorv_home_the_xdg_folders_are_used_and_relative_ones_ignored()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // The relative XDG_STATE_HOME gives way to the default under HOME; data and cache are
        // unset and fall back in the same way.
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = "/home/u",
            ["XDG_CONFIG_HOME"] = "/home/u/.cfg",
            ["XDG_STATE_HOME"] = "relative/state",
            ["XDG_PICTURES_DIR"] = "/home/u/Bilder",
        };
        var paths = AppPaths.FromEnvironment(v => env.GetValueOrDefault(v));

        Assert.Equal("/home/u/.cfg/zorv-viewer", paths.Config);
        Assert.Equal("/home/u/.local/share/zorv-viewer", paths.Data);
        Assert.Equal("/home/u/.local/state/zorv-viewer", paths.State);
        Assert.Equal("/home/u/.cache/zorv-viewer", paths.Cache);
        Assert.Equal("/home/u/Bilder", paths.Pictures);
    }

    [Fact]
    public void The_log_file_keeps_whole_lines_from_many_threads_and_stays_capped()
    {
        var path = folder.File("state/zorv.log");
        var log = new Log { KeepLines = 10 };
        using var sink = new FileLogSink(path, maxBytes: 16 * 1024).AttachTo(log);

        // A line averages about 65 bytes, so 4000 of them come to some 260 KB and force the 16 KB
        // file to roll over.
        Parallel.For(0, 4000, i => log.Info($"line {i} {new string('x', i % 50)}"));

        Assert.InRange(new FileInfo(path).Length, 1, 16 * 1024);
        Assert.InRange(new FileInfo(sink.PreviousPath).Length, 1, 16 * 1024);
        var lines = File.ReadAllLines(sink.PreviousPath).Concat(File.ReadAllLines(path)).ToList();
        // A line torn or mixed by concurrent writers would not match; x* allows none, because i %
        // 50 can be 0.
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

        Assert.Equal("WARN  WWW Error: HTTP/1.1 404 Not Found\nERROR www error x\n", writer.ToString().Replace("\r\n", "\n", StringComparison.Ordinal));
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_never_breaks_logging()
    {
        // A folder that already has the log's name makes opening the file fail.
        Directory.CreateDirectory(folder.File("zorv.log"));
        var log = new Log();
        using var sink = new FileLogSink(folder.File("zorv.log")).AttachTo(log);

        log.Info("first");
        log.Info("second");

        Assert.True(log.Contains("second"));
    }
}
