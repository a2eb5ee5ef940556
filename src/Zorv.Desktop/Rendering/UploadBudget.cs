using System.Diagnostics;

namespace Zorv.Desktop.Rendering;

/// <summary>
/// How much GPU upload work one frame may do: uploads run while the frame's upload time is under the allowance, and
/// the first upload of a frame always runs, so that a single large item still gets through in a frame of its own.
/// </summary>
/// <remarks>
/// Time, not bytes: the same texture takes a different time on every driver (a software rasterizer copies and
/// converts on the CPU). Main thread only; <see cref="BeginFrame"/> at the start of each frame's drawing.
/// </remarks>
public sealed class UploadBudget(double millisecondsPerFrame)
{
    private long frameStart;
    private double spentMs;

    /// <summary>The allowance per frame.</summary>
    public double MillisecondsPerFrame { get; } = millisecondsPerFrame;

    /// <summary>Uploads run in this frame so far.</summary>
    public int Uploads { get; private set; }

    /// <summary>Time spent on uploads in this frame so far.</summary>
    public double SpentMs => spentMs;

    public void BeginFrame()
    {
        Uploads = 0;
        spentMs = 0;
        frameStart = Stopwatch.GetTimestamp();
    }

    /// <summary>True when one more upload may run in this frame; the caller then runs it and reports it with <see cref="Spent"/>.</summary>
    public bool CanUpload => Uploads == 0 || spentMs < MillisecondsPerFrame;

    /// <summary>Records an upload that took <paramref name="milliseconds"/>.</summary>
    public void Spent(double milliseconds)
    {
        Uploads++;
        spentMs += milliseconds;
    }

    /// <summary>Milliseconds since <see cref="BeginFrame"/>.</summary>
    public double SinceFrameStartMs => Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
}
