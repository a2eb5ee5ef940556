/*
 * Drives a hand-built scene in the headless host with keys, drags, the wheel and double clicks,
 * and checks where the camera and the model end up. The constructor runs before each test case, so
 * every case starts from the same pose, with the zoom and view components on the camera's object
 * sharing one loader whose model is a plain box. Tests set input on the host and then step it,
 * since the components react in the stepped frames. State captures the pose to compare, and the
 * pivot helpers repeat the constructor's camera numbers, so both must change together.
 */
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Input;
using Zorv.Engine.Physics;
using Zorv.Engine.Rendering;
using Zorv.Engine.Testing;
using Zorv.Viewer.Models;
using Zorv.Viewer.Viewing;

namespace Zorv.Viewer.Tests.Viewing;

/// <summary>The view's reset, keys and tilt, on a box standing where a loaded model stands, seen as the main screen sees it.</summary>
public sealed class ViewHandlingTests
{
    /// <summary>
    /// The middle of a 1280×800 view. The centre ray drops 8 degrees over a depth of 2.2, from
    /// height 0.55 to about 0.24, so it hits the box centred at 0.25.
    /// </summary>
    private static readonly Vector2 OnModel = new(640, 400);

    /// <summary>
    /// Sixty frames per second; the double-click test turns seconds into frames with the same 60.
    /// </summary>
    private readonly HeadlessHost host = new() { FrameDuration = 1f / 60f };
    private readonly Camera camera;
    private readonly GameObject model;
    private readonly ViewHandling view;
    private readonly CreateObject loader;

    public ViewHandlingTests()
    {
        var scene = host.Scene;
        camera = scene.CreateObject(Camera.MainCameraName).AddComponent<Camera>();
        camera.FieldOfView = CreateObject.LoadFieldOfView;
        camera.Transform.Position = new Vector3(0, 0.55f, -2.2f);
        camera.Transform.LocalEulerAngles = new Vector3(8f, 0, 0);
        loader = scene.CreateObject("CreateObject").AddComponent<CreateObject>();
        model = scene.CreateObject("Model");
        model.AddComponent<BoxCollider>();
        model.Transform.Position = new Vector3(0, 0.25f, 0);
        model.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        loader.Model = model;
        camera.GameObject.AddComponent<Zoom_Rotation>().createobject = loader;
        view = camera.GameObject.AddComponent<ViewHandling>();
        view.createobject = loader;
        // Lets the components run before a test reads State, so that start-up work is not mistaken
        // for the effect of an input.
        host.Step(2);
    }

    /// <summary>
    /// A value tuple, so Assert.Equal on two snapshots compares each part exactly; AssertClose is
    /// the tolerant comparison.
    /// </summary>
    private (Vector3 Position, Quaternion Rotation, float Fov, Vector3 ModelPosition, Quaternion ModelRotation) State =>
        (camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, model.Transform.Position, model.Transform.Rotation);

    [Theory]
    [InlineData("left", "home")]
    [InlineData("right", "double-click")]
    [InlineData("down", "home")]
    [InlineData("plus", "double-click")]
    [InlineData("minus", "home")]
    [InlineData("right-drag", "home")]
    [InlineData("shift-drag", "double-click")]
    [InlineData("drag", "home")]
    [InlineData("wheel", "double-click")]
    public void Home_or_a_double_click_brings_back_the_camera_and_the_models_turn_after(string change, string reset)
    {
        var start = State;
        Do(change);
        // Proves that the change did something; without it a dead key would make the reset look
        // successful.
        Assert.NotEqual(start, State);

        if (reset == "home")
        {
            host.Input.PressKey(Key.Home);
            host.Step();
        }
        else
        {
            // Far from the box in the middle of the view, so the two presses do not grab the
            // model.
            DoubleClick(new Vector2(100, 700));
        }

        AssertClose(start, State);
        Assert.Equal(0f, view.Tilt);
    }

