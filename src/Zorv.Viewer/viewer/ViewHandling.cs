using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Input;
using Zorv.Engine.Rendering;
using Zorv.Engine.UI;
using Zorv.Engine.UI.Events;
using Zorv.Viewer.Models;

namespace Zorv.Viewer.Viewing;

/// <summary>
/// The view's handling beside the drag and the wheel: a double-click or Home puts the camera and the model's turn back
/// where they started; the arrow keys turn the model (left, right) and tilt the view (up, down); + and − zoom; a drag
/// with the right button, or with Shift held, tilts the view up and down around the model within ±<see cref="MaxPitch"/>.
/// </summary>
/// <remarks>
/// Frame step on the main camera's object, main thread. A key step is the drag's turn rate (one degree per pixel) over
/// <see cref="TurnStepPixels"/> pixels, and the wheel's zoom rate over <see cref="ZoomStepSeconds"/> seconds, so keys and
/// mouse feel alike. These inputs count as the user's touch for the idle turn.
/// </remarks>
public sealed class ViewHandling : Component
{
    /// <summary>Longest time between the two presses of a double-click, in seconds.</summary>
    public const double DoubleClickSeconds = 0.4;

    /// <summary>Farthest the second press of a double-click may land from the first, in pixels.</summary>
    public const float DoubleClickPixels = 8f;

    /// <summary>One arrow-key turn is a drag of this many pixels (one degree each).</summary>
    public const float TurnStepPixels = 10f;

    /// <summary>One + or − press zooms as the wheel does over this many seconds.</summary>
    public const float ZoomStepSeconds = 0.25f;

    /// <summary>Degrees of tilt per pixel of vertical drag.</summary>
    public const float TiltDegreesPerPixel = 0.25f;

    /// <summary>Degrees of tilt per up or down arrow press.</summary>
    public const float TiltStep = 5f;

    /// <summary>The camera looks at most this many degrees down onto the model, or up at it.</summary>
    public const float MaxPitch = 60f;

    public CreateObject? createobject;

    private Camera? camera;
    private Vector3 startPosition;
    private Vector3 startAngles;
    private float startFieldOfView;
    private Vector3 pivot;
    private float pivotDistance;
    private float tilt;

    private GameObject? placedModel;
    private Vector3 placedPosition;
    private Quaternion placedRotation;

    private double lastPressTime = double.NegativeInfinity;
    private Vector2 lastPressPoint;
    private bool tilting;
    private Vector2 tiltPrev;

    /// <summary>Degrees the view is tilted from where it started (positive: looking further down).</summary>
    public float Tilt => tilt;

    protected override void Start()
    {
        camera = GetComponent<Camera>() ?? Camera.GetMain(Scene);
        if (camera is null)
        {
            Log.Warn("ViewHandling: no camera; the view keys do nothing");
            return;
        }

        var t = camera.Transform;
        startPosition = t.Position;
        startAngles = t.EulerAngles;
        startFieldOfView = CreateObject.LoadFieldOfView;

        // The point the camera looks at, level with where the model stands: the tilt swings the camera around it.
        var forward = t.Forward;
        pivotDistance = MathF.Abs(forward.Z) > 1e-4f ? MathF.Abs(startPosition.Z / forward.Z) : startPosition.Length();
        pivot = startPosition + (forward * pivotDistance);
    }

    protected override void Update()
    {
        if (camera is null || camera.IsDestroyed)
        {
            return;
        }

        TrackModel();
        var input = Input;
        var acted = Keys(input);
        acted |= TiltDrag(input);
        acted |= DoubleClick(input);
        if (acted && createobject is not null)
        {
            createobject.Count = 0;
        }
    }

    /// <summary>Puts the camera (place, tilt, zoom) and the model's turn and place back where they started.</summary>
    public void ResetView()
    {
        if (camera is null)
        {
            return;
        }

        tilt = 0;
        ApplyTilt();
        camera.FieldOfView = startFieldOfView;
        if (createobject?.Model is { IsDestroyed: false } model && model == placedModel)
        {
            model.Transform.Position = placedPosition;
            model.Transform.Rotation = placedRotation;
        }
    }

    /// <summary>Tilts the view by <paramref name="degrees"/>, kept within ±<see cref="MaxPitch"/> of level.</summary>
    public void TiltBy(float degrees)
    {
        var pitch = Math.Clamp(NormalisedPitch(startAngles.X) + tilt + degrees, -MaxPitch, MaxPitch);
        tilt = pitch - NormalisedPitch(startAngles.X);
        ApplyTilt();
    }

