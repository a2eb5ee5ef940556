using Zorv.Smoke.Tests.Support;

namespace Zorv.Smoke.Tests;

/// <summary>The real program on the demo screen: what it draws and how it reacts to scripted input.</summary>
[Collection(DesktopCollection.Name)]
public class DemoScreenSmokeTests(XvfbDisplay display)
{
    // Where the demo screen puts things in a 1280x800 window (top-left origin, as in the screenshot).
    private const int CubeLeft = 380, CubeTop = 260, CubeSize = 180;
    private const int PanelLeft = 820, PanelTop = 600, PanelWidth = 400, PanelHeight = 120;
    private const int TitleLeft = 816, TitleTop = 44, TitleWidth = 400, TitleHeight = 44;
    private const int ButtonLeft = 826, ButtonTop = 156, ButtonWidth = 50, ButtonHeight = 36;

    [Fact]
    public void Draws_the_lit_textured_cube_over_the_sky_and_the_widget_panel()
    {
        var run = DesktopProgram.Run(display, "wait 30\nscreenshot demo.png\nquit", ["--demo"]).AssertSucceeded();
        var shot = run.Screenshot("demo.png");

        Assert.Equal((1280, 800), (shot.Width, shot.Height));

        // The sky is a vertical gradient: the far-left column holds its colour for each row.
        var covered = 0;
        var total = 0;
        var orange = 0;
        var teal = 0;
        for (var y = CubeTop; y < CubeTop + CubeSize; y++)
        {
            var sky = shot.At(4, y);
            for (var x = CubeLeft; x < CubeLeft + CubeSize; x++)
            {
                var p = shot.At(x, y);
                total++;
                covered += p.DistanceTo(sky) > 40 ? 1 : 0;
                orange += p.R > p.B + 60 && p.G > p.B ? 1 : 0;
                teal += p.B > p.R + 30 && p.G > p.R + 20 ? 1 : 0;
            }
        }

        Assert.True(covered > total * 0.8, $"The cube should cover its part of the view; {covered} of {total} pixels differ from the sky.");

        // Both yarn colours of the fabric texture show: the surface is textured, not one flat colour.
        Assert.True(orange > total / 10 && teal > total / 10, $"Expected the fabric's orange and teal ribs, got {orange} orange and {teal} teal of {total}.");

        // Lit: the face towards the light is brighter than the texture's darkest rib would be unlit, and not washed out.
        var mean = shot.Mean(CubeLeft, CubeTop, CubeSize, CubeSize);
        Assert.InRange(mean.Luminance, 40, 230);

        // The panel is a dark, nearly opaque plate over the sky; its title is light text.
        var panel = shot.Mean(PanelLeft, PanelTop, PanelWidth, PanelHeight);
        Assert.True(panel.Luminance < 60, $"The widget panel should be dark, got {panel}.");
        var titleInk = shot.Region(TitleLeft, TitleTop, TitleWidth, TitleHeight).Count(p => p.Luminance > 180);
        Assert.True(titleInk > 300, $"The panel title should be drawn as light text; {titleInk} light pixels found.");
    }

    [Fact]
    public void A_scripted_click_on_the_button_by_name_changes_it_on_screen()
    {
        var run = DesktopProgram.Run(
            display,
            """
            # click the demo button by its object name and look at it before and after
            wait 20
            screenshot before.png
            click DemoButton
            wait 3
            screenshot after.png
            quit
            """,
            ["--demo"]).AssertSucceeded();

        Assert.Contains("demo: button clicked 1", run.Output, StringComparison.Ordinal);
        var before = run.Screenshot("before.png").Mean(ButtonLeft, ButtonTop, ButtonWidth, ButtonHeight);
        var after = run.Screenshot("after.png").Mean(ButtonLeft, ButtonTop, ButtonWidth, ButtonHeight);

        Assert.True(before.G < 110 && Math.Abs(before.R - before.G) < 30, $"Before the click the button should be grey, got {before}.");
        Assert.True(after.G > before.G + 50 && after.G > after.R + 60, $"After the click the button should be green, got {after} (before {before}).");
    }

    [Fact]
    public void Escape_is_the_back_key_and_does_not_close_the_window()
    {
        var run = DesktopProgram.Run(display, "wait 5\nkey escape\nwait 10\nscreenshot still-open.png\nquit", ["--demo"]).AssertSucceeded();

        Assert.DoesNotContain("window closed", run.Output, StringComparison.Ordinal);
        run.Screenshot("still-open.png");
    }

    [Theory]
    [InlineData("wait 5\nwaitobj NoSuchObject 0.5\nquit", 1, "timed out after 0.5 s")]
    [InlineData("wait 5\nclick NoSuchButton\nquit", 1, "no active object named 'NoSuchButton'")]
    [InlineData("wait 5\nteleport home\nquit", 2, "unknown step 'teleport'")]
    public void A_failing_script_ends_the_program_with_a_non_zero_exit_code_and_says_why(string script, int exitCode, string reason)
    {
        var run = DesktopProgram.Run(display, script, ["--demo"]);

        Assert.True(run.ExitCode == exitCode, $"Expected exit code {exitCode}, got {run.ExitCode}. Output:\n{run.Output}");
        Assert.Contains(reason, run.Output, StringComparison.Ordinal);
    }
}
