using Zorv.Desktop.Diagnostics;
using Zorv.Engine.Core;
using Zorv.Engine.Input;
using Zorv.Engine.Testing;
using Zorv.Engine.Testing.Automation;
using Zorv.Engine.UI;

namespace Zorv.Desktop.Hosting;

/// <summary>
/// The desktop frame loop: input from the window (or a script), the scene's frame, then drawing.
/// </summary>
/// <remarks>
/// Main thread only. The frame time is the real time since the last frame, clamped to <see cref="MaxFrameSeconds"/> so a
/// stall (window drag, breakpoint, slow software GL) does not make animations and timers jump.
/// <para>
/// <see cref="Run"/> is quiet when idle: a frame whose picture would be the same as the last one drawn
/// (<see cref="FrameSignature"/>) is not drawn, and until the next input, timer or posted result (a finished download)
/// the loop rests, looking at the window's events every <see cref="PollSeconds"/> and stepping the scene at least every
/// <see cref="MaxRestSeconds"/>. Whatever moves (the idle turn, an animation, the overlay) changes the picture and so
/// keeps frames coming.
/// </para>
/// </remarks>
public sealed class DesktopHost : IAutomationHost
{
    /// <summary>Longest frame step the scene sees.</summary>
    public const float MaxFrameSeconds = 0.1f;

    /// <summary>Longest rest between two frames while nothing changes; also the longest frame step after a rest.</summary>
    public const double MaxRestSeconds = 0.25;

    /// <summary>How often a resting loop looks at the window's events.</summary>
    public const double PollSeconds = 0.02;

    /// <summary>Rest while routines wait on something checked every frame (a download in flight): about one frame.</summary>
    public const double BusyRestSeconds = 1.0 / 60.0;

    private readonly ManualResetEventSlim wake = new(false);
    private InputFrame? pendingInput;
    private InputFrame lastInput = new();
    private long? drawnSignature;
    private float maxStep = MaxFrameSeconds;

    private readonly IHostPlatform platform;
    private readonly IHostRenderer renderer;
    private double lastFrameStart = double.NaN;
    private bool quitRequested;
    private long frameIndex;

    public DesktopHost(Scene scene, IHostPlatform platform, IHostRenderer renderer)
    {
        Scene = scene;
        this.platform = platform;
        this.renderer = renderer;
    }

    public Scene Scene { get; }

    /// <summary>Input used instead of the devices while <see cref="Scripted"/> is set (the automation driver).</summary>
    public ScriptedInput Input { get; } = new();

    /// <summary>When set, the scene gets <see cref="Input"/> instead of the real mouse and keyboard.</summary>
    public bool Scripted { get; set; }

    public double Seconds => platform.Seconds;

    public bool IsClosing => quitRequested || platform.ShouldClose;

    public IEnumerable<string> Settling => renderer.Settling;

    /// <summary>True when the screen itself asked to quit (its exit button), rather than the user closing the window.</summary>
    public bool QuitRequested => quitRequested;

    /// <summary>Where F12 saves a screenshot of the window (the working folder when null).</summary>
    public string? ScreenshotDirectory { get; set; }

    /// <summary>Told the timing of every frame (the benchmarks' frame-time file).</summary>
    public Action<FrameTiming>? FrameMeasured { get; set; }

    /// <summary>Run once, right after the first frame is shown (start-up work that must not delay it).</summary>
    public Action? FirstFrameShown { get; set; }

    /// <summary>How many models the last frame held back for their GPU upload (see <see cref="FrameTiming.HeldBack"/>).</summary>
    public Func<int>? HeldBack { get; set; }

    /// <summary>Ends the loop after the current frame (the app's quit button).</summary>
    /// <remarks>Thread-safe enough: a flag read once per frame.</remarks>
    public void RequestQuit() => quitRequested = true;

    /// <summary>The frame time for a frame starting at <paramref name="now"/> after one that started at <paramref name="last"/>.</summary>
    public static float FrameSeconds(double last, double now, float max = MaxFrameSeconds)
    {
        if (double.IsNaN(last))
        {
            return 1f / 60f;
        }

        var dt = now - last;
        return dt <= 0 ? 0f : (float)Math.Min(dt, max);
    }

    /// <summary>Frames drawn by <see cref="Run"/> and frames it stepped without drawing (nothing on them changed).</summary>
    public (long Drawn, long Skipped) FrameCounts => (drawnFrames, skippedFrames);

    private long drawnFrames;
    private long skippedFrames;

    public void StepFrame(string? screenshotPath = null) => StepFrame(screenshotPath, quiet: false);

    /// <summary>One frame; with <paramref name="quiet"/> it is drawn only when its picture changed. True when drawn.</summary>
    private bool StepFrame(string? screenshotPath, bool quiet)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var drawn = DrawSteppedFrame(screenshotPath, quiet, out var stepped);
        if (FrameMeasured is { } measured)
        {
            measured(new FrameTiming(frameIndex, started, stepped, System.Diagnostics.Stopwatch.GetTimestamp(), Scene.Input.MouseUp, HeldBack?.Invoke() ?? 0) { Drawn = drawn });
        }

