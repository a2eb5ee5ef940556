using System.Numerics;
using Zorv.Engine.Input;

namespace Zorv.Engine.Testing;

/// <summary>
/// Input that a test or the automation driver sets up; <see cref="NextFrame"/> gives the frame the host feeds to the scene.
/// One-shot parts (wheel, typed text, key presses, touch phases Began/Ended) last one frame.
/// </summary>
public sealed class ScriptedInput
{
    private readonly Dictionary<int, Touch> touches = [];
    private readonly HashSet<Key> keysHeld = [];
    private readonly HashSet<Key> keysPressed = [];
    private float wheel;
    private string typed = string.Empty;

    public Vector2 MousePosition { get; set; }

    public bool MouseHeld { get; set; }

    public bool ControlHeld { get; set; }

    /// <summary>The secondary (right) mouse button.</summary>
    public bool SecondaryHeld { get; set; }

    public bool ShiftHeld { get; set; }

    public void MoveMouse(Vector2 position) => MousePosition = position;

    public void MouseDown(Vector2 position)
    {
        MousePosition = position;
        MouseHeld = true;
    }

    public void MouseUp() => MouseHeld = false;

    public void Scroll(float amount) => wheel += amount;

    public void PressKey(Key key) => keysPressed.Add(key);

    public void HoldKey(Key key, bool held)
    {
        if (held)
        {
            keysHeld.Add(key);
        }
        else
        {
            keysHeld.Remove(key);
        }
    }

    public void Type(string text) => typed += text;

    /// <summary>Puts a finger down (phase Began this frame, Stationary after).</summary>
    public void TouchDown(int fingerId, Vector2 position) =>
        touches[fingerId] = new Touch(fingerId, position, Vector2.Zero, TouchPhase.Began);

    /// <summary>Moves a finger (phase Moved this frame, with the delta from its last position).</summary>
    public void TouchMove(int fingerId, Vector2 position)
    {
        var last = touches.TryGetValue(fingerId, out var t) ? t.Position : position;
        touches[fingerId] = new Touch(fingerId, position, position - last, TouchPhase.Moved);
    }

    /// <summary>Lifts a finger (phase Ended this frame, then gone).</summary>
    public void TouchUp(int fingerId)
    {
        if (touches.TryGetValue(fingerId, out var t))
        {
            touches[fingerId] = t with { Phase = TouchPhase.Ended, DeltaPosition = Vector2.Zero };
        }
    }

    /// <summary>The input of the next frame; one-shot parts are consumed.</summary>
    public InputFrame NextFrame()
    {
        var frame = new InputFrame
        {
            MousePosition = MousePosition,
            MouseHeld = MouseHeld,
            SecondaryHeld = SecondaryHeld,
            ShiftHeld = ShiftHeld,
            ScrollWheel = wheel,
            Touches = touches.Values.OrderBy(t => t.FingerId).ToArray(),
            KeysHeld = new HashSet<Key>(keysHeld),
            KeysPressed = new HashSet<Key>(keysPressed),
            ControlHeld = ControlHeld,
            TypedText = typed,
        };

        wheel = 0;
        typed = string.Empty;
        keysPressed.Clear();
        foreach (var (id, t) in touches.ToArray())
        {
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                touches.Remove(id);
            }
            else
            {
                touches[id] = t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
            }
        }

        return frame;
    }
}
