/*
 * Checks how command line arguments become DesktopOptions: known options fill properties, others
 * stay in Arguments, and a missing or unusable value throws an ArgumentException.
 */
using Zorv.Desktop.Hosting;

namespace Zorv.Desktop.Tests.Hosting;

public class DesktopOptionsTests
{
    [Fact]
    public void Reads_the_program_options_and_leaves_the_rest_to_the_screen()
    {
        var options = DesktopOptions.Parse(["--demo", "--drive", "run.zdrive", "--server", "http://127.0.0.1:5000", "--screenshot-dir", "out"]);

        Assert.True(options.Demo);
        Assert.Equal("run.zdrive", options.DriveScript);
        Assert.Equal("out", options.ScreenshotDirectory);
        // An option the parser does not know is passed on, not refused.
        Assert.Contains("--server", options.Arguments);
        Assert.False(options.Help);
    }

    [Theory]
    [InlineData("--drive")]
    [InlineData("--screenshot-dir")]
    [InlineData("--drive", "--demo")]
    public void An_option_without_its_value_is_refused(params string[] args)
    {
        // With "--drive", "--demo" the next word is itself an option, so it must count as a
        // missing value and not as a script name.
        var ex = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        Assert.Contains("needs a value", ex.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("0.5", 0.5f)]
    [InlineData("1", 1f)]
    [InlineData("0", null)]
    [InlineData("1.5", null)]
    [InlineData("-0.5", null)]
    [InlineData("half", null)]
    [InlineData("NaN", null)]
    public void A_screenshot_scale_is_a_share_of_the_window_above_0_and_at_most_1(string value, float? expected)
    {
        // A null marks a value to refuse. NaN parses as a float and fails every comparison, so a
        // test for "too small or too large" alone would let it through.
        if (expected is { } scale)
        {
            Assert.Equal(scale, DesktopOptions.Parse(["--screenshot-scale", value]).ScreenshotScale);
        }
        else
        {
            Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--screenshot-scale", value]));
        }
    }
}
