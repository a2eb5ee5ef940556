using Zorv.Smoke.Tests.Support;

namespace Zorv.Smoke.Tests.Viewer;

/// <summary>How the real program ends (its Exit button, SIGTERM, Ctrl-C) and what its terminal and log file hold.</summary>
[Collection(DesktopCollection.Name)]
public class ProgramEndSmokeTests(XvfbDisplay display)
{
    private static int Occurrences(string text, string fragment) => text.Split('\n').Count(l => l.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public void The_Exit_button_ends_the_program_with_0_and_every_line_is_logged_once()
    {
        // Exit asks first; if the answer did nothing, the step after it would fail the run: the program must end before it.
        var run = DesktopProgram.Run(
            display,
            """
            waitobj Three-Seat Sofa 30
            click ExitButton
            waitstill 30
            click ExitYesButton
            wait 30
            waitobj NoSuchObjectAfterExit 1
            """,
            [],
            TimeSpan.FromSeconds(120)).AssertSucceeded();

        Assert.DoesNotContain("NoSuchObjectAfterExit", run.LogFile, StringComparison.Ordinal);
        Assert.Equal(1, Occurrences(run.LogFile, "Embedded demo server at"));

        // The log file is there before the window opens: raylib's first line of its start reaches it, once.
        Assert.Equal(1, Occurrences(run.LogFile, "raylib: Initializing raylib"));
        Assert.Equal(1, Occurrences(run.LogFile, "The viewer has ended"));
    }

    [Theory]
    [InlineData("TERM", "SIGTERM")]
    [InlineData("INT", "SIGINT")]
    public async Task A_signal_ends_a_normal_start_as_Exit_does_and_the_terminal_shows_only_what_needs_action(string signal, string logged)
    {
        using var program = DesktopProgram.StartNormally(display);
        program.WaitUntil(p => p.LogFile.Contains("throw Exception: no model is present", StringComparison.Ordinal), "the screen's start", TimeSpan.FromSeconds(90));

        // A few seconds of frames: the catalogs arrive and their trace lines are written.
        await Task.Delay(TimeSpan.FromSeconds(3));

        program.Signal(signal);
        var run = program.WaitForExit(TimeSpan.FromSeconds(30)).AssertSucceeded();

        // The log file keeps every line word for word, trace lines included, each once.
        var log = run.LogFile;
        Assert.Contains("shader 들어옴", log, StringComparison.Ordinal);
        Assert.Contains("throw Exception: no model is present", log, StringComparison.Ordinal);
        Assert.Contains(logged + " received: the viewer ends", log, StringComparison.Ordinal);
        Assert.Equal(1, Occurrences(log, "Embedded demo server at"));
        Assert.Equal(1, Occurrences(log, "The viewer has ended"));

        // The terminal names the log file and holds no trace lines and no warning that needs nothing done.
        Assert.Contains("ZORV Viewer log: " + Path.Combine(run.HomeFolder, "state", "zorv.log"), run.Output, StringComparison.Ordinal);
        foreach (var trace in new[] { "shader 들어옴", "shader 셋팅", "ITEM BEFORE", "ITEM AFTER", "throw Exception", "demo content's key", "Embedded demo server" })
        {
            Assert.DoesNotContain(trace, run.Output, StringComparison.Ordinal);
        }
    }
}
