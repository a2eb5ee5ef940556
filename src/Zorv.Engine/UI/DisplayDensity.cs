namespace Zorv.Engine.UI;

/// <summary>The monitor's pixel density relative to an ordinary 96-dpi screen (2 on a typical high-density one).</summary>
/// <remarks>Kept current by the desktop host each frame; a headless scene has none, which reads as 1.</remarks>
public sealed class DisplayDensity
{
    private float scale = 1f;

    public float Scale
    {
        get => scale;
        set => scale = float.IsFinite(value) && value > 0 ? value : 1f;
    }
}
