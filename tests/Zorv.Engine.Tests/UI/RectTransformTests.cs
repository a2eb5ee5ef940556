/*
 * Checks how anchors, pivot, position and size turn into a screen rectangle, and how that
 * rectangle follows its surroundings. The tests set layout properties on elements under a canvas
 * and read Rect straight away, without stepping a frame, so a change to the screen, a parent or
 * the canvas scale must show at the next read. Coordinates start at the bottom left with Y
 * upwards.
 */
using System.Numerics;
using Zorv.Engine.UI;
using Zorv.Engine.UI.Drawing;

namespace Zorv.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Each element is placed on an 800 × 600 screen, then the screen becomes 1000 × 400: stretched anchors follow
    /// the new size, fixed anchors keep their size and stay at their corner or centre.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, position, size        -> rect at 800x600          -> rect at 1000x400
    [InlineData(0f, 0f, 1f, 1f, .5f, .5f, 0f, 0f, -40f, -40f, 20, 20, 760, 560, 20, 20, 960, 360)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10f, -10f, 100f, 50f, 10, 540, 100, 50, 10, 340, 100, 50)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -10f, 10f, 100f, 50f, 690, 10, 100, 50, 890, 10, 100, 50)]
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 200f, 100f, 300, 250, 200, 100, 400, 150, 200, 100)]
    [InlineData(0f, 1f, 1f, 1f, .5f, 1f, 0f, 0f, 0f, 80f, 0, 520, 800, 80, 0, 320, 1000, 80)]
    public void Anchors_pivot_and_offsets_place_the_rectangle_and_follow_a_resize(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x1, float y1, float w1, float h1, float x2, float y2, float w2, float h2)
    {
        var screen = new UiScreen(800, 600);
        var rt = UiBuilder.Element(screen.Canvas.Transform, "E");
        // The size is added to the span between the anchors. In the first case that span is 800 ×
        // 600 and the size -40, giving 760 × 560, centred by the pivot at (20, 20). In the second
        // the anchors meet at the top left, so the top is 600 - 10 = 590 and the bottom 540.
        rt.AnchorMin = new Vector2(minX, minY);
        rt.AnchorMax = new Vector2(maxX, maxY);
        rt.Pivot = new Vector2(pivotX, pivotY);
        rt.AnchoredPosition = new Vector2(posX, posY);
        rt.SizeDelta = new Vector2(sizeX, sizeY);

        Assert.Equal(new UiRect(x1, y1, w1, h1), rt.Rect);
        screen.Scene.ScreenSize = new Vector2(1000, 400);
        Assert.Equal(new UiRect(x2, y2, w2, h2), rt.Rect);
    }

    [Fact]
    public void A_child_follows_its_parent_when_the_parent_moves_after_the_child_was_measured()
    {
        var screen = new UiScreen();
        var parent = UiBuilder.Element(screen.Canvas.Transform, "Parent").Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200));
        var child = UiBuilder.Element(parent.Transform, "Child").Place(new Vector2(1, 1), Vector2.Zero, new Vector2(50, 50));
        // This read matters: it measures the child before the parent moves, so a remembered
        // rectangle would be caught out below. The parent ends at 300, and a 50 wide child in its
        // top right corner starts at 250.
        Assert.Equal(new UiRect(250, 250, 50, 50), child.Rect);

        parent.AnchoredPosition = new Vector2(300, 0);

        // The parent now spans 300 to 500 across and 0 to 200 up, which puts the child at 500 - 50
        // and 200 - 50.
        Assert.Equal(new UiRect(450, 150, 50, 50), child.Rect);
    }

    [Theory]
    [InlineData(1280, 800, 0f, 1f)]
    [InlineData(2560, 1600, 0f, 2f)]
    [InlineData(640, 800, 0f, 0.5f)]
    [InlineData(640, 800, 1f, 1f)]
    [InlineData(2560, 400, 0.5f, 1f)]
    public void A_canvas_scaled_with_the_screen_sizes_its_units_from_the_reference_resolution(float width, float height, float match, float scale)
    {
        var screen = new UiScreen(width, height);
        screen.Canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        screen.Canvas.ReferenceResolution = new Vector2(1280, 800);
        screen.Canvas.MatchWidthOrHeight = match;
        var box = UiBuilder.Element(screen.Canvas.Transform, "Box").Place(new Vector2(1, 0), new Vector2(-10, 10), new Vector2(100, 50));

        // A match of 0 uses the width ratio and 1 the height ratio: at 640 × 800 these are 0.5 and
        // 1. Between them the blend is geometric: at 2560 × 400 the ratios 2 and 0.5 give 1, where
        // a plain average would give 1.25.
        Assert.Equal(scale, screen.Canvas.ScaleFactor, 4);
        var rect = box.Rect;
        Assert.Equal(width - (10 * scale), rect.XMax, 3);
        Assert.Equal(10 * scale, rect.Y, 3);
        // Size stays in canvas units whatever the scale, while Rect is in screen pixels.
        Assert.Equal(new Vector2(100, 50), box.Size);
    }
}
