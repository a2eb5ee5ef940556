using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.UI.Drawing;

namespace Zorv.Engine.UI;

/// <summary>
/// A visible part of a UI element: it adds its primitives to the frame's draw list and, when <see cref="RaycastTarget"/>
/// is set, catches pointers over its rectangle (so elements beneath it get no events).
/// </summary>
/// <remarks>Main thread. Drawing happens after the frame's layout phase; a disabled graphic draws nothing and catches nothing.</remarks>
public abstract class Graphic : Component
{
    private RectTransform? rectTransform;

    /// <summary>Colour (or tint) of the graphic, RGBA 0..1.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Catches pointers over the rectangle; off for pure decoration that clicks pass through.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied into <see cref="Color"/> by a button or toggle to show its state (normal, hover, pressed, disabled).</summary>
    public Color StateTint { get; set; } = Color.White;

    public RectTransform RectTransform => rectTransform is { IsDestroyed: false } cached ? cached : rectTransform = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The colour to draw with: colour × state tint, alpha × the fade of enclosing groups.</summary>
    protected Color DrawColor(float groupAlpha)
    {
        var c = Color * StateTint;
        return c with { A = c.A * groupAlpha };
    }

    /// <summary>Adds this graphic's primitives for <paramref name="rect"/> (screen pixels) to <paramref name="list"/>.</summary>
    protected internal abstract void Populate(UiDrawList list, UiRect rect, float scale, float groupAlpha);

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnCloned(CloneMap map) => rectTransform = null;
}
