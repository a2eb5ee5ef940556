using Zorv.Engine.Core;

namespace Zorv.Engine.Testing;

/// <summary>
/// Runs a scene without a window: a manual clock, scripted input, N frames at a time. Never reads the wall clock.
/// </summary>
public sealed class HeadlessHost
{
    private readonly List<Exception> faults = [];

    public HeadlessHost(Scene? scene = null)
    {
        Scene = scene ?? new Scene();
        Scene.ExceptionCaught += (_, ex) => faults.Add(ex);
    }

    public Scene Scene { get; }

    public ScriptedInput Input { get; } = new();

    /// <summary>Frame duration used by <see cref="Step(int)"/>; 1/60 s unless set.</summary>
    public float FrameDuration { get; set; } = 1f / 60f;

    /// <summary>Exceptions caught in component steps so far (each was also logged).</summary>
    public IReadOnlyList<Exception> Faults => faults;

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void Step(int frames, float dt)
    {
        for (var i = 0; i < frames; i++)
        {
            Scene.Input.SetFrame(Input.NextFrame());
            Scene.Step(dt);
        }
    }

    public void Step(int frames = 1) => Step(frames, FrameDuration);

    /// <summary>Steps frames until <paramref name="condition"/> holds; false when <paramref name="maxFrames"/> pass first.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float? dt = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step(1, dt ?? FrameDuration);
        }

        return condition();
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, giving other threads (HTTP, decoding) real time between frames.
    /// For tests against a real server; the engine clock still advances only by <paramref name="dt"/> per frame.
    /// </summary>
    public async Task<bool> StepUntilAsync(Func<bool> condition, TimeSpan timeout, float? dt = null)
    {
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        while (Environment.TickCount64 < deadline)
        {
            if (condition())
            {
                return true;
            }

            Step(1, dt ?? FrameDuration);
            await Task.Delay(2).ConfigureAwait(false);
        }

        return condition();
    }

    /// <summary>Throws when any step raised an exception, so a swallowed fault cannot hide in a passing test.</summary>
    public void ThrowIfFaulted()
    {
        if (faults.Count > 0)
        {
            throw new AggregateException("Exceptions were caught in frame steps", faults);
        }
    }
}
