using System.Numerics;

namespace Zorv.Engine.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen. Positions are pixels with the origin at the bottom-left corner, y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

public enum Key
{
    None,
    Escape,
    Enter,
    Backspace,
    Delete,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Space,
    F12,
    A,
    C,
    V,
    X,
    Z,

    /// <summary>The plus key: "=" / "+" on the main keys or "+" on the keypad.</summary>
    Plus,

    /// <summary>The minus key on the main keys or the keypad.</summary>
    Minus,
}

/// <summary>
/// The input of the current frame, filled by the host before the frame runs (a real window or a script).
/// Screen positions are pixels, origin bottom-left, y up; the mouse is pointer id -1, touches use their finger id.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> held = [];
    private readonly HashSet<Key> down = [];
    private readonly HashSet<Key> up = [];
    private readonly List<Touch> touches = [];
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);

    public const string ScrollWheelAxis = "Mouse ScrollWheel";

    /// <summary>The <see cref="ScrollWheelAxis"/> value of one wheel notch, as on the engine the screens were written for.</summary>
    public const float ScrollWheelPerNotch = 0.1f;

    public Vector2 MousePosition { get; private set; }

    public bool MouseHeld { get; private set; }

    public bool MouseDown { get; private set; }

    public bool MouseUp { get; private set; }

    /// <summary>The secondary (right) mouse button is held.</summary>
    public bool SecondaryHeld { get; private set; }

    /// <summary>The secondary mouse button went down this frame.</summary>
    public bool SecondaryDown { get; private set; }

    /// <summary>A Shift key is held (Shift+Tab moves back through a form, a Shift-drag tilts the view).</summary>
    public bool ShiftHeld { get; private set; }

    /// <summary>Text typed this frame (characters, already in order).</summary>
    public string TypedText { get; private set; } = string.Empty;

    public bool ControlHeld => ctrl;

    private bool ctrl;

    public int TouchCount => touches.Count;

    public IReadOnlyList<Touch> Touches => touches;

    public Touch GetTouch(int index) => touches[index];

    /// <summary>Primary mouse button (0) or secondary (1) went down this frame.</summary>
    public bool GetMouseButtonDown(int button) => (button == 0 && MouseDown) || (button == 1 && SecondaryDown);

    public bool GetMouseButton(int button) => (button == 0 && MouseHeld) || (button == 1 && SecondaryHeld);

    public bool GetMouseButtonUp(int button) => button == 0 && MouseUp;

    public bool GetKeyDown(Key key) => down.Contains(key);

    public bool GetKey(Key key) => held.Contains(key);

    public bool GetKeyUp(Key key) => up.Contains(key);

    /// <summary>An axis value of this frame; "Mouse ScrollWheel" is positive when the wheel turns away from the user.</summary>
    public float GetAxis(string name) => axes.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Replaces the whole state with the next frame's input.</summary>
    public void SetFrame(InputFrame frame)
    {
        var wasHeld = MouseHeld;
        MousePosition = frame.MousePosition;
        MouseHeld = frame.MouseHeld;
        MouseDown = frame.MouseHeld && !wasHeld;
        MouseUp = !frame.MouseHeld && wasHeld;
        SecondaryDown = frame.SecondaryHeld && !SecondaryHeld;
        SecondaryHeld = frame.SecondaryHeld;
        ShiftHeld = frame.ShiftHeld;
        touches.Clear();
        touches.AddRange(frame.Touches);
        axes.Clear();
        axes[ScrollWheelAxis] = frame.ScrollWheel;

        down.Clear();
        up.Clear();
        foreach (var k in frame.KeysHeld)
        {
            if (!held.Contains(k))
            {
                down.Add(k);
            }
        }

        foreach (var k in held)
        {
            if (!frame.KeysHeld.Contains(k))
            {
                up.Add(k);
            }
        }

        foreach (var k in frame.KeysPressed)
        {
            down.Add(k);
        }

        held.Clear();
        held.UnionWith(frame.KeysHeld);
        ctrl = frame.ControlHeld;
        TypedText = frame.TypedText;
    }
}

/// <summary>What a host reports for one frame.</summary>
public sealed record InputFrame
{
    public Vector2 MousePosition { get; init; }

    public bool MouseHeld { get; init; }

    /// <summary>The secondary (right) mouse button is held.</summary>
    public bool SecondaryHeld { get; init; }

    public bool ShiftHeld { get; init; }

    public float ScrollWheel { get; init; }

    public IReadOnlyList<Touch> Touches { get; init; } = [];

    public IReadOnlySet<Key> KeysHeld { get; init; } = new HashSet<Key>();

    /// <summary>Keys that went down and up within the frame (a key press the host saw between two frames).</summary>
    public IReadOnlySet<Key> KeysPressed { get; init; } = new HashSet<Key>();

    public bool ControlHeld { get; init; }

    public string TypedText { get; init; } = string.Empty;
}
