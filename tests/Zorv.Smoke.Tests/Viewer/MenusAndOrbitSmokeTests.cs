using Zorv.Smoke.Tests.Support;

namespace Zorv.Smoke.Tests.Viewer;

/// <summary>The real program: the sky cycles, side menus open and close, and dragging and the wheel move the model.</summary>
[Collection(DesktopCollection.Name)]
public class MenusAndOrbitSmokeTests(XvfbDisplay display)
{
    // The 3D view below the top bar, left of the right menu's edge when it is open (top-left origin).
    private const int ViewTop = 70, ViewHeight = 720, ViewWidth = 880;

    [Fact]
    public void Menus_sky_drag_and_wheel_change_what_the_view_shows()
    {
        var zoom = string.Concat(Enumerable.Repeat("scroll 1\nwait 1\n", 40));
        var restSkies = string.Concat(Enumerable.Repeat("click BackgroundButton\n", Zorv.Viewer.Shell.ButtonManager.SkyCount - 1));
        var run = DesktopProgram.Run(
            display,
            $"""
            waitobj Armchair 30
            waitstill 30
            screenshot first-sky.png
            click BackgroundButton
            waitstill 30
            screenshot next-sky.png
            {restSkies}
            waitstill 30
            screenshot empty.png
            click LeftMenuButton
            waitstill 30
            screenshot left-open.png
            click Armchair
            waitlog "number of bundles" 120
            waitstill 30
            screenshot model.png
            click RightMenuButton
            waitstill 30
            screenshot right-open.png
            click RightMenuButton
            waitstill 30
            screenshot closed-again.png
            drag 640 420 760 420 12
            waitstill 30
            screenshot dragged.png
            {zoom}
            waitstill 30
            screenshot zoomed.png
            quit
            """,
            [],
            TimeSpan.FromSeconds(300)).AssertSucceeded();

        // The background button shows the next sky, and the whole ring leads back to the first; shown over the empty view,
        // as the zoom below may fill the window (the view left of the tools, where the pointer keeps the button lit).
        var empty = run.Screenshot("empty.png");
        var firstSky = run.Screenshot("first-sky.png");
        var nextSky = run.Screenshot("next-sky.png");
        Assert.True(nextSky.At(640, 780).DistanceTo(firstSky.At(640, 780)) > 15 || nextSky.At(300, 90).DistanceTo(firstSky.At(300, 90)) > 15, "The sky should change.");
        Assert.True(ViewMask.Of(empty, firstSky, 0, ViewTop, ViewWidth, ViewHeight, threshold: 8).Count == 0, "After the whole ring the first sky should show again.");

        // The left menu slides in over the view and out again when a model is chosen.
        Assert.True(ViewMask.Of(run.Screenshot("left-open.png"), empty, 0, ViewTop, 340, ViewHeight).Count > 20000, "The left menu should cover the left edge.");
        Assert.True(ViewMask.Of(run.Screenshot("model.png"), empty, 0, ViewTop, 300, ViewHeight).Count < 2000, "The left menu should be closed after a model is chosen.");

        var model = ViewMask.Of(run.Screenshot("model.png"), empty, 0, ViewTop, ViewWidth, ViewHeight);
        Assert.True(model.Count > 3000, $"The model should be in view, found {model}.");

        // With the right menu open the camera moves the model into the free part of the window, to the left.
        var shifted = ViewMask.Of(run.Screenshot("right-open.png"), empty, 0, ViewTop, ViewWidth, ViewHeight);
        Assert.True(shifted.CentreX < model.CentreX - 40, $"The model should move left beside the right menu: {model} then {shifted}.");
        var back = ViewMask.Of(run.Screenshot("closed-again.png"), empty, 0, ViewTop, ViewWidth, ViewHeight);
        Assert.InRange(back.CentreX, model.CentreX - 25, model.CentreX + 25);

        // A drag across the model turns it: its pixels change while it stays in place.
        var dragged = run.Screenshot("dragged.png");
        var turned = ViewMask.Of(dragged, run.Screenshot("closed-again.png"), 0, ViewTop, ViewWidth, ViewHeight);
        Assert.True(turned.Count > 500, $"Dragging should turn the model, {turned} changed.");

        // The wheel turned away from the user zooms in: the model grows.
        var zoomed = ViewMask.Of(run.Screenshot("zoomed.png"), empty, 0, ViewTop, ViewWidth, ViewHeight);
        var beforeZoom = ViewMask.Of(dragged, empty, 0, ViewTop, ViewWidth, ViewHeight);
        Assert.True(zoomed.Count > beforeZoom.Count * 1.3, $"Zooming in should enlarge the model: {beforeZoom} then {zoomed}.");
    }
}
