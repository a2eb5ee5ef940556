using Zorv.Smoke.Tests.Support;

namespace Zorv.Smoke.Tests.Viewer;

/// <summary>The real program and the embedded demo server: a member registers, signs in, sees its own models, signs out.</summary>
[Collection(DesktopCollection.Name)]
public class AccountSmokeTests(XvfbDisplay display)
{
    // The middle of the window, where the account panels open (top-left origin, as in the screenshot).
    private const int PanelLeft = 440, PanelTop = 250, PanelWidth = 400, PanelHeight = 300;

    [Fact]
    public void A_member_registers_signs_in_sees_its_models_and_signs_out()
    {
        var run = DesktopProgram.Run(
            display,
            """
            waitobj Three-Seat Sofa 30
            waitstill 30
            screenshot start.png
            click LoginButton
            waitstill 30
            screenshot login.png
            click JoinStartButton
            waitstill 30
            click Toggle1
            click Toggle2
            screenshot terms.png
            click NextButton
            waitstill 30
            click JoinIDField
            type weaver7
            click IdCheckButton
            waitlog "WWW Ok!: 0" 20
            waitstill 30
            click JoinPWField
            type loom12345
            click JoinPWField2
            type loom12345
            click JoinNameField
            type Weaver
            click JoinPhoneField
            type 0105551234
            screenshot join.png
            click JoinButton
            waitlog "WWW Ok!: 1" 20
            waitstill 30
            screenshot joined.png
            click Button
            waitstill 30
            screenshot login-new-member.png
            type loom12345
            key enter
            waitobj LogoutButton 30
            click LogoutButton
            waitstill 30
            click Button
            waitstill 30
            click LoginButton
            waitstill 30
            type demo
            key tab
            type demo1234
            key enter
            waitobj Ottoman 30
            click LeftMenuButton
            waitstill 30
            screenshot member.png
            click LogoutButton
            waitstill 30
            screenshot signedout.png
            quit
            """,
            [],
            TimeSpan.FromSeconds(180)).AssertSucceeded();

        // The password never reaches the log in any form; the script's own echo of typed text is the driver's, not the app's.
        var appLines = run.Output.Split('\n').Where(l => !l.Contains("drive:", StringComparison.Ordinal));
        Assert.DoesNotContain(appLines, l => l.Contains("loom12345", StringComparison.Ordinal) || l.Contains("demo1234", StringComparison.Ordinal));

        var start = run.Screenshot("start.png").Mean(PanelLeft, PanelTop, PanelWidth, PanelHeight);
        foreach (var panel in new[] { "login.png", "terms.png", "join.png" })
        {
            var shot = run.Screenshot(panel).Mean(PanelLeft, PanelTop, PanelWidth, PanelHeight);
            Assert.True(shot.DistanceTo(start) > 20, $"{panel} should show its panel over the view; {shot} against {start}.");
        }

        // The new member finds the login open with its ID filled in, and signs in with the keyboard alone.
        Assert.Contains(appLines, l => l.TrimEnd().EndsWith(" weaver7", StringComparison.Ordinal));

        // Signed in, the member's own models join the public ones; signed out, they are gone again.
        Assert.Contains("Ottoman", run.Output, StringComparison.Ordinal);
        Assert.True(run.Screenshot("member.png").Mean(20, 460, 320, 200).DistanceTo(run.Screenshot("signedout.png").Mean(20, 460, 320, 200)) > 10,
            "The third row of the model panel holds the member's models only while signed in.");
    }
}