        if (frameIndex == 0)
        {
            StartTimeline.Mark("first frame");
            StartTimeline.Report(Scene.Log);
            FirstFrameShown?.Invoke();
        }

        frameIndex++;
        return drawn;
    }

    private bool DrawSteppedFrame(string? screenshotPath, bool quiet, out long stepped)
    {
        var now = platform.Seconds;
        var dt = FrameSeconds(lastFrameStart, now, maxStep);
        maxStep = MaxFrameSeconds;
        lastFrameStart = now;

        // Poll even when scripted: the window's events must be pumped and its size kept current.
        var live = pendingInput ?? platform.PollInput();
        pendingInput = null;
        var inputChanged = Differs(live, lastInput);
        lastInput = live;

        // A minimised window has no drawable area; the screen keeps its last size rather than laying out into nothing.
        var size = platform.ViewSize;
        if (size.X >= 1 && size.Y >= 1)
        {
            Scene.ScreenSize = size;
        }

        if (Scene.Services.TryGet<DisplayDensity>() is { } density)
        {
            density.Scale = platform.Density;
        }

        Scene.Input.SetFrame(Scripted ? Input.NextFrame() : live);
        Scene.Step(dt);
        stepped = System.Diagnostics.Stopwatch.GetTimestamp();
        if (frameIndex == 0)
        {
            StartTimeline.Mark("first frame's step");
        }

        if (screenshotPath is null && !Scripted && Scene.Input.GetKeyDown(Key.F12))
        {
            DrawWithKeyScreenshot();
            drawnSignature = null;
            return true;
        }

        // A model whose upload is spread over frames needs the frames until it is whole, though nothing else moves.
        if (quiet && screenshotPath is null && !renderer.NeedsFrame && (HeldBack?.Invoke() ?? 0) == 0)
        {
            var signature = FrameSignature.Of(Scene);
            if (signature == drawnSignature && !inputChanged)
            {
                skippedFrames++;
                return false;
            }

            drawnSignature = signature;
        }
        else
        {
            drawnSignature = null;
        }

        renderer.DrawFrame(Scene, screenshotPath);
        drawnFrames++;
        return true;
    }

    /// <summary>True when <paramref name="next"/> holds input the scene has not seen in <paramref name="last"/>.</summary>
    public static bool Differs(InputFrame next, InputFrame last) =>
        next.MousePosition != last.MousePosition
        || next.MouseHeld != last.MouseHeld
        || next.SecondaryHeld != last.SecondaryHeld
        || next.ShiftHeld != last.ShiftHeld
        || next.ControlHeld != last.ControlHeld
        || next.ScrollWheel != 0
        || next.TypedText.Length > 0
        || next.KeysPressed.Count > 0
        || next.Touches.Count > 0
        || !next.KeysHeld.SetEquals(last.KeysHeld);

    /// <summary>
    /// Rests after a frame that was not drawn: until input arrives, the window changes, work is posted or the scene's
    /// next timer is due, at most <see cref="MaxRestSeconds"/>.
    /// </summary>
    private void Rest()
    {
        var next = Scene.NextWorkTime;
        var seconds = next <= Scene.Time.Time ? BusyRestSeconds : Math.Min(MaxRestSeconds, next - Scene.Time.Time);
        var until = platform.Seconds + seconds;
        wake.Reset();
        while (!IsClosing)
        {
            var windowChanged = platform.PumpEvents();
            var frame = platform.PollInput();
            if (windowChanged || Differs(frame, lastInput))
            {
                pendingInput = frame;
                drawnSignature = null;
                break;
            }

            var left = until - platform.Seconds;
            if (Scene.HasPostedWork || left <= 0)
            {
                break;
            }

            platform.Wait(Math.Min(left, PollSeconds), wake.WaitHandle);
        }

        // The rest is real time the scene's timers must see; nothing moved during it, so nothing jumps.
        maxStep = (float)Math.Max(MaxFrameSeconds, MaxRestSeconds + PollSeconds);
    }

    /// <summary>F12: the frame is saved into <see cref="ScreenshotDirectory"/>; a failure is logged, never fatal.</summary>
    private void DrawWithKeyScreenshot()
    {
        var path = Path.GetFullPath(Path.Combine(ScreenshotDirectory ?? ".", $"zorv-{TimeProvider.System.GetLocalNow():yyyyMMdd-HHmmss-fff}.png"));
        try
        {
            renderer.DrawFrame(Scene, path);
            Scene.Log.Info($"Screenshot saved to {path}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Scene.Log.Error($"Screenshot not saved: {ex.Message}");
        }
    }

    /// <summary>Runs frames until the window is closed or a quit is requested, resting while nothing changes.</summary>
    public void Run()
    {
        void Wake() => wake.Set();
        Scene.WorkPosted += Wake;
        try
        {
            while (!IsClosing)
            {
                if (!StepFrame(null, quiet: true) && !IsClosing)
                {
                    Rest();
                }
            }
        }
        finally
        {
            Scene.WorkPosted -= Wake;
            Scene.Log.Info($"Frames drawn: {drawnFrames}; stepped without drawing: {skippedFrames}");
        }
    }
}
