using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.UI;

namespace Zorv.Viewer.Textiles;

/// <summary>
/// Marks the swatches of the pending textile (touched, not yet applied) with the accent colour around their picture,
/// so the user sees what the next tap on the model will put on it; the mark goes once the textile is applied or
/// another swatch is touched.
/// </summary>
/// <remarks>
/// Late step, main thread. It compares the pending textile and the panels' slot counts with the last frame's and looks
/// for the swatches only when one changed, so a panel of a thousand swatches costs nothing while nothing changes.
/// </remarks>
public sealed class PendingSwatchMark : Component
{
    public static readonly Color MarkColor = new(0.16f, 0.5f, 0.95f, 1f);

    private readonly List<(Image Background, Color Color)> marked = [];
    private Item? shown;
    private int shownSlots = -1;

    /// <summary>The textile application whose pending textile is shown.</summary>
    public ChangeTextile? textile;

    /// <summary>The containers whose swatches are marked (the main panel's and the bottom panel's slots).</summary>
    public List<GameObject> panels = [];

    /// <summary>True when <paramref name="swatch"/> carries the mark now.</summary>
    public bool IsMarked(GameObject swatch) => marked.Exists(m => m.Background.GameObject == swatch);

    protected override void LateUpdate()
    {
        var pending = textile?.item;
        var slots = 0;
        foreach (var panel in panels)
        {
            slots += panel.Transform.Children.Count;
        }

        // A rebuilt panel has new swatches (and may still hold the pending textile).
        if (pending == shown && slots == shownSlots && !marked.Exists(m => m.Background.IsDestroyed))
        {
            return;
        }

        Unmark();
        shown = pending;
        shownSlots = slots;
        if (pending is null)
        {
            return;
        }

        foreach (var panel in panels)
        {
            foreach (var data in panel.GetComponentsInChildren<ItemData>())
            {
                if (data.item == pending && data.GetComponent<Image>() is { } background)
                {
                    marked.Add((background, background.Color));
                    background.Color = MarkColor;
                }
            }
        }
    }

    private void Unmark()
    {
        foreach (var (background, color) in marked)
        {
            if (!background.IsDestroyed)
            {
                background.Color = color;
            }
        }

        marked.Clear();
    }
}
