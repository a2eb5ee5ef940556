using System.Numerics;
using Zorv.Engine.Core;

namespace Zorv.Engine.UI.Events;

/// <summary>
/// What the event system knows about one pointer: the mouse (id -1) or a finger (its finger id).
/// The same object is handed to every handler of that pointer; read it during the call, do not keep it.
/// </summary>
/// <remarks>Main thread. Positions are screen pixels, origin bottom-left, y up.</remarks>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId)
    {
        PointerId = pointerId;
    }

    /// <summary>-1 for the mouse, the finger id for a touch.</summary>
    public int PointerId { get; }

    /// <summary>Where the pointer is this frame.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement of this frame (y: positive when the wheel turns away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The topmost element under the pointer this frame, or null.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }

    /// <summary>The object that received the press (its down or click handler), or null.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object that handles dragging for the current press, or null.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>True from the frame the pointer went down until the frame it was released.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True between the begin-drag and end-drag events.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>When true (the default) dragging starts only after the pointer moved <see cref="EventSystem.DragThreshold"/> pixels.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>A click is sent on release only while this holds: it is cleared once a drag begins.</summary>
    public bool EligibleForClick { get; set; }

    public override string ToString() => $"pointer {PointerId} at {Position}";
}
