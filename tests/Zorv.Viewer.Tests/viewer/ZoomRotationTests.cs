/*
 * Checks pinch and wheel zoom, panning and orbiting of an object, and which press picks the object
 * to drag. Each test builds its own View, a small scene with a camera, a box, a UI panel and the
 * component, then sets input and steps the host frame by frame. The starting field of view selects
 * the drag mode: the tests at 20 and 30 degrees expect panning, those at 60 expect orbiting.
 * Press, Release and Pinch run their own frames, and those frames count in the expected distances.
 */
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Physics;
using Zorv.Engine.Rendering;
using Zorv.Engine.Testing;
using Zorv.Engine.UI;
using Zorv.Viewer.Models;
using Zorv.Viewer.Viewing;

namespace Zorv.Viewer.Tests.Viewing;

public sealed class ZoomRotationTests
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Distance panned in one frame, 0.2 / 60 ≈ 0.0033 units. Expected positions are this times the
    /// number of frames run.
    /// </summary>
    private const float Step = Zoom_Rotation.PanSpeed * Dt;

    /// <summary>
    /// Halfway across the panel, which covers x from 0 to 200.
    /// </summary>
    private static readonly Vector2 OverUi = new(100, 400);
    private static readonly Vector2 OnObject = new(640, 400);
    /// <summary>
    /// Outside both the panel and the box. Even at 20 degrees, the narrowest starting field here,
    /// the box does not reach this far from the middle.
    /// </summary>
    private static readonly Vector2 Empty = new(1100, 700);

    /// <summary>
    /// A camera 5 units in front of a 1-unit box at the origin (drawn in the middle of a 1280×800 view), a UI panel over
    /// the left 200 pixels, and the orbit component on an object of its own.
    /// </summary>
    private sealed class View
    {
        /// <summary>
        /// The field of view picks the drag mode, and an object placed off z = 0 makes depth
        /// changes visible. The closing step runs a first frame with no input, before a test
        /// presses anything.
        /// </summary>
        public View(float fieldOfView = 60f, Vector3? objectAt = null)
        {
            Host = new HeadlessHost { FrameDuration = Dt };
            var scene = Host.Scene;
            Camera = scene.CreateObject(Zorv.Engine.Rendering.Camera.MainCameraName).AddComponent<Camera>();
            Camera.Transform.Position = new Vector3(0, 0, -5);
            Camera.FieldOfView = fieldOfView;
            Object = scene.CreateObject("Box");
            Object.AddComponent<BoxCollider>();
            Object.Transform.Position = objectAt ?? Vector3.Zero;
            var canvas = UiBuilder.Canvas(scene, "Canvas");
            // Anchored to the middle of the left edge and as tall as the view, so x alone decides
            // whether a point is over the UI.
            UiBuilder.Panel(canvas.Transform, "Panel", Color.Gray).Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(200, 800));
            Zoom = scene.CreateObject("Viewer").AddComponent<Zoom_Rotation>();
            Host.Step();
        }

        public HeadlessHost Host { get; }

        public Camera Camera { get; }

        public GameObject Object { get; }

        public Zoom_Rotation Zoom { get; }

        public Vector3 Position => Object.Transform.Position;

        /// <summary>
        /// Gives the point to press for an object away from the centre. Ask for it before pressing,
        /// since the press frame may already move the object.
        /// </summary>
        public Vector2 ScreenOf(Vector3 world)
        {
            var p = Camera.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }

        /// <summary>Presses the primary button at <paramref name="point"/> and runs that frame.</summary>
        public void Press(Vector2 point)
        {
            Host.Input.MouseDown(point);
            Host.Step();
        }

        public void Release()
        {
            // The frame after the release lets the component see the button up, so the next Press
            // counts as a new one.
            Host.Input.MouseUp();
            Host.Step();
        }

        /// <summary>Two fingers go down (one frame), then finger 1 moves by <paramref name="spread"/> pixels away from finger 0.</summary>
        public void Pinch(Vector2 first, Vector2 second, float spread, float dt = Dt)
        {
            Host.Input.TouchDown(0, first);
            Host.Input.TouchDown(1, second);
            // This frame records the starting distance between the fingers; the change of distance
            // in the next one is what zooms.
            Host.Step();
            var away = Vector2.Normalize(second - first);
            // Moving along the line through both fingers changes their distance by exactly the
            // spread. A negative spread brings them together, and zero leaves the distance alone.
            Host.Input.TouchMove(1, second + (away * spread));
            // The given duration applies to the moving frame alone, so a long frame tests one zoom
            // step.
            Host.Step(1, dt);
        }
    }

    /// <summary>
    /// The expected zoom: a fraction of the remaining way to the target, capped at the whole way.
    /// With a fraction of 0.01, 60 heading for 1 becomes 60 − 0.59 = 59.41.
    /// </summary>
    private static float ZoomedFrom(float fov, float target, float dt = Dt) => fov + ((target - fov) * Math.Clamp(dt * Zoom_Rotation.ZoomRate, 0, 1));

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    public void A_pinch_zooms_unless_both_fingers_are_over_the_ui(bool firstOverUi, bool secondOverUi, bool zooms)
    {
        var view = new View();
        // Both UI points lie within the 200-pixel panel and both others well to its right, so the
        // four rows cover each combination of fingers.
        var first = firstOverUi ? new Vector2(60, 300) : new Vector2(700, 300);
        var second = secondOverUi ? new Vector2(150, 500) : new Vector2(900, 500);

        view.Pinch(first, second, spread: 30);

        Assert.Equal(zooms ? ZoomedFrom(60, Zoom_Rotation.ZoomInTarget) : 60f, view.Camera.FieldOfView, 4);
        // Two fingers zoom and must not drag the object as well.
        Assert.Equal(Vector3.Zero, view.Position);
        view.Host.ThrowIfFaulted();
    }

    [Theory]
    // Only the sign of the spread counts: a hair's breadth and a wide spread zoom by the same fraction.
    [InlineData(0.5f, Zoom_Rotation.ZoomInTarget)]
    [InlineData(1f, Zoom_Rotation.ZoomInTarget)]
    [InlineData(300f, Zoom_Rotation.ZoomInTarget)]
    [InlineData(-0.5f, Zoom_Rotation.ZoomOutTarget)]
    [InlineData(-150f, Zoom_Rotation.ZoomOutTarget)]
    public void Any_spread_or_pinch_moves_the_field_of_view_by_the_same_fraction(float spread, float target)
    {
        var view = new View();

        // The fingers start about 361 pixels apart, so even a spread of −150 leaves them apart and
        // in the same order.
        view.Pinch(new Vector2(500, 300), new Vector2(800, 500), spread);

        Assert.Equal(ZoomedFrom(60, target), view.Camera.FieldOfView, 4);
    }

    [Fact]
    public void Resting_fingers_change_nothing_and_the_last_distance_follows_them()
    {
        var view = new View();
        view.Host.Input.TouchDown(0, new Vector2(500, 300));
        view.Host.Input.TouchDown(1, new Vector2(800, 700));
        // The fingers are 300 pixels apart across and 400 down, so the recorded distance is 500.
        // Half a second of stillness must not zoom at all, hence the exact comparison that
        // follows.
        view.Host.Step(30);

        Assert.Equal(60f, view.Camera.FieldOfView);
        Assert.Equal(500f, view.Zoom.PrevZoomDistance, 3);

        // Both fingers slide along together: the distance stays, so nothing zooms, and the record keeps up.
        view.Host.Input.TouchMove(0, new Vector2(520, 300));
        view.Host.Input.TouchMove(1, new Vector2(820, 700));
        view.Host.Step();
        Assert.Equal(60f, view.Camera.FieldOfView);
        Assert.Equal(500f, view.Zoom.PrevZoomDistance, 3);

        // A pinch: the record takes the new distance, so holding still afterwards zooms no further.
        view.Host.Input.TouchMove(1, new Vector2(700, 560));
        view.Host.Step();
        var zoomed = view.Camera.FieldOfView;
        // From 500 down to √(180² + 260²) ≈ 316.2 pixels. If the old distance stayed on record,
        // each later frame would see the same pinch again.
        Assert.Equal(Vector2.Distance(new Vector2(520, 300), new Vector2(700, 560)), view.Zoom.PrevZoomDistance, 3);
        view.Host.Step(10);
        Assert.Equal(zoomed, view.Camera.FieldOfView);
    }

    [Theory]
    [InlineData(300f, 0f, Zoom_Rotation.ZoomInTarget)]
    [InlineData(-150f, 0f, Zoom_Rotation.ZoomOutTarget)]
    [InlineData(0f, 0.1f, Zoom_Rotation.ZoomInTarget)]
    [InlineData(0f, -0.1f, Zoom_Rotation.ZoomOutTarget)]
    public void A_frame_of_more_than_two_seconds_lands_exactly_on_the_target(float spread, float wheel, float target)
    {
        // An uneven start value, compared without tolerance at the end: adding a rounded
        // difference could miss the target by a hair, and that would fail here.
        var view = new View(fieldOfView: 37.3f);

        // Rows with no wheel movement are the pinch rows.
        if (wheel == 0)
        {
            view.Pinch(new Vector2(500, 300), new Vector2(800, 500), spread, dt: 2.5f);
        }
        else
        {
            // The wheel zooms when the pointer is away from the panel, so it is parked over empty
            // space first.
            view.Host.Input.MoveMouse(Empty);
            view.Host.Input.Scroll(wheel);
            view.Host.Step(1, 2.5f);
        }

        Assert.Equal(target, view.Camera.FieldOfView);
    }

    [Theory]
    // Towards the user (negative) zooms out to 80, away from the user zooms in to 1; one notch is ±0.1.
    [InlineData(-0.1f, Zoom_Rotation.ZoomOutTarget)]
    [InlineData(0.1f, Zoom_Rotation.ZoomInTarget)]
    [InlineData(-0.3f, Zoom_Rotation.ZoomOutTarget)]
    public void The_wheel_zooms_by_its_direction_and_resets_the_finger_distance(float wheel, float target)
    {
        var view = new View();
        // A spread of zero leaves a finger distance on record without zooming, so the field of
        // view is still 60 when the wheel turns.
        view.Pinch(new Vector2(500, 300), new Vector2(800, 500), 0);
        Assert.NotEqual(0f, view.Zoom.PrevZoomDistance);
        view.Host.Input.TouchUp(0);
        view.Host.Input.TouchUp(1);
        // Runs a frame with the fingers lifted, so that the wheel is the sole input in the frame
        // under test.
        view.Host.Step();

        view.Host.Input.MoveMouse(Empty);
        view.Host.Input.Scroll(wheel);
        view.Host.Step();

        // The row with three notches expects the same result as the row with one, since direction
        // counts and amount does not.
        Assert.Equal(ZoomedFrom(60, target), view.Camera.FieldOfView, 4);
        Assert.Equal(0f, view.Zoom.PrevZoomDistance);
        Assert.Equal(Vector3.Zero, view.Position);
    }

    [Fact]
    public void The_wheel_over_a_menu_scrolls_the_menu_and_leaves_the_zoom_alone()
    {
        var view = new View();
        view.Host.Input.MoveMouse(OverUi);
        view.Host.Input.Scroll(0.1f);
        view.Host.Step();

        Assert.Equal(60f, view.Camera.FieldOfView);
    }

    [Theory]
    // Pointer travel per frame (x, y) → the corner of the pan box the object is pushed into. dx = 0 counts as +x and
    // dy = 0 as −y, so a button held still drifts to (+0.2, −1).
    [InlineData(0f, 0f, 1, -1)]
    [InlineData(-0.5f, 0f, 1, -1)]
    [InlineData(1f, 0.5f, -1, 1)]
    [InlineData(1f, -0.5f, -1, -1)]
    [InlineData(-0.5f, 0.5f, 1, 1)]
    public void In_pan_mode_the_object_stays_in_its_box_overshooting_by_at_most_one_step(float moveX, float moveY, int xSide, int ySide)
    {
        // 20 degrees selects panning, and the depth of 0.7 would show it if panning flattened the
        // object onto z = 0 as orbiting does.
        var view = new View(fieldOfView: 20f, objectAt: new Vector3(0, 0, 0.7f));
        var point = OnObject;
        view.Press(point);
        var (minX, maxX, minY, maxY) = (0f, 0f, 0f, 0f);

        // In 600 frames the pointer travels at most 600 pixels, so x stays between 340 and 1240
        // and y between 100 and 700: inside the view and clear of the panel.
        for (var frame = 0; frame < 600; frame++)
        {
            point += new Vector2(moveX, moveY);
            view.Host.Input.MoveMouse(point);
            view.Host.Step();
            (minX, maxX) = (MathF.Min(minX, view.Position.X), MathF.Max(maxX, view.Position.X));
            (minY, maxY) = (MathF.Min(minY, view.Position.Y), MathF.Max(maxY, view.Position.Y));
        }

        const float Tolerance = 1e-4f;
        // The extremes are gathered over all frames, because an overshoot in the middle of the run
        // would not show in the final position. One step beyond the limit is accepted, plus a
        // little for rounding.
        Assert.InRange(minX, -Zoom_Rotation.HorizontalPanLimit - Step - Tolerance, 0);
        Assert.InRange(maxX, 0, Zoom_Rotation.HorizontalPanLimit + Step + Tolerance);
        Assert.InRange(minY, -Zoom_Rotation.VerticalPanLimit - Step - Tolerance, 0);
        Assert.InRange(maxY, 0, Zoom_Rotation.VerticalPanLimit + Step + Tolerance);

        // Ten seconds at 0.2 units per second reach the corner the pointer pushes towards.
        Assert.True(xSide * view.Position.X >= Zoom_Rotation.HorizontalPanLimit - Tolerance, $"x = {view.Position.X}");
        Assert.True(ySide * view.Position.Y >= Zoom_Rotation.VerticalPanLimit - Tolerance, $"y = {view.Position.Y}");

        // Panning neither turns the object nor touches its depth.
        Assert.Equal(0.7f, view.Position.Z);
        Assert.Equal(Quaternion.Identity, view.Object.Transform.Rotation);
        view.Host.ThrowIfFaulted();
    }

    [Fact]
    public void Held_still_in_pan_mode_the_object_drifts_at_the_pan_speed()
    {
        var view = new View(fieldOfView: 30f);

        view.Press(OnObject);
        // Press has already run the first of the 30 frames. They add up to 0.1 units, which is
        // still inside the horizontal limit, so nothing is clamped.
        view.Host.Step(29);

        // 30 frames of 1/60 s at 0.2 units per second, in +x and −y.
        Assert.Equal(30 * Step, view.Position.X, 4);
        Assert.Equal(-30 * Step, view.Position.Y, 4);
    }

    [Fact]
    public void Held_still_in_orbit_mode_the_object_is_pulled_in_and_settles_just_below_the_centre()
    {
        var start = new Vector3(0.5f, 0.4f, 0.7f);
        var view = new View(fieldOfView: 60f, objectAt: start);

        // The object is off centre, so the press has to aim at where it is drawn.
        view.Press(view.ScreenOf(start));
        Assert.Equal(0f, view.Position.Z);
        Assert.Equal(start.X * 0.9f, view.Position.X, 5);
        // The pull comes before the downward step: 0.4 · 0.9 − 0.0033 ≈ 0.3567. The other order
        // would shrink the step too.
        Assert.Equal((start.Y * 0.9f) - Step, view.Position.Y, 5);

        // After 300 more frames 0.9 to that power has wiped out the starting offset, leaving just
        // the balance point.
        view.Host.Step(300);

        // The pull of one tenth per frame balances the downward step: 0.1 · y = −0.2 · dt.
        Assert.Equal(0f, view.Position.X, 4);
        Assert.Equal(-2f * Dt, view.Position.Y, 4);
        Assert.Equal(0f, view.Position.Z);
        Assert.Equal(Quaternion.Identity, view.Object.Transform.Rotation);
    }

    [Fact]
    public void Every_orbit_frame_puts_the_object_back_on_the_depth_plane()
    {
        var view = new View(fieldOfView: 60f, objectAt: new Vector3(0, 0, 0.7f));
        view.Press(view.ScreenOf(new Vector3(0, 0, 0.7f)));
        Assert.Equal(0f, view.Position.Z);

        // Pushes the object off the plane by hand in the middle of the drag, to show that depth is
        // reset while dragging and not just on the press.
        view.Object.Transform.Position = new Vector3(0.1f, 0.2f, -0.4f);
        view.Host.Input.MoveMouse(view.Host.Input.MousePosition + new Vector2(3, 0));
        view.Host.Step();

        Assert.Equal(0f, view.Position.Z);
    }

    [Fact]
    public void A_horizontal_drag_in_orbit_mode_turns_the_object_a_degree_per_pixel_about_its_up_axis()
    {
        var view = new View(fieldOfView: 60f);
        // Tilting the box first separates its own up axis from the world's; upright, the two would
        // give the same result.
        view.Object.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        var tilt = view.Object.Transform.Rotation;
        var point = OnObject;
        view.Press(point);

        for (var i = 0; i < 10; i++)
        {
            point -= new Vector2(4, 0);
            view.Host.Input.MoveMouse(point);
            view.Host.Step();
        }

        // 40 pixels to the left: +40 degrees about the object's own up axis.
        var expected = tilt * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 40f * MathF.PI / 180f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, view.Object.Transform.Rotation)) > 0.99999f, $"rotation {view.Object.Transform.Rotation}, expected {expected}");
    }

    [Theory]
    // Where the second press starts → whether the drag that follows still acts on the object of the first press.
    [InlineData("ui", true)]
    [InlineData("empty", false)]
    public void A_press_over_the_ui_keeps_the_earlier_target_and_a_press_on_nothing_clears_it(string secondPress, bool acts)
    {
        var view = new View(fieldOfView: 20f);
        view.Press(OnObject);
        view.Release();
        // Taken after the first press and release, which have already panned the object a little.
        var before = view.Position;

        view.Press(secondPress == "ui" ? OverUi : Empty);
        // The press frame itself moves nothing in either case: over the UI the kept target waits,
        // and on empty space there is none.
        Assert.Equal(before, view.Position);

        // The held pointer leaves the UI for empty space, passing over the object on the way.
        view.Host.Input.MoveMouse(OnObject);
        view.Host.Step();
        view.Host.Input.MoveMouse(Empty);
        view.Host.Step(20);

        // Crossing the object does not pick it, because a target is chosen on the press; movement
        // therefore shows that the earlier target was kept.
        Assert.Equal(acts, view.Position != before);
        Assert.Equal(acts, view.Zoom.DragTarget is not null);
    }

    [Fact]
    public void A_press_that_misses_moves_nothing_even_when_the_drag_crosses_the_object()
    {
        var view = new View(fieldOfView: 60f);

        view.Press(Empty);
        view.Host.Input.MoveMouse(OnObject);
        view.Host.Step(10);

        Assert.Equal(Vector3.Zero, view.Position);
        Assert.Equal(Quaternion.Identity, view.Object.Transform.Rotation);
    }

    [Fact]
    public void A_touch_acts_only_in_frames_in_which_it_moved()
    {
        var view = new View(fieldOfView: 60f, objectAt: new Vector3(0.3f, 0.2f, 0));
        var start = view.ScreenOf(new Vector3(0.3f, 0.2f, 0));
        view.Host.Input.TouchDown(0, start);
        // A mouse button held still drifts the object, but a resting finger must leave it exactly
        // where it is for all 20 frames.
        view.Host.Step(20);

        Assert.Equal(new Vector3(0.3f, 0.2f, 0), view.Position);

        view.Host.Input.TouchMove(0, start - new Vector2(10, 0));
        view.Host.Step();
        var afterMove = view.Position;
        // One moving frame applies one pull of a tenth: 0.3 · 0.9 = 0.27.
        Assert.Equal(0.27f, afterMove.X, 4);
        Assert.True(view.Object.Transform.Rotation != Quaternion.Identity);

        view.Host.Step(20);
        Assert.Equal(afterMove, view.Position);
    }

    [Fact]
    public void A_touch_that_begins_over_the_ui_leaves_the_object_alone()
    {
        var view = new View(fieldOfView: 60f);
        view.Host.Input.TouchDown(0, OverUi);
        view.Host.Step();
        // Passing over the object after starting on the panel must not pick it up. No earlier
        // press left a target either, so nothing can move.
        view.Host.Input.TouchMove(0, OnObject);
        view.Host.Step();
        view.Host.Input.TouchMove(0, Empty);
        view.Host.Step();

        Assert.Equal(Vector3.Zero, view.Position);
        Assert.Null(view.Zoom.DragTarget);
    }

    [Fact]
    public void A_drag_target_destroyed_during_the_drag_stops_the_drag_without_a_fault()
    {
        var view = new View(fieldOfView: 60f);
        view.Press(OnObject);
        // Destroyed while the button is still down, so the following frames meet a target that is
        // gone.
        view.Host.Scene.Destroy(view.Object);
        view.Host.Step();

        view.Host.Input.MoveMouse(Empty);
        view.Host.Step(5);

        Assert.Null(view.Zoom.DragTarget);
        view.Host.ThrowIfFaulted();
    }

    [Fact]
    public void Without_an_active_main_camera_nothing_changes()
    {
        var view = new View(fieldOfView: 60f);
        // Disabled after the first frame has run, so the component has already worked with this
        // camera and must cope with losing it. Both wheel and press are tried.
        view.Camera.Enabled = false;

        view.Host.Input.MoveMouse(Empty);
        view.Host.Input.Scroll(0.1f);
        view.Host.Step();
        view.Press(OnObject);
        view.Host.Step(5);

        Assert.Equal(60f, view.Camera.FieldOfView);
        Assert.Equal(Vector3.Zero, view.Position);
        view.Host.ThrowIfFaulted();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_drag_on_a_part_of_the_loaded_model_moves_the_whole_model(bool loaded)
    {
        var view = new View(fieldOfView: 20f);
        var scene = view.Host.Scene;
        // With the parent's collider off, the press can hit just the child part, so whatever moves
        // was chosen from that hit.
        view.Object.GetComponent<BoxCollider>()!.Enabled = false;

        var part = scene.CreateObject("Seat", view.Object.Transform);
        part.AddComponent<BoxCollider>();
        if (loaded)
        {
            // The loader's own steps stay asleep: only its current model matters here.
            var holder = scene.CreateObject("LoaderHolder");
            holder.SetActive(false);
            var loader = holder.AddComponent<CreateObject>();
            loader.Model = view.Object;
            // Ties the component to a loader whose model is the parent; in the other row it has no
            // such link, and the part that was hit moves by itself.
            view.Zoom.createobject = loader;
        }

        view.Press(OnObject);
        view.Host.Step(9);

        var moved = loaded ? view.Object : part;
        var still = loaded ? part : view.Object;
        Assert.Equal(10 * Step, moved.Transform.Position.X, 4);
        // The part is carried along with a moving parent, so it is its local position that must
        // stay zero; when the part moves alone, the parent's world position is checked.
        Assert.Equal(Vector3.Zero, loaded ? still.Transform.LocalPosition : still.Transform.Position);
    }
}
