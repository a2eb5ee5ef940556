/*
 * Checks what happens from start to exit: the timed intro, the explanation panel with its stored
 * choice, and the order in which the back key closes things. Each test steps a headless
 * ShellScreen frame by frame, so time passes only as frames are stepped. Tests about the next
 * start share one user folder between two screens, and the value under ReviewKey carries the
 * choice across. Tests of buttons and keys call PastIntro first, so that neither the intro nor the
 * explanation is in the way.
 */
using Zorv.Viewer.Shell;
using Zorv.Viewer.Tests.Shell.Support;

namespace Zorv.Viewer.Tests.Shell;

public sealed class StartManagerTests
{
    /// <summary>
    /// The rates run from 30 to 1000 frames a second. A fade that adds a fixed amount per frame
    /// would pass at one of them at most.
    /// </summary>
    [Theory]
    [InlineData(1 / 30f)]
    [InlineData(1 / 60f)]
    [InlineData(1 / 240f)]
    [InlineData(1 / 1000f)]
    public void The_intro_takes_the_same_seconds_at_any_frame_rate(float frame)
    {
        using var shell = new ShellScreen(review: 1);
        var start = shell.Screen.StartManager;
        // The constructor has already stepped two frames at the host's own duration, so the times
        // below are very slightly behind the real total; the checks leave room for that.
        shell.Host.FrameDuration = frame;

        StepSeconds(shell, 1.8f);
        Assert.Equal(1f, start.Fades, 3);
        Assert.Equal(1f, shell.Screen.ShellPanels.Text1.Color.A, 3);

        // Held until 3 s, then about 3.3 s of fade-out with the logo growing by about 0.2.
        StepSeconds(shell, 1.1f);
        Assert.Equal(1f, start.Fades, 3);
        // This brings the total to about 6.1 s. With the fade-out running from 3 s for about 3.3
        // s, the logo is nearly gone but still up, hence the narrow range just above zero.
        StepSeconds(shell, 3.2f);
        Assert.True(shell.Shown("Logo"), $"the intro ended early at {frame}");
        Assert.InRange(start.Fades, 0.001f, 0.1f);
        // At about 6.4 s the end near 6.3 s has passed. Together with the check before, this pins
        // the end of the intro to a window of 0.3 s.
        StepSeconds(shell, 0.3f);
        Assert.False(shell.Shown("Logo"), $"the intro still shows at {frame}");
        Assert.True(start.IntroEnded);
        Assert.InRange(shell.Screen.ShellPanels.MainLogo.Transform.LocalScale.X, 1.18f, 1.22f);
        Assert.True(shell.Scene.Log.Contains(StartManager.IntroEndedLog));
        shell.Host.ThrowIfFaulted();
    }

