using System.Collections;
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Viewer.Models;

namespace Zorv.Viewer.Textiles;

/// <summary>
/// The main textile panel: once the main catalog has decoded a list, one slot per record in <see cref="slotPanel"/>
/// with one swatch in each.
/// </summary>
/// <remarks>Main thread. Sits on the screen object "Inventory" with the main catalog and the tooltip.</remarks>
public sealed class Inventory : Component
{
    /// <summary>The container that holds the slots.</summary>
    public GameObject? slotPanel;

    /// <summary>The main catalog, taken at start-up from this object.</summary>
    public ItemDatabase? database;

    /// <summary>The slot template.</summary>
    public GameObject? inventorySlot;

    /// <summary>The swatch template.</summary>
    public GameObject? inventoryItem;

    public LodingManager? lodingmanager;

    /// <summary>The records of the slots, by slot position.</summary>
    public List<Item> items = [];

    /// <summary>The slots in order.</summary>
    public List<GameObject> slots = [];

    /// <summary>The number of records of the last build.</summary>
    public int textileItem;

    private readonly LatestWait waits = new();

    protected override void Start()
    {
        database = GetComponent<ItemDatabase>();
        StartRoutine(ParsingWait());
    }

    /// <summary>Waits, a frame at a time, for the main catalog, then builds the panel and hides the loading overlay.</summary>
    public IEnumerator ParsingWait()
    {
        var ticket = waits.Begin();
        yield return waits.Until(ticket, () => database is { isparsing: true });
        if (!waits.IsLatest(ticket) || database is null)
        {
            yield break;
        }

        textileItem = database.database.Count;
        PanelBuilding.MakeSlots(this, textileItem, items, slots, inventorySlot, slotPanel);
        for (var id = 0; id < textileItem; id++)
        {
            AddItem(id);
        }

        lodingmanager?.StopLoding();
    }

    /// <summary>Puts the swatch of record <paramref name="id"/> into slot <paramref name="id"/>.</summary>
    public void AddItem(int id)
    {
        if (database is null)
        {
            return;
        }

        var record = database.FetchItemByID(id);
        PanelBuilding.PutSwatch(this, id, record, items, slots, inventoryItem);
    }
}

/// <summary>The build steps both textile panels share.</summary>
internal static class PanelBuilding
{
    /// <summary>Appends <paramref name="count"/> placeholders and slots, each slot numbered and placed in the container.</summary>
    public static void MakeSlots(Component panel, int count, List<Item> items, List<GameObject> slots, GameObject? slotTemplate, GameObject? container)
    {
        if (slotTemplate is null || container is null)
        {
            panel.Log.Error($"{panel.GetType().Name} has no slot template or container; no slots built");
            return;
        }

        for (var i = 0; i < count; i++)
        {
            items.Add(new Item());
            var slot = panel.Scene.Instantiate(slotTemplate);
            slots.Add(slot);
            if (slot.GetComponent<Slot>() is { } s)
            {
                s.id = i;
            }

            slot.Transform.SetParent(container.Transform, worldPositionStays: false);
            slot.Transform.Position = Vector3.Zero;
        }
    }

    /// <summary>Makes a swatch of <paramref name="record"/> in slot <paramref name="id"/>, named after the record's title.</summary>
    public static void PutSwatch(Component panel, int id, Item record, List<Item> items, List<GameObject> slots, GameObject? swatchTemplate)
    {
        if (id < items.Count)
        {
            items[id] = record;
        }

        if (swatchTemplate is null || id >= slots.Count)
        {
            panel.Log.Error($"{panel.GetType().Name} cannot put swatch {id}: no swatch template or slot");
            return;
        }

        var swatch = panel.Scene.Instantiate(swatchTemplate);
        if (swatch.GetComponent<ItemData>() is { } data)
        {
            data.item = record;
        }

        swatch.Transform.SetParent(slots[id].Transform, worldPositionStays: false);
        swatch.Transform.Position = Vector3.Zero;
        swatch.Name = record.Title ?? string.Empty;
    }
}