    /// <summary>The field of view after one zoom step from <paramref name="fov"/> towards <paramref name="target"/>.</summary>
    public static float ZoomStep(float fov, float target) => fov + ((target - fov) * Zoom_Rotation.ZoomRate * ZoomStepSeconds);

    private bool Keys(InputState input)
    {
        // Keys typed into a text field (the sign-in form's arrows, + and −) are the field's, not the view's.
        if (EventSystem.For(Scene).SelectedGameObject?.GetComponent<InputField>() is { IsFocused: true })
        {
            return false;
        }

        var acted = false;
        if (input.GetKeyDown(Key.Home))
        {
            ResetView();
            acted = true;
        }

        if (createobject?.Model is { IsDestroyed: false } model)
        {
            // Left turns the model as a drag to the left does (the drag turns by the pixels travelled leftwards).
            if (input.GetKeyDown(Key.Left))
            {
                model.Transform.Rotate(new Vector3(0, TurnStepPixels, 0));
                acted = true;
            }

            if (input.GetKeyDown(Key.Right))
            {
                model.Transform.Rotate(new Vector3(0, -TurnStepPixels, 0));
                acted = true;
            }
        }

        if (input.GetKeyDown(Key.Up))
        {
            TiltBy(-TiltStep);
            acted = true;
        }

        if (input.GetKeyDown(Key.Down))
        {
            TiltBy(TiltStep);
            acted = true;
        }

        if (input.GetKeyDown(Key.Plus))
        {
            camera!.FieldOfView = ZoomStep(camera.FieldOfView, Zoom_Rotation.ZoomInTarget);
            acted = true;
        }

        if (input.GetKeyDown(Key.Minus))
        {
            camera!.FieldOfView = ZoomStep(camera.FieldOfView, Zoom_Rotation.ZoomOutTarget);
            acted = true;
        }

        return acted;
    }

    private bool TiltDrag(InputState input)
    {
        var held = input.GetMouseButton(1) || (input.ShiftHeld && input.GetMouseButton(0));
        if (!held)
        {
            tilting = false;
            return false;
        }

        var point = input.MousePosition;
        if (!tilting)
        {
            // A drag that starts over a panel belongs to the panel.
            if (EventSystem.For(Scene).IsPointerOverGameObject(EventSystem.MousePointerId))
            {
                return false;
            }

            tilting = true;
            tiltPrev = point;
            return true;
        }

        // Screen y grows upwards: dragging down looks down onto the model.
        var dy = tiltPrev.Y - point.Y;
        tiltPrev = point;
        if (dy != 0)
        {
            TiltBy(dy * TiltDegreesPerPixel);
        }

        return true;
    }

    private bool DoubleClick(InputState input)
    {
        if (!input.GetMouseButtonDown(0) || input.ShiftHeld || EventSystem.For(Scene).IsPointerOverGameObject(EventSystem.MousePointerId))
        {
            return false;
        }

        var now = Time.Time;
        var point = input.MousePosition;
        if (now - lastPressTime <= DoubleClickSeconds && Vector2.Distance(point, lastPressPoint) <= DoubleClickPixels)
        {
            lastPressTime = double.NegativeInfinity;
            ResetView();
            return true;
        }

        lastPressTime = now;
        lastPressPoint = point;
        return false;
    }

    /// <summary>
    /// Lets go of a model the loader no longer holds, in the frame it is let go (a load started from a button removes
    /// it after the frame steps): the unload after its destruction releases its meshes and textures only when nothing
    /// refers to it, and a stale reference here kept each replaced model loaded until the next switch.
    /// </summary>
    protected override void LateUpdate()
    {
        if (placedModel is not null && createobject?.Model != placedModel)
        {
            placedModel = null;
        }
    }

    /// <summary>Remembers where each newly loaded model was placed, for the reset.</summary>
    private void TrackModel()
    {
        var model = createobject?.Model;
        if (model == placedModel || model is null || model.IsDestroyed)
        {
            return;
        }

        placedModel = model;
        placedPosition = model.Transform.Position;
        placedRotation = model.Transform.Rotation;
    }

    private void ApplyTilt()
    {
        var t = camera!.Transform;
        t.LocalEulerAngles = new Vector3(startAngles.X + tilt, startAngles.Y, startAngles.Z);
        t.Position = tilt == 0 ? startPosition : pivot - (t.Forward * pivotDistance);
    }

    private static float NormalisedPitch(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
