using Zorv.Smoke.Tests.Support;

namespace Zorv.Smoke.Tests.Viewer;

/// <summary>The real program: compare mode with two panes dressed in different textiles.</summary>
[Collection(DesktopCollection.Name)]
public class CompareSmokeTests(XvfbDisplay display)
{
    // The two panes of the 1280 × 800 window (top-left origin): below the textile tools under the bar, above the pane
    // labels, clear of the view tools at the right edge.
    private const int PaneTop = 130, PaneHeight = 600, PaneWidth = 640, Margin = 40;

    [Fact]
    public void Two_panes_show_the_model_in_two_textiles()
    {
        var run = DesktopProgram.Run(
            display,
            """
            waitobj Armchair 30
            waitstill 30
            click LeftMenuButton
            waitstill 30
            click Armchair
            waitlog "number of bundles" 120
            waitstill 30
            click CompareButton
            waitlog "Compare mode: 2 panes" 5
            waitstill 30
            screenshot compare-plain.png
            click RightMenuButton
            waitstill 30
            click Classic Twill
            click RightMenuButton
            waitstill 30
            tap 330 430
            waitstill 30
            click RightMenuButton
            waitstill 30
            tap 980 360
            click RightMenuButton
            waitstill 30
            tap 900 430
            waitstill 30
            screenshot compare-dressed.png
            quit
            """,
            [],
            TimeSpan.FromSeconds(240)).AssertSucceeded();

        // Before dressing both panes show the same model the same way; after it, the cloth differs between the panes.
        var plain = run.Screenshot("compare-plain.png");
        var dressed = run.Screenshot("compare-dressed.png");
        var same = 0;
        var model = new List<(int X, int Y)>();
        for (var y = PaneTop; y < PaneTop + PaneHeight; y += 3)
        {
            // The sky changes only from top to bottom: the pane's edge shows it on each row.
            var sky = plain.At(Margin / 2, y);
            for (var x = Margin; x < PaneWidth - Margin; x += 3)
            {
                if (plain.At(x, y).DistanceTo(sky) > 40)
                {
                    model.Add((x, y));
                    same += plain.At(x, y).DistanceTo(plain.At(x + PaneWidth, y)) <= 12 ? 1 : 0;
                }
            }
        }

        Assert.True(model.Count > 2000, $"The model should fill part of the left pane: {model.Count} pixels.");
        Assert.True(same > model.Count * 9 / 10, $"Both panes should show the undressed model alike: {same} of {model.Count} pixels match.");

        var apart = model.Count(p => dressed.At(p.X, p.Y).DistanceTo(dressed.At(p.X + PaneWidth, p.Y)) > 40);
        var leftChanged = model.Count(p => dressed.At(p.X, p.Y).DistanceTo(plain.At(p.X, p.Y)) > 40);
        var rightChanged = model.Count(p => dressed.At(p.X + PaneWidth, p.Y).DistanceTo(plain.At(p.X + PaneWidth, p.Y)) > 40);
        Assert.True(leftChanged > model.Count / 3, $"The left pane should wear the twill: {leftChanged} of {model.Count} pixels changed.");
        Assert.True(rightChanged > model.Count / 3, $"The right pane should wear the green weave: {rightChanged} of {model.Count} pixels changed.");
        Assert.True(apart > model.Count / 4, $"The panes should differ in their cloth: {apart} of {model.Count} pixels differ.");
        Assert.Contains("Compare mode: 2 panes", run.LogFile, StringComparison.Ordinal);
    }
}
