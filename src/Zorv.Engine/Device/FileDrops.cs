namespace Zorv.Engine.Device;

/// <summary>Files dropped on the window: the host (or a driver script) delivers them, the screen routes them.</summary>
/// <remarks>Main thread. Registered in <c>scene.Services</c>.</remarks>
public sealed class FileDrops
{
    /// <summary>Most files taken from one drop.</summary>
    public const int MaxFiles = 16;

    /// <summary>Raised with the dropped paths (at most <see cref="MaxFiles"/>).</summary>
    public event Action<IReadOnlyList<string>>? Dropped;

    public void Deliver(IReadOnlyList<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        if (paths.Count > 0)
        {
            Dropped?.Invoke(paths.Take(MaxFiles).ToArray());
        }
    }
}
