/*
 * Plays one scripted session in the real program at two window sizes and judges it from its exit
 * code, its output and its screenshots. The script takes the pictures while the program runs; the
 * assertions read them only after it has ended. The main screen shot serves as the reference:
 * panel shots must differ from it in the middle, and the Korean shot must differ in the top bar.
 */
using Zorv.Smoke.Tests.Support;

namespace Zorv.Smoke.Tests.Viewer;

/// <summary>A new user's first start, in English and then in Korean, to the exit question and out.</summary>
[Collection(DesktopCollection.Name)]
public class ShellTourSmokeTests(XvfbDisplay display)
{
    /// <summary>
    /// The order matters: main.png is taken once the explanation is closed, so it shows no panel,
    /// and each step after LanguageKo runs in Korean. There is no quit step, so the program's end
    /// has to come from ExitYesButton.
    /// </summary>
    private const string Tour = """
        wait 15
        screenshot intro.png
        waitlog "Intro ended" 60
        waitstill 30
        screenshot explain.png
        click ReviewToggle
        click ReviewExitButton
        waitstill 30
        screenshot main.png
        click SampleRequestButton
        waitstill 30
        screenshot walkthrough.png
        click SampleRequestCloseButton
        click LanguagesButton
        waitstill 30
        screenshot languages.png
        click LanguageKo
        waitstill 30
        screenshot main-ko.png
        click LoginButton
        waitstill 30
        type demo
        key tab
        type pw
        waitstill 30
        screenshot login-ko.png
        key escape
        click SampleRequestButton
        click WalkthroughNextButton
        click WalkthroughNextButton
        click WalkthroughNextButton
        click WalkthroughNextButton
        click WalkthroughNextButton
        waitstill 30
        screenshot walkthrough-ko.png
        key escape
        click SettingsButton
        waitstill 30
        screenshot settings-ko.png
        key escape
        click ExitButton
        waitstill 30
        screenshot exit-ko.png
        click ExitYesButton
        wait 60
        """;

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    public void A_first_start_shows_each_screen_in_both_languages_and_exit_asks_before_quitting(int width, int height)
    {
        var run = DesktopProgram.Run(display, Tour, ["--first-start", "--window", $"{width}x{height}"], TimeSpan.FromSeconds(180));

        // The script ends through the exit question's yes: the program quit by itself, with 0.
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Contains("Intro ended", run.Output, StringComparison.Ordinal);

        var intro = run.Screenshot("intro.png");
        var main = run.Screenshot("main.png");
        Assert.Equal((width, height), (intro.Width, intro.Height));

        // The intro's cover hides the screen; the explanation, the walkthrough and the exit question each cover its middle.
        Assert.True(intro.Mean(0, 0, width, 60).Luminance < 40, "the intro covers the top bar");
        Assert.True(main.Mean(0, 0, width, 60).DistanceTo(intro.Mean(0, 0, width, 60)) > 3, "the main screen shows after the intro");
        foreach (var covered in new[] { "explain.png", "walkthrough.png", "login-ko.png", "settings-ko.png", "exit-ko.png", "languages.png" })
        {
            var picture = run.Screenshot(covered);
            // At 1024x768 this compares the 200x80 rectangle whose corner is at (412, 344). Korean
            // panels are held against the English main screen too.
            Assert.True(picture.Mean((width / 2) - 100, (height / 2) - 40, 200, 80).DistanceTo(main.Mean((width / 2) - 100, (height / 2) - 40, 200, 80)) > 8, $"{covered} shows its panel");
        }

        // The Korean main screen has other labels in its top bar.
        var korean = run.Screenshot("main-ko.png");
        Assert.True(Differs(korean, main, 0, 0, width, 64), "the top bar's labels change with the language");
    }

    /// <summary>
    /// Samples every second row and column and stops at the first pixel more than 40 away, so one
    /// changed sample is enough. The rectangle must lie inside both pictures.
    /// </summary>
    private static bool Differs(Picture a, Picture b, int x, int y, int width, int height)
    {
        for (var yy = y; yy < y + height; yy += 2)
        {
            for (var xx = x; xx < x + width; xx += 2)
            {
                if (a.At(xx, yy).DistanceTo(b.At(xx, yy)) > 40)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
