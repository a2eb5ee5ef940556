using Zorv.Smoke.Tests.Support;

namespace Zorv.Smoke.Tests;

/// <summary>The real program on the demo screen: what it draws and how it reacts to scripted input.</summary>
[Collection(DesktopCollection.Name)]
public class DemoScreenSmokeTests(XvfbDisplay display)
{
    // Where the demo screen puts things in a 1280x800 window (top-left origin, as in the screenshot).
    private const int CubeLeft = 720, CubeTop = 150, CubeSize = 170;
    private const int ColumnLeft = 40, ColumnTop = 656, ColumnWidth = 380, ColumnHeight = 50;
    private const int SwatchLeft = 40, SwatchTop = 500, SwatchWidth = 380, SwatchHeight = 150;
    private const int TitleLeft = 40, TitleTop = 40, TitleWidth = 380, TitleHeight = 36;
    private const int ToggleBoxLeft = 46, ToggleBoxTop = 178, ToggleBoxSize = 16;
    private const int FieldLeft = 44, FieldTop = 314, FieldWidth = 300, FieldHeight = 32;

    [Fact]
    public void Draws_the_lit_textured_cube_over_the_sky_and_the_widget_panel()
    {
        var run = DesktopProgram.Run(display, "wait 12\nscreenshot demo.png\nquit", ["--demo"]).AssertSucceeded();
        var shot = run.Screenshot("demo.png");

        Assert.Equal((1280, 800), (shot.Width, shot.Height));

        // The sky is a vertical gradient: column 450 (between the widget column and the grid) holds its colour per row.
        var covered = 0;
        var total = 0;
        var orange = 0;
        var teal = 0;
        for (var y = CubeTop; y < CubeTop + CubeSize; y++)
        {
            var sky = shot.At(450, y);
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

        // Lit by the key light from behind the camera: with the light reaching the faces the camera sees, the cube is
        // clearly brighter than the ambient light alone would make it (about 60 with the normals turned away), not washed out.
        var mean = shot.Mean(CubeLeft, CubeTop, CubeSize, CubeSize);
        Assert.True(mean.Luminance is > 90 and < 230, $"The cube should be lit by the key light, mean {mean} (luminance {mean.Luminance:0}).");

        // The widget column is a dark plate over the sky; its title is light text.
        var column = shot.Mean(ColumnLeft, ColumnTop, ColumnWidth, ColumnHeight);
        Assert.True(column.Luminance < 60, $"The widget column should be dark, got {column}.");
        var titleInk = shot.Region(TitleLeft, TitleTop, TitleWidth, TitleHeight).Count(p => p.Luminance > 180);
        Assert.True(titleInk > 300, $"The title should be drawn as light text; {titleInk} light pixels found.");

        // The fabric swatch picture: upright (the red band of the picture's first rows on top, its white square at the
        // top-left) and with rounded corners (the column shows through at the very corner).
        var band = shot.Mean(SwatchLeft + 150, SwatchTop + 4, 200, 8);
        var square = shot.Mean(SwatchLeft + 8, SwatchTop + 22, 60, 12);
        var bottom = shot.Mean(SwatchLeft + 150, SwatchTop + SwatchHeight - 14, 200, 10);
        var corner = shot.At(SwatchLeft + 1, SwatchTop + 1);
        Assert.True(band.R > 180 && band.G < 90, $"The swatch's top edge should be the picture's red band, got {band}.");
        Assert.True(square.Luminance > 200, $"The picture's white square should be at the top-left, got {square}.");
        Assert.True(bottom.G > 80, $"The swatch's bottom should show the ribs, not the band, got {bottom}.");
        Assert.True(corner.Luminance < 80 && corner.R < 120, $"The swatch's corner should be cut round, got {corner}.");
    }

    [Fact]
    public void Scripted_clicks_by_name_reach_the_widgets_and_the_3D_object()
    {
        var run = DesktopProgram.Run(
            display,
            """
            # a UI widget and a 3D object, both clicked by their object names, and text typed into a field
            wait 8
            screenshot before.png
            click Toggle
            click DemoCube
            click NameField
            type Zorv2026
            wait 3
            screenshot after.png
            quit
            """,
            ["--demo"]).AssertSucceeded();

        // The typed text replaced the field's placeholder.
        var fieldBefore = run.Screenshot("before.png").Region(FieldLeft, FieldTop, FieldWidth, FieldHeight).ToList();
        var fieldAfter = run.Screenshot("after.png").Region(FieldLeft, FieldTop, FieldWidth, FieldHeight).ToList();
        var changed = fieldBefore.Zip(fieldAfter).Count(p => p.First.DistanceTo(p.Second) > 60);
        Assert.True(changed > 100, $"Typing should change the name field; {changed} pixels changed.");

        var before = run.Screenshot("before.png").Mean(ToggleBoxLeft, ToggleBoxTop, ToggleBoxSize, ToggleBoxSize);
        var after = run.Screenshot("after.png").Mean(ToggleBoxLeft, ToggleBoxTop, ToggleBoxSize, ToggleBoxSize);
        Assert.True(before.B > before.R + 100, $"The toggle starts on (blue check), got {before}.");
        Assert.True(after.R > 180 && Math.Abs(after.R - after.B) < 40, $"After the click the toggle is off (light box), got {after}.");

        // The tap on the cube went through the engine's ray cast at the point the renderer drew it.
        Assert.Contains("demo: cube tapped 1", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_glTF_model_is_drawn_with_its_own_textures_in_place_of_the_cube()
    {
        var chair = Path.Combine(RepositoryRoot(), "src", "Zorv.Server", "DemoAssets", "SheenChair.glb");
        var run = DesktopProgram.Run(display, "wait 12\nscreenshot model.png\nquit", ["--demo", "--model", chair]).AssertSucceeded();
        var shot = run.Screenshot("model.png");

        Assert.Contains("demo: showing a model of", run.Output, StringComparison.Ordinal);

        // The chair's velvet is red; the cube's orange and teal ribs are gone.
        var pixels = shot.Region(CubeLeft, CubeTop, CubeSize, CubeSize).ToList();
        var velvet = pixels.Count(p => p.R > p.G + 80 && p.R > p.B + 80);
        var teal = pixels.Count(p => p.B > p.R + 30 && p.G > p.R + 20);
        Assert.True(velvet > pixels.Count / 5, $"Expected the chair's red velvet in view, {velvet} of {pixels.Count} pixels.");
        Assert.True(teal < pixels.Count / 50, $"The cube should be hidden, yet {teal} teal pixels remain.");
    }

    [Fact]
    public void Escape_is_the_back_key_and_does_not_close_the_window()
    {
        var run = DesktopProgram.Run(display, "wait 5\nkey escape\nwait 10\nscreenshot still-open.png\nquit", ["--demo"]).AssertSucceeded();

        Assert.DoesNotContain("window closed", run.Output, StringComparison.Ordinal);
        run.Screenshot("still-open.png");
    }

    [Fact]
    public void The_screens_own_quit_ends_a_script_with_success()
    {
        var run = DesktopProgram.Run(display, "wait 5\nclick QuitButton\nwait 600\nscreenshot never.png", ["--demo"]);

        Assert.True(run.ExitCode == 0, $"Expected exit code 0, got {run.ExitCode}. Output:\n{run.Output}");
        Assert.False(File.Exists(Path.Combine(run.ScreenshotFolder, "never.png")), "The steps after the quit should not run.");
    }

    [Fact]
    public void Without_a_reachable_display_the_program_says_so_instead_of_crashing()
    {
        var run = DesktopProgram.Run(display, "quit", ["--demo"], environment: new Dictionary<string, string> { ["DISPLAY"] = ":9876" });

        Assert.True(run.ExitCode == 4, $"Expected exit code 4, got {run.ExitCode}. Output:\n{run.Output}");
        Assert.Contains("The X display ':9876' cannot be opened.", run.Output, StringComparison.Ordinal);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zorv.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The tests do not run inside the repository.");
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
