using System.Numerics;
using Zorv.Engine.Core;

namespace Zorv.Engine.UI;

/// <summary>How a <see cref="Canvas"/> turns canvas units into screen pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScale"/> pixels.</summary>
    ConstantPixelSize,

    /// <summary>The canvas is laid out for <see cref="Canvas.ReferenceResolution"/> and scaled to the screen.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a UI tree: covers the whole screen and sets the scale of canvas units. Canvases are drawn in
/// <see cref="SortOrder"/> (higher on top); within a canvas later siblings are drawn over earlier ones.
/// </summary>
/// <remarks>Main thread. A canvas registers itself with the scene's <see cref="UiSystem"/> when it wakes.</remarks>
public sealed class Canvas : Component
{
    /// <summary>Draw and hit-test order among canvases; higher is on top.</summary>
    public int SortOrder { get; set; }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScale { get; set; } = 1f;

    /// <summary>The screen size the layout was designed for, in <see cref="CanvasScaleMode.ScaleWithScreenSize"/>.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1280, 800);

    /// <summary>0 scales by width, 1 by height, values between blend the two (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Pixels per canvas unit now.</summary>
    public float ScaleFactor
    {
        get
        {
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
            {
                return ConstantScale > 0 ? ConstantScale : 1f;
            }

            var screen = Scene.ScreenSize;
            if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0)
            {
                return 1f;
            }

            var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            var logWidth = MathF.Log2(screen.X / ReferenceResolution.X);
            var logHeight = MathF.Log2(screen.Y / ReferenceResolution.Y);
            return MathF.Pow(2, logWidth + ((logHeight - logWidth) * match));
        }
    }

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        _ = RectTransform;
        UiSystem.For(Scene).AddCanvas(this);
    }

    protected internal override void OnDestroy() => Scene.Services.TryGet<UiSystem>()?.RemoveCanvas(this);
}
