using System.Diagnostics;
using System.Numerics;
using Zorv.Engine.Testing;

namespace Zorv.Bench;

/// <summary>Frame times of one headless screen: median, 95th percentile, mean and bytes allocated per frame.</summary>
public sealed record FrameStats(string Name, int Frames, double MedianMs, double P95Ms, double MeanMs, long BytesPerFrame)
{
    public override string ToString() =>
        FormattableString.Invariant($"{Name,-50} {Frames,6} frames  median {MedianMs,8:0.000} ms  p95 {P95Ms,8:0.000} ms  mean {MeanMs,8:0.000} ms  {BytesPerFrame,10:N0} B/frame");
}

/// <summary>
/// Times single frames of the demo screen in the headless host (manual clock, scripted input): the whole frame
/// order (input hit tests, steps, UI events, layout, draw list), never the wall clock inside the scene.
/// </summary>
public static class FrameTimer
{
    /// <summary>Where the demo's scroll grid is on a 1280x800 screen (bottom-left origin).</summary>
    public static readonly Vector2 GridPoint = new(860, 150);

    public static FrameStats DemoScreen(int gridChildren, bool scrolling, int warmupFrames = 120, int frames = 600)
    {
        var host = new HeadlessHost();
        host.Scene.ScreenSize = new Vector2(1280, 800);
        var gallery = Zorv.Engine.Demo.DemoScreen.Build(host.Scene, gridChildren);
        host.Input.MoveMouse(GridPoint);
        host.Step(warmupFrames);

        var times = new double[frames];
        var positions = new HashSet<float>();
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            if (scrolling)
            {
                // Down for a while, then back up, so the grid keeps moving instead of resting at an end.
                host.Input.Scroll((i / 50) % 2 == 0 ? -0.3f : 0.3f);
            }

            var start = Stopwatch.GetTimestamp();
            host.Step(1);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            positions.Add(gallery.Grid.VerticalNormalizedPosition);
        }

        // A scroll that never moves the grid would time idle frames under the wrong name.
        if (scrolling && gridChildren > 20 && positions.Count < 10)
        {
            throw new InvalidOperationException($"The grid did not scroll ({positions.Count} positions seen).");
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        host.ThrowIfFaulted();
        Array.Sort(times);
        var cells = host.Scene.Services.Get<Zorv.Engine.UI.UiSystem>().DrawList.Count;
        var name = $"demo, {gridChildren} grid cells{(scrolling ? ", scrolling" : string.Empty)} ({cells} draws)";
        return new FrameStats(name, frames, times[frames / 2], times[(int)(frames * 0.95)], times.Average(), allocated / frames);
    }
}
