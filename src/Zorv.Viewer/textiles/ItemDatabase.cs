using System.Collections;
using Zorv.Engine.Core;
using Zorv.Engine.Services.Network;
using Zorv.Viewer.Models;
using Zorv.Viewer.Net;

namespace Zorv.Viewer.Textiles;

/// <summary>
/// The main textile catalog of one company (0: the public catalog shown before anyone signs in). Its records fill the
/// main panel; <see cref="isparsing"/> tells the waiting panel that the latest list has been decoded.
/// </summary>
/// <remarks>Main thread. Sits on the screen object "Inventory" beside the main panel and the tooltip.</remarks>
public sealed class ItemDatabase : Component
{
    /// <summary>The main catalog in server order.</summary>
    public List<Item> database = [];

    /// <summary>The last answer, trimmed, as it is decoded.</summary>
    public string itemData = string.Empty;

    public LodingManager? lodingmanager;

    /// <summary>True once the latest main catalog has been decoded to its end.</summary>
    public bool isparsing;

    public ConnectWeb? DefaultURL;

    /// <summary>The main panel's container; its children are the slots.</summary>
    public GameObject? TextilePanel;

    public Inventory? inventory;

    /// <summary>What the last decoding did (for the log and for checks).</summary>
    public Net.JsonListResult? LastResult { get; private set; }

    protected override void Start() => StartRoutine(ReadJson(0));

    /// <summary>Replaces the main catalog with the one of company <paramref name="usernum"/>.</summary>
    public void CallMyTextile(int usernum)
    {
        isparsing = false;
        RemoveDatabaseList();
        RemoveSlot();
        StartRoutine(ReadJson(usernum));
        if (inventory is not null)
        {
            inventory.StartRoutine(inventory.ParsingWait());
        }
    }

    /// <summary>Requests and decodes the main catalog of company <paramref name="usernum"/>.</summary>
    public IEnumerator ReadJson(int usernum)
    {
        var address = ServerAddress.Combine(DefaultURL?.defaultURL ?? string.Empty, Endpoints.MainTextiles(usernum));
        if (Scene.Services.TryGet<HttpService>() is not { } http)
        {
            Log.Error("No HTTP service: the main textile catalog is not requested");
            yield break;
        }

        var www = http.Get(address);
        yield return www;
        if (www.Error is not null)
        {
            Log.Info("WWW Error: " + www.Error);
            CatalogSteps.ShowCheckNetwork(this, lodingmanager);
        }

        // A failed request is decoded all the same: its body is normally empty and fails to decode, adding nothing.
        itemData = www.Text.Trim();
        ConstructItemDatabase();
    }

    /// <summary>Decodes <see cref="itemData"/> into <see cref="database"/>; a complete list sets <see cref="isparsing"/>.</summary>
    public void ConstructItemDatabase()
    {
        LastResult = TextileList.Decode(itemData, database);
        if (LastResult.IsComplete)
        {
            isparsing = true;
        }
        else
        {
            Log.Warn(LastResult.Error!);
        }
    }

    /// <summary>The record at position <paramref name="i"/> of the main catalog, counted from 0.</summary>
    public Item FetchItemByID(int i) => database[i];

    /// <summary>Drops every record and as many leading entries of the main panel's slot and record lists.</summary>
    public void RemoveDatabaseList()
    {
        var n = database.Count;
        if (n <= 0)
        {
            return;
        }

        database.Clear();
        if (inventory is not null)
        {
            CatalogSteps.RemoveLeading(inventory.slots, n);
            CatalogSteps.RemoveLeading(inventory.items, n);
        }
    }

    /// <summary>
    /// Destroys every catalog slot (with its swatch) of the main panel at the end of the frame. The slots of custom
    /// textiles stay: their photos belong to this device, not to the catalog of whoever is signed in.
    /// </summary>
    public void RemoveSlot()
    {
        if (TextilePanel is null)
        {
            return;
        }

        foreach (var child in TextilePanel.Transform.Children.ToArray())
        {
            if (child.Children.Any(c => c.GameObject.GetComponent<ItemData>() is { iscustom: true }))
            {
                continue;
            }

            Scene.Destroy(child.GameObject);
        }
    }
}
