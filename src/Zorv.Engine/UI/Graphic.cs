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

    /// <summary>
    /// How far a button's hovered or pressed state stands out, 0..1: the colour moves that share of the way to white
    /// when it is dark, and half as far to black when it is light, so the change shows on every background.
    /// </summary>
    public float StateEmphasis { get; set; }

    public RectTransform RectTransform => rectTransform is { IsDestroyed: false } cached ? cached : rectTransform = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The colour to draw with: colour × state tint, alpha × the fade of enclosing groups.</summary>
    protected Color DrawColor(float groupAlpha)
    {
        var c = Color * StateTint;
        if (StateEmphasis > 0)
        {
            var amount = Math.Clamp(StateEmphasis, 0f, 1f);
            var luminance = (0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B);

            // A see-through button (a dialog's text button) shows a light wash instead.
            c = c.A < 0.05f ? new Color(1, 1, 1, 0.4f * amount)
                : luminance < 0.6f
                ? new Color(c.R + ((1 - c.R) * amount), c.G + ((1 - c.G) * amount), c.B + ((1 - c.B) * amount), c.A)
                : new Color(c.R * (1 - (amount / 2)), c.G * (1 - (amount / 2)), c.B * (1 - (amount / 2)), c.A);
        }

        return c with { A = c.A * groupAlpha };
    }

    /// <summary>Adds this graphic's primitives for <paramref name="rect"/> (screen pixels) to <paramref name="list"/>.</summary>
    protected internal abstract void Populate(UiDrawList list, UiRect rect, float scale, float groupAlpha);

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnCloned(CloneMap map) => rectTransform = null;
}
