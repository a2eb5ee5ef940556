using Zorv.Engine.Core;

namespace Zorv.Engine.Testing.Automation;

/// <summary>
/// Runs scripts on a <see cref="HeadlessHost"/>: the clock is the engine's manual clock, so timeouts and
/// <c>waitsec</c> count frame time, never wall time. Screenshots are recorded, and written only when a writer is set.
/// </summary>
public sealed class HeadlessAutomationHost(HeadlessHost host) : IAutomationHost
{
    private readonly List<string> screenshots = [];

    public HeadlessHost Host { get; } = host;

    public Scene Scene => Host.Scene;

    public ScriptedInput Input => Host.Input;

    public double Seconds => Host.Scene.Time.Time;

    public bool IsClosing { get; set; }

    /// <summary>Paths asked for by <c>screenshot</c> steps, in order.</summary>
    public IReadOnlyList<string> Screenshots => screenshots;

    /// <summary>Optional writer for screenshot requests (a headless renderer, or a test fake).</summary>
    public Action<string>? ScreenshotWriter { get; set; }

    public void StepFrame(string? screenshotPath = null)
    {
        Host.Step();
        if (screenshotPath is not null)
        {
            screenshots.Add(screenshotPath);
            ScreenshotWriter?.Invoke(screenshotPath);
        }
    }
}
