namespace Zorv.Engine.Device;

/// <summary>One decoded camera picture: RGBA32 pixels, row 0 at the top, and its number in the camera's stream.</summary>
/// <remarks>Made on the camera's thread; never changed after it is handed over.</remarks>
public sealed record CameraFrame(int Width, int Height, byte[] Pixels, long Index);

/// <summary>
/// A one-place mailbox between a camera thread and the main thread: the newest frame wins, so a slow main thread
/// never lets frames pile up; every frame replaced before it was taken counts as dropped.
/// </summary>
/// <remarks>Thread-safe: <see cref="Offer"/> from any thread, <see cref="TryTake"/> from the main thread.</remarks>
public sealed class FrameMailbox
{
    private CameraFrame? slot;
    private long offered;
    private long dropped;

    /// <summary>Frames offered so far.</summary>
    public long Offered => Interlocked.Read(ref offered);

    /// <summary>Frames that were replaced by a newer one before anybody took them.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    public void Offer(CameraFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        Interlocked.Increment(ref offered);
        if (Interlocked.Exchange(ref slot, frame) is not null)
        {
            Interlocked.Increment(ref dropped);
        }
    }

    /// <summary>The newest frame not taken yet, or null when none arrived since the last take.</summary>
    public CameraFrame? TryTake() => Interlocked.Exchange(ref slot, null);
}