    [Fact]
    public void A_first_frame_longer_than_the_hold_skips_the_intro()
    {
        var folder = Directory.CreateTempSubdirectory("zorv-shell-").FullName;
        try
        {
            using var shell = new ShellScreen(folder, review: 1);
            Assert.True(shell.Shown("Logo"));
            // Each of these frames lasts 4 s, longer than the hold that ends at 3 s. The intro
            // must cope with such a jump and be gone after the second one.
            shell.Host.Step(1, 4f);
            shell.Host.Step(1, 4f);
            Assert.False(shell.Shown("Logo"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The rows are: panel shown and left unticked, so it returns; shown and ticked, so 1 is stored
    /// and it stays away; already dismissed, so it stays away.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0, true)]
    [InlineData(0, true, 1, false)]
    [InlineData(1, false, 1, false)]
    public void The_explanation_panel_keeps_the_users_choice_from_the_next_start_on(int stored, bool tick, int storedAfter, bool shownNextStart)
    {
        var folder = Directory.CreateTempSubdirectory("zorv-shell-").FullName;
        try
        {
            using (var first = new ShellScreen(folder, review: stored))
            {
                first.Host.Step();
                Assert.Equal(stored == 0, first.Shown("ExplainPanel"));
                if (first.Shown("ExplainPanel"))
                {
                    if (tick)
                    {
                        first.Tap("ReviewToggle");
                    }

                    first.Tap("ReviewExitButton");
                    Assert.False(first.Shown("ExplainPanel"));
                }
                else
                {
                    // The panel isn't up in this row, so its button can't be tapped and the
                    // handler is called directly. With the toggle off it must still leave the
                    // stored 1 alone and not bring the panel back.
                    first.Screen.ShellPanels.ReviewToggle.IsOn = tick;
                    first.Screen.StartManager.ReviewExitButton();
                }

                Assert.Equal(storedAfter, first.Services.Store.GetInt(StartManager.ReviewKey));
            }

            // Leaving out the review argument makes this start read the choice stored by the first
            // one.
            using var second = new ShellScreen(folder);
            second.Host.Step();
            Assert.Equal(shownNextStart, second.Shown("ExplainPanel"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Ticking_the_toggle_hides_the_panel_only_from_the_next_start()
    {
        using var shell = new ShellScreen(review: 0);
        shell.Tap("ReviewToggle");
        Assert.True(shell.Shown("ExplainPanel"));
        // Hiding and showing the panel again makes it go through activation a second time, which
        // must not act on the tick and hide it for good.
        shell.Screen.ShellPanels.ExplainPanel.SetActive(false);
        shell.Screen.ShellPanels.ExplainPanel.SetActive(true);
        shell.Host.Step(5);
        Assert.True(shell.Shown("ExplainPanel"));
    }

    [Fact]
    public void The_back_key_closes_the_panels_one_by_one_in_their_order_then_the_menu_then_offers_the_exit()
    {
        using var shell = new ShellScreen(review: 1);
        shell.PastIntro();
        var quits = 0;
        // The handler merely counts, so a wrong quit shows up as a number.
        shell.Services.Native.QuitRequested += () => quits++;
        // This is the closing order the back key must follow, first to last.
        string[] order = ["Joinpanel", "provisionPanel", "Loginpanel", "ExitPanel", "SampleRequestPanel", "LanguagesPanel", "SettingsPanel"];
        shell.Tap("LeftMenuButton");
        // Panels are opened in reverse, and the menu before them, so the result comes from a
        // deliberate activation order and each run starts with all seven up.
        foreach (var name in order.Reverse())
        {
            shell.Object(name).SetActive(true);
        }

        var closed = new List<string>();
        for (var press = 0; press < order.Length; press++)
        {
            // Comparing the visible panels before and after each press records what it closed. If
            // one press closed two, a later press would find no panel left and close the menu,
            // which the check after the loop would catch.
            var before = order.Where(shell.Shown).ToList();
            shell.Escape();
            closed.AddRange(before.Where(n => !shell.Shown(n)));
        }

        Assert.Equal(order, closed);
        Assert.True(shell.Screen.ButtonSlider.LeftMenuOpen);

        // With no panel left, this press must close the menu alone; the exit question may come up
        // only on the next one.
        shell.Escape();
        Assert.False(shell.Screen.ButtonSlider.LeftMenuOpen);
        Assert.False(shell.Shown("ExitPanel"));

        shell.Escape();
        Assert.True(shell.Shown("ExitPanel"));
        // Escape on the exit question means no: the panel closes and nothing has asked to quit.
        shell.Escape();
        Assert.False(shell.Shown("ExitPanel"));
        Assert.Equal(0, quits);
        shell.Host.ThrowIfFaulted();
    }

    [Theory]
    [InlineData("LeftMenuButton")]
    [InlineData("RightMenuButton")]
    public void Escape_that_closes_a_message_dialog_leaves_the_open_menu_open(string menuButton)
    {
        using var shell = new ShellScreen(review: 1);
        shell.PastIntro();
        shell.Tap(menuButton);
        shell.Dialog.Show("Notice", "Something happened");
        shell.Host.Step();

        shell.Escape();
        Assert.False(shell.Dialog.IsShowing);
        // The test runs for either menu, so it accepts whichever of the two was opened.
        Assert.True(shell.Screen.ButtonSlider.LeftMenuOpen || shell.Screen.ButtonSlider.RightMenuOpen);
        Assert.False(shell.Shown("ExitPanel"));

        shell.Escape();
        Assert.False(shell.Screen.ButtonSlider.LeftMenuOpen || shell.Screen.ButtonSlider.RightMenuOpen);
    }

    [Fact]
    public void Escape_in_a_field_of_a_form_closes_the_form_at_once_and_a_message_dialog_over_it_first()
    {
        using var shell = new ShellScreen(review: 1);
        shell.PastIntro();
        shell.Tap("LoginButton");
        shell.Tap("PWField");
        var field = shell.Screen.AccountPanels.PwField;
        Assert.True(field.IsFocused);

        shell.Dialog.Show("Message", "over the form");
        shell.Host.Step();
        shell.Escape();
        Assert.False(shell.Dialog.IsShowing);
        Assert.True(shell.Shown("Loginpanel"));

        // The field is tapped again so that the next Escape starts from a focused field, whatever
        // the dialog did to the focus.
        shell.Tap("PWField");
        shell.Escape();
        Assert.False(field.IsFocused);
        Assert.False(shell.Shown("Loginpanel"));
        // The closed form must also give up the selection, or a hidden field would remain the
        // selected object.
        Assert.Null(Engine.UI.Events.EventSystem.For(shell.Scene).SelectedGameObject);
    }

    [Fact]
    public void Exit_asks_first_and_quits_only_on_yes()
    {
        using var shell = new ShellScreen(review: 1);
        shell.PastIntro();
        var quits = 0;
        shell.Services.Native.QuitRequested += () => quits++;

        shell.Tap("ExitButton");
        Assert.True(shell.Shown("ExitPanel"));
        Assert.Equal(0, quits);
        shell.Tap("ExitNoButton");
        Assert.False(shell.Shown("ExitPanel"));
        Assert.Equal(0, quits);

        shell.Tap("ExitButton");
        shell.Tap("ExitYesButton");
        Assert.Equal(1, quits);
    }

    [Theory]
    [InlineData("SampleRequestButton", "SampleRequestPanel")]
    [InlineData("SettingsButton", "SettingsPanel")]
    [InlineData("LanguagesButton", "LanguagesPanel")]
    [InlineData("ExitButton", "ExitPanel")]
    public void Each_bar_button_opens_its_panel_and_the_panels_close_button_or_escape_closes_it(string button, string panel)
    {
        using var shell = new ShellScreen(review: 1);
        shell.PastIntro();
        shell.Tap(button);
        Assert.True(shell.Shown(panel));
        shell.Escape();
        Assert.False(shell.Shown(panel));
    }

    [Fact]
    public void The_kiosk_factor_is_minus_one_unless_the_screen_sets_another()
    {
        using var shell = new ShellScreen(review: 1);
        Assert.Equal(-1f, shell.Screen.StartManager.iskiosk);
        // The component must be reachable by its object name, and be the same instance the screen
        // exposes.
        Assert.Same(shell.Screen.StartManager, shell.Scene.FindComponent<StartManager>("StartManager"));
    }

    /// <summary>
    /// Turns seconds into whole frames at the current duration. Rounding matters because the
    /// division may land just below a whole number: 1.8 s at 1/60 s should give 108 frames, and a
    /// plain cast could give 107.
    /// </summary>
    private static void StepSeconds(ShellScreen shell, float seconds) =>
        shell.Host.Step((int)MathF.Round(seconds / shell.Host.FrameDuration));
}
