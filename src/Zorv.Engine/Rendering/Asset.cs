namespace Zorv.Engine.Rendering;

/// <summary>
/// Data that objects on the screen draw with (a texture, a mesh). The host keeps its GPU copy in <see cref="HostData"/>
/// and uploads it again whenever <see cref="Version"/> has moved on since the last upload.
/// </summary>
/// <remarks>
/// Assets are plain CPU objects: they may be built on any thread, but once an object on the screen uses one,
/// it is changed only on the main thread.
/// </remarks>
public abstract class Asset : IDisposable
{
    private int version;

    public string Name { get; set; } = string.Empty;

    /// <summary>Bumped on every change of the data; the host re-uploads when it differs from its cached copy.</summary>
    public int Version => version;

    /// <summary>The host's GPU copy (or any cache of its own); the engine never reads it.</summary>
    public object? HostData { get; set; }

    /// <summary>True once released: its data is gone and the host must drop <see cref="HostData"/>.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Raised once, on the thread that disposes the asset (the main thread for unloading).</summary>
    public event Action<Asset>? Disposed;

    /// <summary>Marks the data as changed so that the host uploads it again.</summary>
    public void MarkChanged() => Interlocked.Increment(ref version);

    /// <summary>Releases the data; the asset must not be drawn afterwards.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        ReleaseData();
        MarkChanged();
        Disposed?.Invoke(this);
        GC.SuppressFinalize(this);
    }

    /// <summary>Drops the CPU data of a released asset.</summary>
    protected abstract void ReleaseData();

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
