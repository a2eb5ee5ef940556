using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Input;
using Zorv.Engine.Physics;
using Zorv.Engine.Rendering;
using Zorv.Engine.UI.Events;
using Zorv.Viewer.Models;

namespace Zorv.Viewer.Viewing;

/// <summary>
/// Turns touch and mouse input into changes of the view: a pinch or the wheel zooms the main camera's field of view;
/// a one-finger or primary-button drag that began on the model turns it and pulls it back to the middle while the view
/// is wide, and pans it in small steps inside a small box while the view is zoomed in.
/// </summary>
/// <remarks>
/// Frame step, main thread. Screen points are pixels from the bottom-left corner. Pointer 0 and 1 of the UI test are
/// the first and second touch; without touches (the desktop) both are the mouse, so neither a drag nor the wheel over
/// a menu reaches the model.
/// </remarks>
public sealed class Zoom_Rotation : Component
{
    public const float ZoomDivisor = 40f;
    public const float ZoomOutTarget = 80f;
    public const float ZoomInTarget = 1f;
    public const float ZoomRate = 0.5f;
    public const float ModeThreshold = 30f;
    public const float PanSpeed = 0.2f;
    public const float HorizontalPanLimit = 0.2f;
    public const float VerticalPanLimit = 1f;
    public const float RecentringFactor = 0.1f;
    public const float VerticalDivisor = 20f;

    /// <summary>The model loader: a drag on any part of the loaded model acts on the whole model.</summary>
    public CreateObject? createobject;

    private float PrevZoomDis;
    private RaycastHit hit;
    private Vector2 PrevPoint;

    /// <summary>The finger distance of the last zoom frame, in pixels (0 after a wheel frame).</summary>
    public float PrevZoomDistance => PrevZoomDis;

    /// <summary>The object the current drag acts on, or null when the press hit nothing or the object is gone.</summary>
    public Transform? DragTarget => Target();

    protected override void Update()
    {
        var camera = Camera.GetMain(Scene);
        if (camera is null)
        {
            return;
        }

        var input = Input;
        var wheel = input.GetAxis(InputState.ScrollWheelAxis);
        if (input.TouchCount == 2 || wheel != 0)
        {
            Zoom(camera, input, wheel);
            return;
        }

        if ((input.TouchCount != 1 && !input.GetMouseButton(0)) || PointerOverUi(0))
        {
            return;
        }

        // A Shift-drag tilts the view (ViewHandling) instead of turning the model.
        if (input.ShiftHeld && input.GetMouseButton(0))
        {
            return;
        }

        if (input.GetMouseButton(0))
        {
            PointerDrag(camera, input);
        }
        else
        {
            TouchDrag(camera, input.GetTouch(0));
        }
    }

    private void Zoom(Camera camera, InputState input, float wheel)
    {
        if (PointerOverUi(0) && PointerOverUi(1))
        {
            return;
        }

        float distance = 0, change = 0;
        if (wheel == 0)
        {
            var first = input.GetTouch(0);
            var second = input.GetTouch(1);
            distance = Vector2.Distance(first.Position, second.Position);
            if (first.Phase == TouchPhase.Began || second.Phase == TouchPhase.Began)
            {
                PrevZoomDis = distance;
            }

            // Only the sign counts: any spread, however small, zooms by the same fraction.
            change = (distance - PrevZoomDis) / ZoomDivisor;
        }

        float target;
        if (change < 0 || wheel < 0)
        {
            target = ZoomOutTarget;
        }
        else if (change > 0 || wheel > 0)
        {
            target = ZoomInTarget;
        }
        else
        {
            PrevZoomDis = distance;
            return;
        }

        // Clamped, so a frame of 2 s or more lands on the target rather than beyond it.
        var t = Math.Clamp(Time.DeltaTime * ZoomRate, 0f, 1f);
        var fov = camera.FieldOfView;
        camera.FieldOfView = fov + ((target - fov) * t);
        PrevZoomDis = distance;
    }

    private void PointerDrag(Camera camera, InputState input)
    {
        var point = input.MousePosition;
        if (input.GetMouseButtonDown(0))
        {
            Cast(camera, point);
        }

        if (Target() is { } target)
        {
            Move(camera, target, point);
        }

        PrevPoint = point;
    }

    private void TouchDrag(Camera camera, Touch touch)
    {
        if (touch.Phase == TouchPhase.Began)
        {
            Cast(camera, touch.Position);
        }

        if (touch.Phase != TouchPhase.Moved || Target() is not { } target)
        {
            return;
        }

        Move(camera, target, touch.Position);
        PrevPoint = touch.Position;
    }

    private void Cast(Camera camera, Vector2 point)
    {
        // A miss clears the record, so the rest of this drag moves nothing.
        if (Physics.Raycast(Scene, camera.ScreenPointToRay(point), out hit))
        {
            PrevPoint = point;
        }
    }

    private void Move(Camera camera, Transform target, Vector2 point)
    {
        var dx = PrevPoint.X - point.X;
        var dy = (PrevPoint.Y - point.Y) / VerticalDivisor;
        var step = PanSpeed * Time.DeltaTime;
        var position = target.Position;
        if (camera.FieldOfView <= ModeThreshold)
        {
            if (dx >= 0 && position.X < HorizontalPanLimit)
            {
                position.X += step;
            }
            else if (dx < 0 && position.X > -HorizontalPanLimit)
            {
                position.X -= step;
            }

            target.Position = position;
        }
        else
        {
            target.Position = new Vector3(position.X - (RecentringFactor * position.X), position.Y - (RecentringFactor * position.Y), 0);
            target.Rotate(new Vector3(0, dx, 0));
        }

        position = target.Position;
        if (dy < 0 && position.Y < VerticalPanLimit)
        {
            position.Y += step;
            target.Position = position;
        }
        else if (dy >= 0 && position.Y > -VerticalPanLimit)
        {
            position.Y -= step;
            target.Position = position;
        }
    }

    /// <summary>
    /// The object the recorded hit acts on: the whole loaded model when the hit part belongs to it (its parts each carry
    /// a collider, and moving one part alone would pull the model apart), else the object carrying the collider.
    /// </summary>
    private Transform? Target()
    {
        if (hit.Collider is not { } collider || collider.IsDestroyed || collider.GameObject.IsDestroyed)
        {
            return null;
        }

        var part = collider.Transform;
        if (createobject?.Model is { IsDestroyed: false } model)
        {
            for (var t = part; t is not null; t = t.Parent)
            {
                if (t == model.Transform)
                {
                    return model.Transform;
                }
            }
        }

        return part;
    }

    private bool PointerOverUi(int index)
    {
        var input = Input;
        var pointerId = index < input.TouchCount ? input.GetTouch(index).FingerId : EventSystem.MousePointerId;
        return EventSystem.For(Scene).IsPointerOverGameObject(pointerId);
    }
}
