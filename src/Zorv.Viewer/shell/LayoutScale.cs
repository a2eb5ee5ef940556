using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.UI;

namespace Zorv.Viewer.Shell;

/// <summary>
/// Scales a canvas laid out for <see cref="DesignSize"/> to the window: as large as the window allows the design to
/// fit in both directions, and no larger than <see cref="MaxScalePerDensity"/> times the monitor's pixel density, so a
/// big window on an ordinary monitor does not blow the controls up.
/// </summary>
/// <remarks>Frame step, main thread. Every control is anchored to an edge or the centre, so a scale that fits the design fits the screen.</remarks>
public sealed class LayoutScale : Component
{
    /// <summary>The window size the screen's layout is drawn for.</summary>
    public static readonly Vector2 DesignSize = new(1280, 800);

    /// <summary>Largest scale per unit of pixel density.</summary>
    public const float MaxScalePerDensity = 1.5f;

    /// <summary>The scale for a window of <paramref name="screen"/> pixels on a monitor of <paramref name="density"/>.</summary>
    public static float For(Vector2 screen, float density)
    {
        if (screen.X <= 0 || screen.Y <= 0)
        {
            return 1f;
        }

        var fit = MathF.Min(screen.X / DesignSize.X, screen.Y / DesignSize.Y);
        var cap = MaxScalePerDensity * MathF.Max(1f, density);
        return MathF.Min(fit, cap);
    }

    protected override void Awake() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        if (GameObject.GetComponent<Canvas>() is { } canvas)
        {
            canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
            canvas.ConstantScale = For(Scene.ScreenSize, Scene.Services.TryGet<DisplayDensity>()?.Scale ?? 1f);
        }
    }
}
