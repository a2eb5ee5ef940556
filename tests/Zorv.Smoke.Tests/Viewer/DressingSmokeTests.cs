using Zorv.Smoke.Tests.Support;

namespace Zorv.Smoke.Tests.Viewer;

/// <summary>The real program: a model dressed from the catalog in all-parts and single-part mode, and the tiling slider.</summary>
[Collection(DesktopCollection.Name)]
public class DressingSmokeTests(XvfbDisplay display)
{
    private const int ViewTop = 70, ViewHeight = 720, ViewWidth = 880;

    // A press on the model is a short drag: the view moves the model down by 0.2 units a second while the button is held
    // (one frame of a scripted tap, at most 0.1 s: 0.02 units, about five pixels of the armchair in this frame).
    private const int TapDriftRows = 8;

    // Where the tooltip opens beside the textile panel (top-left origin).
    private const int TooltipLeft = 260, TooltipTop = 140, TooltipWidth = 560, TooltipHeight = 120;

    [Fact]
    public void Swatches_dress_the_cloth_parts_and_leave_the_frame_alone()
    {
        var run = DesktopProgram.Run(
            display,
            """
            waitobj Armchair 30
            waitstill 30
            screenshot empty.png
            click LeftMenuButton
            waitstill 30
            click Armchair
            waitlog "number of bundles" 120
            waitstill 30
            screenshot plain.png
            click RightMenuButton
            waitstill 30
            click Classic Twill
            wait 3
            screenshot tooltip.png
            click RightMenuButton
            waitstill 30
            click Seat
            waitstill 30
            screenshot dressed-all.png
            drag 610 96 462 96 20
            waitstill 30
            screenshot tiled.png
            click SinglePartButton
            click RightMenuButton
            waitstill 30
            click Oxford Weave
            click RightMenuButton
            waitstill 30
            click Seat
            waitstill 30
            screenshot dressed-one.png
            quit
            """,
            [],
            TimeSpan.FromSeconds(300)).AssertSucceeded();

        var empty = run.Screenshot("empty.png");
        var plain = run.Screenshot("plain.png");
        var model = ViewMask.Of(plain, empty, 0, ViewTop, ViewWidth, ViewHeight);
        Assert.True(model.Count > 3000, $"The model should be in view, found {model}.");

        // The tooltip shows the hovered swatch's data: a dark plate with light text beside the panel, over the sky.
        var tooltip = run.Screenshot("tooltip.png");
        Assert.True(tooltip.Mean(TooltipLeft, TooltipTop, TooltipWidth, TooltipHeight).Luminance < 70, "The tooltip's plate should cover the view.");
        Assert.True(plain.Mean(TooltipLeft, TooltipTop, TooltipWidth, TooltipHeight).Luminance > 100, "Without a hovered swatch that part of the view is sky.");
        Assert.True(tooltip.Region(TooltipLeft, TooltipTop, TooltipWidth, TooltipHeight).Count(p => p.Luminance > 180) > 300, "The tooltip should carry light text.");

        // All-parts mode: a tap on the model puts the twill on the cloth; the frame (the brown, wooden pixels) stays.
        var dressed = run.Screenshot("dressed-all.png");
        var (cloth, frame) = Split(plain, empty);
        Assert.True(frame.Count > 200, $"The wooden frame should be in view: {frame.Count} pixels.");
        var clothChanged = cloth.Count(p => dressed.At(p.X, p.Y).DistanceTo(plain.At(p.X, p.Y)) > 30);
        var frameChanged = FrameChanged(frame, plain, dressed);
        Assert.True(clothChanged > cloth.Count / 2, $"The cloth should change colour: {clothChanged} of {cloth.Count} pixels changed.");
        Assert.True(frameChanged < Math.Max(20, frame.Count / 10), $"The frame should not change: {frameChanged} of {frame.Count} pixels changed.");

        // The slider changes the tiling of the cloth, and only of the cloth. A dark twill's weave differs by a few levels
        // only once tone mapped; an untouched tiling leaves the picture the same to the level.
        var tiled = run.Screenshot("tiled.png");
        var tilingChanged = cloth.Count(p => tiled.At(p.X, p.Y).DistanceTo(dressed.At(p.X, p.Y)) > 5);
        Assert.True(tilingChanged > 50, $"Dragging the tiling slider should change the pattern: {tilingChanged} pixels changed.");
        Assert.True(FrameChanged(frame, plain, tiled) < Math.Max(20, frame.Count / 10), "The slider should leave the frame alone.");

        // Single-part mode: only the seat takes the second textile, so most of the cloth keeps the twill.
        var one = run.Screenshot("dressed-one.png");
        var secondChanged = cloth.Count(p => one.At(p.X, p.Y).DistanceTo(tiled.At(p.X, p.Y)) > 30);
        Assert.InRange(secondChanged, 50, cloth.Count * 2 / 3);
    }

    /// <summary>
    /// Frame pixels of <paramref name="plain"/> whose colour <paramref name="after"/> does not show, with the model lowered
    /// by the rows the taps on it may have moved it (the fewest changed pixels of any such drift count).
    /// </summary>
    private static int FrameChanged(List<(int X, int Y)> frame, Picture plain, Picture after) =>
        Enumerable.Range(0, TapDriftRows + 1).Min(drift => frame.Count(p => p.Y + drift >= after.Height || after.At(p.X, p.Y + drift).DistanceTo(plain.At(p.X, p.Y)) > 30));

    /// <summary>The model's pixels split into light fabric and the brown wooden frame and legs.</summary>
    private static (List<(int X, int Y)> Cloth, List<(int X, int Y)> Frame) Split(Picture plain, Picture empty)
    {
        var cloth = new List<(int, int)>();
        var frame = new List<(int, int)>();
        for (var y = ViewTop; y < ViewTop + ViewHeight; y += 2)
        {
            for (var x = 0; x < ViewWidth; x += 2)
            {
                var p = plain.At(x, y);
                if (p.DistanceTo(empty.At(x, y)) <= 40)
                {
                    continue;
                }

                // The wood is brown, dark or light (red well above blue); undyed fabric is near white.
                if (p.R > p.B + 40)
                {
                    frame.Add((x, y));
                }
                else if (p.Luminance > 170)
                {
                    cloth.Add((x, y));
                }
            }
        }

        return (cloth, frame);
    }
}
