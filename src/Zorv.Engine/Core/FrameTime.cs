namespace Zorv.Engine.Core;

/// <summary>The engine clock. Advanced only by the host, once per frame; components never read the wall clock.</summary>
public sealed class FrameTime
{
    /// <summary>Duration of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds since the scene's first frame, at the start of the current frame.</summary>
    public double Time { get; private set; }

    /// <summary>Number of frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(float deltaTime)
    {
        DeltaTime = deltaTime;
        Time += deltaTime;
        FrameCount++;
    }
}
