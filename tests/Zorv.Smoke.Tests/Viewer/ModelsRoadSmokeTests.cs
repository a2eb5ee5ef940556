using Zorv.Smoke.Tests.Support;

namespace Zorv.Smoke.Tests.Viewer;

/// <summary>The real program on its default screen and the embedded demo server: from the model panel to a model in the view.</summary>
[Collection(DesktopCollection.Name)]
public class ModelsRoadSmokeTests(XvfbDisplay display)
{
    // The free middle of a 1280x800 window between the side menus (top-left origin, as in the screenshot).
    private const int ViewLeft = 420, ViewTop = 200, ViewWidth = 440, ViewHeight = 300;

    // The first thumbnail of the model panel, once the left menu is open.
    private const int ThumbLeft = 24, ThumbTop = 90, ThumbSize = 130;

    [Fact]
    public void A_click_on_a_thumbnail_loads_the_model_into_the_view()
    {
        // The benchmarks' frame-time file comes along: every frame, the click's release, the placed model drawn whole,
        // and its memory a second later.
        var times = Path.Combine(Path.GetTempPath(), "zorv-frames-" + Guid.NewGuid().ToString("N"));
        WorkFolders.Register(times);
        var run = DesktopProgram.Run(
            display,
            """
            waitobj Three-Seat Sofa 30
            click LeftMenuButton
            waitstill 30
            screenshot before.png
            click Three-Seat Sofa
            waitlog number of bundles 60
            waitstill 30
            screenshot after.png
            waitsec 1.5
            quit
            """,
            [],
            TimeSpan.FromSeconds(240),
            new Dictionary<string, string> { ["ZORV_FRAME_TIMES"] = Path.Combine(times, "frames.txt") }).AssertSucceeded();

        Assert.Contains("shader 들어옴", run.Output, StringComparison.Ordinal);
        Assert.Contains("shader 셋팅", run.Output, StringComparison.Ordinal);

        var lines = File.ReadAllLines(Path.Combine(times, "frames.txt"));
        var frames = lines.Where(l => l.StartsWith("F ", StringComparison.Ordinal)).Select(l => l.Split(' ')).ToList();
        Assert.True(frames.Count > 60, $"Every frame is written; got {frames.Count}.");
        Assert.Equal(Enumerable.Range(0, frames.Count).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), frames.Select(f => f[1]));
        Assert.Contains(frames, f => f[5] == "1");
        var placed = lines.Single(l => l.StartsWith("E ", StringComparison.Ordinal) && l.Contains(" number of bundles", StringComparison.Ordinal));
        var placedFrame = int.Parse(placed.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains(frames, f => int.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture) >= placedFrame && f[6] == "0");
        Assert.Contains(lines, l => l.StartsWith("M ", StringComparison.Ordinal));

        var before = run.Screenshot("before.png");
        var after = run.Screenshot("after.png");

        // The thumbnail's picture arrived: a light studio picture, not the dark placeholder.
        Assert.True(before.Mean(ThumbLeft, ThumbTop, ThumbSize, ThumbSize).Luminance > 120, "The first thumbnail should show its picture.");

        // Before the click the middle of the view is sky; after it the model covers a good part of it.
        var changed = 0;
        var total = 0;
        for (var y = ViewTop; y < ViewTop + ViewHeight; y += 2)
        {
            for (var x = ViewLeft; x < ViewLeft + ViewWidth; x += 2)
            {
                total++;
                changed += after.At(x, y).DistanceTo(before.At(x, y)) > 40 ? 1 : 0;
            }
        }

        Assert.True(changed > total / 4, $"The model should cover the middle of the view; {changed} of {total} pixels changed.");
    }
}
