using Zorv.Engine.Core;

namespace Zorv.Viewer.Viewing;

/// <summary>The AR view. Not built on the desktop yet: it always reports the AR view as off.</summary>
public sealed class ARManager : Component
{
    /// <summary>True while the AR view is on.</summary>
    public bool ARis;
}