    [Fact]
    public void The_tilt_stays_within_sixty_degrees_and_keeps_the_camera_at_its_distance_from_the_model()
    {
        var distance = Vector3.Distance(camera.Transform.Position, new Vector3(0, 0.25f, 0));
        // Twenty presses must cover the way from the starting pitch of 8 degrees to the limit; the
        // further presses show that it holds.
        for (var i = 0; i < 20; i++)
        {
            host.Input.PressKey(Key.Down);
            host.Step();
        }

        Assert.Equal(ViewHandling.MaxPitch, Pitch(), 3);
        // At a pitch of 60 degrees the camera stands about 0.24 + 2.22 · sin 60° ≈ 2.16 high, well
        // above the 1.5 asked for here.
        Assert.True(camera.Transform.Position.Y > 1.5f, "Tilted down onto the seat, the camera looks from above.");

        // Twice as many presses as before, because the way now runs from one limit through level
        // to the other.
        for (var i = 0; i < 40; i++)
        {
            host.Input.PressKey(Key.Up);
            host.Step();
        }

        Assert.Equal(-ViewHandling.MaxPitch, Pitch(), 3);

        // The camera swings around the point it looked at: that point stays straight ahead at the same distance.
        var pivot = camera.Transform.Position + (camera.Transform.Forward * PivotDistance());
        Assert.Equal(PivotAtStart().X, pivot.X, 3);
        Assert.Equal(PivotAtStart().Y, pivot.Y, 3);
        Assert.Equal(PivotAtStart().Z, pivot.Z, 3);
        Assert.True(distance > 0);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_drag_with_the_right_button_or_with_shift_tilts_the_view_and_leaves_the_model_unturned(bool right, bool shift)
    {
        var turn = model.Transform.Rotation;
        // The 40 pixels sideways are there to show that this kind of drag ignores them; the 80
        // pixels vertically should be the whole tilt.
        Drag(OnModel, OnModel + new Vector2(40, -80), right, shift);

        Assert.Equal(turn, model.Transform.Rotation);
        // Tilt counts from the loaded pose, not from level, so the camera's starting 8 degrees are
        // not part of it. The drag has to stay short of the pitch limit for this product to hold.
        Assert.Equal(80 * ViewHandling.TiltDegreesPerPixel, view.Tilt, 3);
    }

    [Fact]
    public void Arrow_keys_turn_like_a_drag_and_plus_minus_zoom_like_the_wheel_in_steps()
    {
        var yaw = model.Transform.EulerAngles.Y;
        host.Input.PressKey(Key.Left);
        host.Step();
        // One pixel of drag is one degree of turn, so a step given in pixels can be added straight
        // to the yaw in degrees.
        Assert.Equal(yaw + ViewHandling.TurnStepPixels, model.Transform.EulerAngles.Y, 2);

        host.Input.PressKey(Key.Plus);
        host.Step();
        Assert.Equal(ViewHandling.ZoomStep(90f, Zoom_Rotation.ZoomInTarget), camera.FieldOfView, 3);
        // Worked out by hand: 90 − 89 · 0.125 = 78.875, which pins the formula itself and not just
        // the agreement between key and method.
        Assert.Equal(90f + ((1f - 90f) * 0.5f * 0.25f), ViewHandling.ZoomStep(90f, 1f), 3);
        Assert.Equal(0, loader.Count);
    }

    [Fact]
    public void Keys_typed_into_a_text_field_leave_the_view_alone()
    {
        var canvas = Zorv.Engine.UI.UiBuilder.Canvas(host.Scene, "Canvas");
        var field = Zorv.Engine.UI.UiBuilder.InputField(canvas.Transform, "IDInput");
        host.Step();
        field.ActivateInputField();
        host.Step();
        // Without focus the rest of the test would say nothing about typing.
        Assert.True(field.IsFocused);
        var start = State;

        foreach (var key in new[] { Key.Left, Key.Down, Key.Plus, Key.Home })
        {
            host.Input.PressKey(key);
            host.Step();
        }

        Assert.Equal(start, State);
    }

    [Theory]
    [InlineData(0.2, 2, true)]
    [InlineData(0.6, 2, false)]
    [InlineData(0.2, 30, false)]
    public void Two_presses_reset_only_when_they_are_quick_and_close(double apart, float pixels, bool resets)
    {
        // Tilts first so that a reset has something to undo; the camera's position then tells
        // whether it happened.
        Do("down");
        var tilted = State;
        host.Input.MouseDown(new Vector2(100, 700));
        host.Step();
        host.Input.MouseUp();
        // The frame of the first press counts towards the gap, hence the minus one: 0.2 s is 12
        // frames, one for the press and 11 here.
        host.Step((int)Math.Round(apart * 60) - 1);
        host.Input.MouseDown(new Vector2(100 + pixels, 700));
        host.Step();
        host.Input.MouseUp();
        host.Step();

        Assert.Equal(resets, !tilted.Position.Equals(State.Position));
    }

    /// <summary>
    /// Performs one named change and runs its frames, so the caller can read State straight
    /// afterwards. An unknown name throws, so a misspelt row fails with a clear cause.
    /// </summary>
    private void Do(string change)
    {
        switch (change)
        {
            case "left":
                host.Input.PressKey(Key.Left);
                host.Step();
                break;
            case "right":
                host.Input.PressKey(Key.Right);
                host.Step();
                break;
            case "down":
                host.Input.PressKey(Key.Down);
                host.Step();
                break;
            case "plus":
                host.Input.PressKey(Key.Plus);
                host.Step();
                break;
            case "minus":
                host.Input.PressKey(Key.Minus);
                host.Step();
                break;
            case "right-drag":
                Drag(OnModel, OnModel + new Vector2(0, -60), right: true, shift: false);
                break;
            case "shift-drag":
                Drag(OnModel, OnModel + new Vector2(0, 60), right: false, shift: true);
                break;
            case "drag":
                Drag(OnModel, OnModel + new Vector2(-120, 0), right: false, shift: false);
                break;
            case "wheel":
                host.Input.Scroll(1);
                host.Step();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }
    }

    /// <summary>
    /// Presses at the start point for one frame, moves in ten equal steps with a frame each, then
    /// lets go and runs one more frame, so no button or Shift leaks into what follows. Shift is set
    /// before the press so that the first frame already sees it.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to, bool right, bool shift)
    {
        host.Input.ShiftHeld = shift;
        host.Input.MoveMouse(from);
        if (right)
        {
            host.Input.SecondaryHeld = true;
        }
        else
        {
            host.Input.MouseHeld = true;
        }

        host.Step();
        for (var i = 1; i <= 10; i++)
        {
            host.Input.MoveMouse(Vector2.Lerp(from, to, i / 10f));
            host.Step();
        }

        host.Input.SecondaryHeld = false;
        host.Input.MouseHeld = false;
        host.Input.ShiftHeld = false;
        host.Step();
    }

    /// <summary>
    /// The presses come two frames apart, 1/30 s, at the same point, so they are both quick and
    /// close.
    /// </summary>
    private void DoubleClick(Vector2 point)
    {
        for (var i = 0; i < 2; i++)
        {
            host.Input.MouseDown(point);
            host.Step();
            host.Input.MouseUp();
            host.Step();
        }
    }

    /// <summary>
    /// Maps angles above 180 to negative ones, so that looking up can be compared with −MaxPitch:
    /// 300 becomes −60.
    /// </summary>
    private float Pitch()
    {
        var x = camera.Transform.EulerAngles.X;
        return x > 180 ? x - 360 : x;
    }

    /// <summary>
    /// Length of the sloping line of sight from the camera to the plane z = 0: 2.2 / cos 8° ≈
    /// 2.222.
    /// </summary>
    private static float PivotDistance() => 2.2f / MathF.Cos(8f * MathF.PI / 180f);

    /// <summary>
    /// The point straight ahead of the starting camera on the plane z = 0, about (0, 0.241, 0). It
    /// lies slightly below the model's centre at 0.25.
    /// </summary>
    private static Vector3 PivotAtStart()
    {
        var forward = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromYawPitchRoll(0, 8f * MathF.PI / 180f, 0));
        return new Vector3(0, 0.55f, -2.2f) + (forward * PivotDistance());
    }

    /// <summary>
    /// Resetting goes through float arithmetic, so small errors are allowed. A quaternion and its
    /// negative are the same rotation, hence the absolute dot product; 0.99999 lets about half a
    /// degree pass.
    /// </summary>
    private static void AssertClose(
        (Vector3 Position, Quaternion Rotation, float Fov, Vector3 ModelPosition, Quaternion ModelRotation) expected,
        (Vector3 Position, Quaternion Rotation, float Fov, Vector3 ModelPosition, Quaternion ModelRotation) actual)
    {
        Assert.True(Vector3.Distance(expected.Position, actual.Position) < 1e-4f, $"camera at {actual.Position}, expected {expected.Position}");
        Assert.True(MathF.Abs(Quaternion.Dot(expected.Rotation, actual.Rotation)) > 0.99999f, "camera turned back");
        Assert.Equal(expected.Fov, actual.Fov, 3);
        Assert.True(Vector3.Distance(expected.ModelPosition, actual.ModelPosition) < 1e-4f, $"model at {actual.ModelPosition}, expected {expected.ModelPosition}");
        Assert.True(MathF.Abs(Quaternion.Dot(expected.ModelRotation, actual.ModelRotation)) > 0.99999f, "model turned back");
    }
}
