using Zorv.Engine.Core;
using Zorv.Engine.Services.Phrases;
using Zorv.Engine.UI;

namespace Zorv.Viewer.Textiles;

/// <summary>
/// Shows a textile's data while the pointer is over its swatch: title in bold blue, catalog data, store and the hint,
/// built anew from the record and the current language each time it is shown.
/// </summary>
/// <remarks>Main thread. Sits on the screen object "Inventory"; swatches take it from there.</remarks>
public sealed class Tooltip : Component
{
    /// <summary>The textile last shown.</summary>
    public Item? item;

    /// <summary>The text last built.</summary>
    public string data = string.Empty;

    /// <summary>The tooltip itself; its first child carries the label that shows <see cref="data"/>.</summary>
    public GameObject? tooltip;

    /// <summary>Shows <paramref name="item"/>'s data.</summary>
    public void Activate(Item item)
    {
        this.item = item;
        ConstructDataString();
        tooltip?.SetActive(true);
    }

    public void Deactivate() => tooltip?.SetActive(false);

    /// <summary>Builds <see cref="data"/> from <see cref="item"/> and puts it into the label of the tooltip's first child.</summary>
    public void ConstructDataString()
    {
        if (item is null)
        {
            return;
        }

        var localization = Scene.Services.TryGet<Localization>();
        data = TooltipText.Build(item, phrase => localization?.GetText(phrase) ?? phrase);
        if (tooltip is { Transform.Children.Count: > 0 } && tooltip.Transform.Children[0].GameObject.GetComponent<Text>() is { } label)
        {
            label.Value = data;
        }
    }
}
