/*
 * Checks how AutomationScript.Parse turns text into steps, without running any of them. Valid
 * lines are parsed alone and compared by value with the expected step; bad lines are placed inside
 * a longer script, so that the line number in the exception is checked as well. The last test
 * covers comments, blank lines and Windows line ends, which must not shift the numbers that later
 * error messages rely on.
 */
using Zorv.Engine.Input;
using Zorv.Engine.Testing.Automation;

namespace Zorv.Engine.Tests.Testing.Automation;

public class AutomationScriptTests
{
    /// <summary>
    /// Each text is a single line, so each step expects line number 1. Several rows mark where one
    /// reading gives way to another: tap with two numbers is a point, but "tap 10" and "tap NaN 3"
    /// name objects. A last number after waitlog is the timeout, unless it is the only word
    /// ("waitlog 404") or stands inside the quotes ("count 1").
    /// </summary>
    public static TheoryData<string, AutomationStep> ValidLines => new()
    {
        { "click LoginButton", new TapObjectStep(1, "LoginButton") },
        { "tap Main Camera", new TapObjectStep(1, "Main Camera") },
        { "click \"Item 3\"", new TapObjectStep(1, "Item 3") },
        { "tap 10 20.5", new TapPointStep(1, 10, 20.5f) },
        { "tap 10", new TapObjectStep(1, "10") },
        { "tap NaN 3", new TapObjectStep(1, "NaN 3") },
        { "drag 1 2 3 4", new DragStep(1, 1, 2, 3, 4, AutomationScript.DefaultDragFrames) },
        { "drag 1 2 3 4 25", new DragStep(1, 1, 2, 3, 4, 25) },
        { "scroll -2.5", new ScrollStep(1, -2.5f) },
        { "key escape", new KeyStep(1, Key.Escape) },
        { "key Back", new KeyStep(1, Key.Escape) },
        { "key return", new KeyStep(1, Key.Enter) },
        { "key backspace", new KeyStep(1, Key.Backspace) },
        { "type hello world", new TypeStep(1, "hello world") },
        { "type \"  padded \"", new TypeStep(1, "  padded ") },
        { "type 안녕하세요", new TypeStep(1, "안녕하세요") },
        { "wait 0", new WaitFramesStep(1, 0) },
        { "WAIT 12", new WaitFramesStep(1, 12) },
        { "waitsec 1.5", new WaitSecondsStep(1, 1.5) },
        { "waitlog WWW Ok!:", new WaitLogStep(1, "WWW Ok!:", AutomationScript.DefaultTimeoutSeconds) },
        { "waitlog WWW Ok!: 30", new WaitLogStep(1, "WWW Ok!:", 30) },
        { "waitlog \"count 1\"", new WaitLogStep(1, "count 1", AutomationScript.DefaultTimeoutSeconds) },
        { "waitlog \"count 1\" 5", new WaitLogStep(1, "count 1", 5) },
        { "waitlog 404", new WaitLogStep(1, "404", AutomationScript.DefaultTimeoutSeconds) },
        { "waitobj Inventory 3", new WaitObjectStep(1, "Inventory", 3) },
        { "waitstill", new WaitStillStep(1, AutomationScript.DefaultTimeoutSeconds) },
        { "waitstill 20", new WaitStillStep(1, 20) },
        { "screenshot shots/a.png", new ScreenshotStep(1, "shots/a.png") },
        { "quit", new QuitStep(1) },
    };

    [Theory]
    [MemberData(nameof(ValidLines))]
    public void Parses_each_step(string line, AutomationStep expected)
    {
        var script = AutomationScript.Parse(line);

        Assert.Equal(expected, Assert.Single(script.Steps));
    }

    /// <summary>
    /// The limits differ by step: "wait 0" is valid and only negative counts are refused, while a
    /// timeout of 0 is an error. A number is not accepted as a key name.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "unknown step 'jump'")]
    [InlineData("click", "click needs an object name")]
    [InlineData("drag 1 2 3", "drag needs")]
    [InlineData("drag 1 2 3 4 0", "at least 1")]
    [InlineData("drag 1 2 x 4", "X2 is not a number")]
    [InlineData("scroll", "scroll needs AMOUNT")]
    [InlineData("scroll lots", "not a number")]
    [InlineData("key hyperspace", "unknown key 'hyperspace'")]
    [InlineData("key none", "unknown key")]
    [InlineData("key 3", "unknown key")]
    [InlineData("wait -1", "must not be negative")]
    [InlineData("wait 1.5", "not a whole number")]
    [InlineData("waitsec -2", "must not be negative")]
    [InlineData("waitlog", "needs a log text")]
    [InlineData("waitlog \"unclosed 3", "missing closing quote")]
    [InlineData("waitlog \"x\" soon", "TIMEOUT_S is not a number")]
    [InlineData("waitobj Panel 0", "must be above 0")]
    [InlineData("waitstill 0", "must be above 0")]
    [InlineData("waitstill soon", "TIMEOUT_S is not a number")]
    [InlineData("waitstill 1 2", "at most TIMEOUT_S")]
    [InlineData("quit now", "takes no arguments")]
    public void Rejects_bad_lines_with_their_line_number(string line, string message)
    {
        // The comment, the blank line and "wait 1" put the bad line at 4, so a parser that counted
        // only steps would report 2.
        var text = $"# header\n\nwait 1\n{line}\nquit";

        var ex = Assert.Throws<AutomationScriptException>(() => AutomationScript.Parse(text));
        Assert.Equal(4, ex.Line);
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
        Assert.StartsWith("line 4:", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Skips_comments_and_blank_lines_and_keeps_file_line_numbers()
    {
        var script = AutomationScript.Parse("# start\r\n\r\n   # indented comment\r\nwait 2\r\n\ttap 5 6  \r\n#quit\r\n");

        // Collection also demands exactly two steps, in this order.
        Assert.Collection(
            script.Steps,
            s => Assert.Equal(new WaitFramesStep(4, 2), s),
            s => Assert.Equal(new TapPointStep(5, 5, 6), s));
    }
}
