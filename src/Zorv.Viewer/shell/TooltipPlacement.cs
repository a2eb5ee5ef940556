using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.UI;

namespace Zorv.Viewer.Shell;

/// <summary>
/// Keeps the swatch tooltip inside the window: under the top bar, to the left of the right menu when there is room,
/// as wide as the window allows up to <see cref="MaxWidth"/>, and as tall as its text wrapped to that width.
/// </summary>
/// <remarks>
/// Late step, main thread, while the tooltip shows: the text is set by the swatch's pointer event, before this step,
/// and the layout that follows places the panel. Sizes are canvas units.
/// </remarks>
public sealed class TooltipPlacement : Component
{
    public const float MaxWidth = 620f;
    public const float Margin = 12f;
    public const float Padding = 10f;

    /// <summary>The label that shows the tooltip's text.</summary>
    public Text? label;

    /// <summary>The panel the tooltip stays beside when it fits (the right menu).</summary>
    public RectTransform? avoid;

    /// <summary>Distance from the top of the window to the tooltip's top.</summary>
    public float top = MainScreen.TopBarHeight + 64;

    protected override void LateUpdate()
    {
        if (GameObject.GetComponent<RectTransform>() is not { ParentRectTransform: { } parent } rect || label is null)
        {
            return;
        }

        var area = parent.ComputeRect(out var scale);
        if (scale <= 0 || area.Width <= 0)
        {
            return;
        }

        // The parent's rectangle in canvas units, with the window's left edge at 0.
        var width = area.Width / scale;
        var height = area.Height / scale;
        var right = width - Margin;
        if (avoid is not null)
        {
            var menu = avoid.ComputeRect(out _);
            var menuLeft = (menu.X - area.X) / scale;
            if (menuLeft < width)
            {
                right = Math.Min(right, menuLeft - Margin);
            }
        }

        var boxWidth = Math.Max(0, Math.Min(MaxWidth, width - (2 * Margin)));
        var left = Math.Max(Margin, right - boxWidth);
        var textHeight = label.GetPreferredSize(boxWidth - (2 * Padding)).Y;
        var boxHeight = Math.Min(textHeight + (2 * Padding), Math.Max(0, height - top - Margin));
        rect.Place(new Vector2(0, 1), new Vector2(left, -top), new Vector2(boxWidth, boxHeight));
    }
}
