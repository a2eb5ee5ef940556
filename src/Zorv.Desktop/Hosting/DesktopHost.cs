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
/// </remarks>
public sealed class DesktopHost : IAutomationHost
{
    /// <summary>Longest frame step the scene sees.</summary>
    public const float MaxFrameSeconds = 0.1f;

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

    /// <summary>True when the screen itself asked to quit (its exit button), rather than the user closing the window.</summary>
    public bool QuitRequested => quitRequested;

    /// <summary>Where F12 saves a screenshot of the window (the working folder when null).</summary>
    public string? ScreenshotDirectory { get; set; }

    /// <summary>Told the timing of every frame (the benchmarks' frame-time file).</summary>
    public Action<FrameTiming>? FrameMeasured { get; set; }

    /// <summary>How many models the last frame held back for their GPU upload (see <see cref="FrameTiming.HeldBack"/>).</summary>
    public Func<int>? HeldBack { get; set; }

    /// <summary>Ends the loop after the current frame (the app's quit button).</summary>
    /// <remarks>Thread-safe enough: a flag read once per frame.</remarks>
    public void RequestQuit() => quitRequested = true;

    /// <summary>The frame time for a frame starting at <paramref name="now"/> after one that started at <paramref name="last"/>.</summary>
    public static float FrameSeconds(double last, double now)
    {
        if (double.IsNaN(last))
        {
            return 1f / 60f;
        }

        var dt = now - last;
        return dt <= 0 ? 0f : (float)Math.Min(dt, MaxFrameSeconds);
    }

    public void StepFrame(string? screenshotPath = null)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawSteppedFrame(screenshotPath, out var stepped);
        if (FrameMeasured is { } measured)
        {
            measured(new FrameTiming(frameIndex, started, stepped, System.Diagnostics.Stopwatch.GetTimestamp(), Scene.Input.MouseUp, HeldBack?.Invoke() ?? 0));
        }

        frameIndex++;
    }

    private void DrawSteppedFrame(string? screenshotPath, out long stepped)
    {
        var now = platform.Seconds;
        var dt = FrameSeconds(lastFrameStart, now);
        lastFrameStart = now;

        // Poll even when scripted: the window's events must be pumped and its size kept current.
        var live = platform.PollInput();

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

        if (screenshotPath is null && !Scripted && Scene.Input.GetKeyDown(Key.F12))
        {
            DrawWithKeyScreenshot();
            return;
        }

        renderer.DrawFrame(Scene, screenshotPath);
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

    /// <summary>Runs frames until the window is closed or a quit is requested.</summary>
    public void Run()
    {
        while (!IsClosing)
        {
            StepFrame();
        }
    }
}
