using System.Numerics;
using Raylib_cs;
using Zorv.Desktop.Hosting;
using Zorv.Desktop.Input;
using Zorv.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Zorv.Desktop.Raylib;

/// <summary>The Raylib window: opens it, reports its size and turns its input into engine input frames.</summary>
/// <remarks>Main thread only (GLFW and the GL context live there).</remarks>
public sealed class RaylibPlatform : IHostPlatform, IDisposable
{
    // Keys reported as held every frame; the engine derives "went down" from the change.
    private static readonly (KeyboardKey Raylib, Key Engine)[] HeldKeys =
    [
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.F12, Key.F12),
        (KeyboardKey.A, Key.A),
        (KeyboardKey.C, Key.C),
        (KeyboardKey.V, Key.V),
        (KeyboardKey.X, Key.X),
        (KeyboardKey.Z, Key.Z),
        (KeyboardKey.Equal, Key.Plus),
        (KeyboardKey.KpAdd, Key.Plus),
        (KeyboardKey.Minus, Key.Minus),
        (KeyboardKey.KpSubtract, Key.Minus),
    ];

    // Editing and view keys repeat while held; each repeat is reported as one more press.
    private static readonly (KeyboardKey Raylib, Key Engine)[] RepeatKeys =
    [
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Equal, Key.Plus),
        (KeyboardKey.KpAdd, Key.Plus),
        (KeyboardKey.Minus, Key.Minus),
        (KeyboardKey.KpSubtract, Key.Minus),
    ];

    private bool open;
    private bool focused = true;

    /// <summary>
    /// The window's flags: resizable, vsync where the driver offers it, and no multisampling of the window itself
    /// (frames are multisampled through MultisampleTarget where that is cheap, a GPU; a software rasterizer drawing
    /// into a 4x window paid for the samples in every frame that was meant to be single-sampled).
    /// </summary>
    public const ConfigFlags WindowFlags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;

    /// <summary>
    /// Opens a resizable window with vsync where the driver offers it, placed by <paramref name="place"/>
    /// from the monitor's size (see <see cref="WindowPlacement"/>).
    /// </summary>
    /// <param name="title">The window's title.</param>
    /// <param name="place">The window's place from the monitor's size.</param>
    /// <param name="onOpenFailure">
    /// Called with the reason when the window system refuses the window after the display answered (the X server
    /// refuses the connection, no GLX, no OpenGL 3.3); it must end the process, as raylib would crash if it returned.
    /// </param>
    /// <exception cref="InvalidOperationException">There is no display to open a window on.</exception>
    public RaylibPlatform(string title, Func<int, int, WindowRect> place, Action<string> onOpenFailure)
    {
        if (DisplayCheck.Problem() is { } problem)
        {
            throw new InvalidOperationException(problem);
        }

        RL.SetConfigFlags(WindowFlags);
        using (RaylibLog.WatchWindowOpening(onOpenFailure))
        {
            RL.InitWindow(1280, 800, title);
        }

        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (no display or no OpenGL 3.3).");
        }

        open = true;

        // raylib's start-up report (GL version, extensions) is worth keeping; per-texture and per-shader lines are not.
        RL.SetTraceLogLevel(TraceLogLevel.Warning);

        // Escape is the back key of the screens; it must not close the window.
        RL.SetExitKey(KeyboardKey.Null);
        var monitor = RL.GetCurrentMonitor();
        var (monitorWidth, monitorHeight) = (RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        var (minWidth, minHeight) = WindowPlacement.Minimum(monitorWidth > 0 ? monitorWidth : 1280, monitorHeight > 0 ? monitorHeight : 800);
        RL.SetWindowMinSize(minWidth, minHeight);
        var rect = place(monitorWidth, monitorHeight);
        RL.SetWindowSize(rect.Width, rect.Height);
        RL.SetWindowPosition(rect.X, rect.Y);
    }

    /// <summary>The window's place on the monitor now.</summary>
    public WindowRect Placement
    {
        get
        {
            var position = RL.GetWindowPosition();
            return new WindowRect((int)position.X, (int)position.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
        }
    }

    public float Density => RL.GetWindowScaleDPI().X;

    public Vector2 ViewSize => new(RL.GetRenderWidth(), RL.GetRenderHeight());

    public bool ShouldClose => RL.WindowShouldClose();

    public double Seconds => RL.GetTime();

    /// <summary>Raised from <see cref="PollInput"/> with the paths of files dropped on the window since the last poll.</summary>
    public event Action<IReadOnlyList<string>>? FilesDropped;

    public bool PumpEvents()
    {
        RL.PollInputEvents();
        var nowFocused = RL.IsWindowFocused();
        var changed = RL.IsWindowResized() || RL.IsFileDropped() || nowFocused != focused;
        focused = nowFocused;
        return changed;
    }

    public InputFrame PollInput()
    {
        if (RL.IsFileDropped())
        {
            var list = RL.LoadDroppedFiles();
            var paths = new List<string>();
            unsafe
            {
                for (var n = 0; n < list.Count; n++)
                {
                    paths.Add(new string((sbyte*)list.Paths[n]));
                }
            }

            RL.UnloadDroppedFiles(list);
            FilesDropped?.Invoke(paths);
        }

        var windowSize = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        var mouse = InputConversion.WindowToEngine(RL.GetMousePosition(), windowSize, ViewSize);

        var held = new HashSet<Key>();
        foreach (var (rk, key) in HeldKeys)
        {
            if (RL.IsKeyDown(rk))
            {
                held.Add(key);
            }
        }

        var pressed = new HashSet<Key>();
        foreach (var (rk, key) in RepeatKeys)
        {
            if (RL.IsKeyPressedRepeat(rk))
            {
                pressed.Add(key);
            }
        }

        var ctrl = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);
        var shift = RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift);
        var typed = new System.Text.StringBuilder();
        for (var cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
        {
            typed.Append(InputConversion.TypedCodepoint(cp));
        }

        return new InputFrame
        {
            MousePosition = mouse,
            // A press and release between two frames (a quick touchpad tap) still shows as held for one frame.
            MouseHeld = RL.IsMouseButtonDown(MouseButton.Left) || RL.IsMouseButtonPressed(MouseButton.Left),
            SecondaryHeld = RL.IsMouseButtonDown(MouseButton.Right) || RL.IsMouseButtonPressed(MouseButton.Right),
            ScrollWheel = InputConversion.WheelToAxis(RL.GetMouseWheelMove()),
            KeysHeld = held,
            KeysPressed = pressed,
            ControlHeld = ctrl,
            ShiftHeld = shift,
            TypedText = typed.ToString(),
        };
    }

    public void Dispose()
    {
        if (open)
        {
            open = false;
            RL.CloseWindow();
        }
    }
}
