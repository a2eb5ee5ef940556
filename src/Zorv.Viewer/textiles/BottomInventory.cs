using System.Collections;
using Zorv.Engine.Core;

namespace Zorv.Viewer.Textiles;

/// <summary>
/// The bottom textile panel: once the colour list has decoded a list, one slot per colourway in <see cref="slotPanel"/>
/// with one swatch in each. The swatch template is the resource "Prefab/BottomItem".
/// </summary>
/// <remarks>Main thread. Sits on the screen object "BottomInventory". Leaves the loading overlay as it finds it.</remarks>
public sealed class BottomInventory : Component
{
    /// <summary>The resource path of the bottom panel's swatch template.</summary>
    public const string SwatchResource = "Prefab/BottomItem";

    /// <summary>The container that holds the slots.</summary>
    public GameObject? slotPanel;

    /// <summary>The colour list.</summary>
    public TextileCall? database;

    /// <summary>The slot template.</summary>
    public GameObject? inventorySlot;

    /// <summary>The swatch template, loaded from <see cref="SwatchResource"/> for each swatch.</summary>
    public GameObject? inventoryItem;

    /// <summary>The records of the slots, by slot position.</summary>
    public List<Item> items = [];

    /// <summary>The slots in order.</summary>
    public List<GameObject> slots = [];

    /// <summary>The number of records of the last build.</summary>
    public int textileItem;

    private readonly LatestWait waits = new();

    /// <summary>Waits, a frame at a time, for the colour list, then builds the panel.</summary>
    public IEnumerator ParsingWait()
    {
        var ticket = waits.Begin();
        yield return waits.Until(ticket, () => database is { isparsing: true });
        if (!waits.IsLatest(ticket) || database is null)
        {
            yield break;
        }

        textileItem = database.database2.Count;
        PanelBuilding.MakeSlots(this, textileItem, items, slots, inventorySlot, slotPanel);
        for (var id = 0; id < textileItem; id++)
        {
            AddItem(id);
        }
    }

    /// <summary>Begins <see cref="ParsingWait"/>; called by the QR lookup after it has requested a colour list.</summary>
    public void RightTextileClick() => StartRoutine(ParsingWait());

    /// <summary>Puts the swatch of colourway <paramref name="id"/> into slot <paramref name="id"/>.</summary>
    public void AddItem(int id)
    {
        if (database is null)
        {
            return;
        }

        var record = database.FetchItemByID(id);
        inventoryItem = Scene.LoadResource(SwatchResource);
        PanelBuilding.PutSwatch(this, id, record, items, slots, inventoryItem);
    }
}
