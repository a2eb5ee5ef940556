/*
 * Checks what a frame time recorder leaves in its file once it is disposed. The recorder gets
 * frames through OnFrame and also picks up lines written to the Log it was made with, so both
 * routes are tried before and after Dispose.
 */
using System.Diagnostics;
using Zorv.Desktop.Diagnostics;
using Zorv.Engine.Core;

namespace Zorv.Desktop.Tests.Diagnostics;

public class FrameTimeRecorderTests
{
    [Fact]
    public void Frames_and_marker_lines_after_the_recorder_is_closed_are_dropped_and_the_file_keeps_what_came_before()
    {
        var folder = Directory.CreateTempSubdirectory("zorv-frames-").FullName;
        try
        {
            var path = Path.Combine(folder, "frames.txt");
            var log = new Log();
            // ToFile may return null; with a path in a fresh folder the test counts on a recorder.
            var recorder = FrameTimeRecorder.ToFile(path, log)!;
            var now = Stopwatch.GetTimestamp();
            recorder.OnFrame(new FrameTiming(0, now, now, now, MouseUp: false, HeldBack: 0));
            log.Info("Bundle fetched: 10 bytes");
            // Closes the file before it is read below. The log lives on, so its later lines must
            // neither throw nor reach the file.
            recorder.Dispose();

            // The program's log goes on after the frame loop has ended (shutdown, a late pool task).
            log.Info("Unloaded 3 unused assets");
            recorder.OnFrame(new FrameTiming(1, now, now, now, MouseUp: false, HeldBack: 0));
            recorder.Write("late line");

            var lines = File.ReadAllLines(path);
            Assert.Contains(lines, l => l.StartsWith("F 0 ", StringComparison.Ordinal));
            // The marker was logged after frame 0, so it is expected under number 1.
            Assert.Contains(lines, l => l.StartsWith("E 1 ", StringComparison.Ordinal) && l.EndsWith("Bundle fetched: 10 bytes", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains("Unloaded", StringComparison.Ordinal) || l.StartsWith("F 1 ", StringComparison.Ordinal) || l == "late line");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
