using System.Collections;
using Zorv.Engine.Core;
using Zorv.Engine.Services.Network;
using Zorv.Viewer.Models;
using Zorv.Viewer.Net;

namespace Zorv.Viewer.Textiles;

/// <summary>
/// The colour list: every colourway of one textile title of one company, shown in the bottom panel.
/// <see cref="isparsing"/> tells the waiting panel that the latest list has been decoded; <see cref="textilecallis"/>
/// keeps the swatch buttons from sending a second request while one is on its way.
/// </summary>
/// <remarks>Main thread. Sits on the screen object "TextileCall"; swatches find it by that name.</remarks>
public sealed class TextileCall : Component
{
    /// <summary>The colour list in server order.</summary>
    public List<Item> database2 = [];

    public BottomInventory? bottom;

    /// <summary>The last answer, trimmed, as it is decoded.</summary>
    public string itemData2 = string.Empty;

    /// <summary>True once the latest colour list has been decoded to its end.</summary>
    public bool isparsing;

    /// <summary>The title whose colours are listed, trimmed.</summary>
    public string textileTitle = string.Empty;

    /// <summary>The company number of that title, trimmed.</summary>
    public string companynum = string.Empty;

    /// <summary>The bottom panel's container; its children are the slots.</summary>
    public GameObject? slotPanel;

    public LodingManager? lodingmanager;

    public ConnectWeb? DefaultURL;

    /// <summary>
    /// True from a swatch button press until the colour list request has ended; the swatch buttons do nothing while
    /// it is set. A complete decoding clears it, and so does a failed request or a failed decoding, so that a failure
    /// does not leave the buttons dead for the rest of the run.
    /// </summary>
    public bool textilecallis;

    private bool unloadRequested;

    /// <summary>What the last decoding did (for the log and for checks).</summary>
    public JsonListResult? LastResult { get; private set; }

    /// <summary>Replaces the colour list with the colours of title <paramref name="Title"/> of company <paramref name="usernum"/>.</summary>
    public void TextileNameCall(string usernum, string Title)
    {
        isparsing = false;
        RemoveDatabase2List();
        RemoveSlot();
        textileTitle = (Title ?? string.Empty).Trim();
        companynum = (usernum ?? string.Empty).Trim();
        StartRoutine(ReadJson());
    }

    /// <summary>Requests and decodes the colour list of <see cref="companynum"/> and <see cref="textileTitle"/>.</summary>
    public IEnumerator ReadJson()
    {
        var address = ServerAddress.Combine(DefaultURL?.defaultURL ?? string.Empty, Endpoints.ColorList(companynum, textileTitle));
        if (Scene.Services.TryGet<HttpService>() is not { } http)
        {
            Log.Error("No HTTP service: the colour list is not requested");
            textilecallis = false;
            yield break;
        }

        var www = http.Get(address);
        yield return www;
        if (www.Error is not null)
        {
            Log.Info("WWW Error: " + www.Error);
            CatalogSteps.ShowCheckNetwork(this, lodingmanager);
        }

        itemData2 = www.Text.Trim();
        ConstructItemDatabase();

        // The request has ended either way: a failure must not keep the swatch buttons dead for the rest of the run.
        textilecallis = false;
    }

    /// <summary>Decodes <see cref="itemData2"/> into <see cref="database2"/>; a complete list sets <see cref="isparsing"/>.</summary>
    public void ConstructItemDatabase()
    {
        LastResult = TextileList.Decode(itemData2, database2);
        if (LastResult.IsComplete)
        {
            isparsing = true;
            textilecallis = false;
        }
        else
        {
            Log.Warn(LastResult.Error!);
        }
    }

    /// <summary>The record at position <paramref name="id"/> of the colour list, counted from 0.</summary>
    public Item FetchItemByID(int id) => database2[id];

    /// <summary>Drops every record and as many leading entries of the bottom panel's slot and record lists.</summary>
    public void RemoveDatabase2List()
    {
        var n = database2.Count;
        if (n <= 0)
        {
            return;
        }

        database2.Clear();
        if (bottom is not null)
        {
            CatalogSteps.RemoveLeading(bottom.slots, n);
            CatalogSteps.RemoveLeading(bottom.items, n);
        }
    }

    /// <summary>
    /// Destroys every slot of the bottom panel, then asks the engine to release the assets nothing refers to any more
    /// (the pictures of the removed swatches).
    /// </summary>
    public void RemoveSlot()
    {
        if (slotPanel is not null)
        {
            foreach (var child in slotPanel.Transform.Children.ToArray())
            {
                Scene.Destroy(child.GameObject);
            }
        }

        // The slots go at the end of the frame; unloading now would still find their pictures in use, so the unload
        // runs once the frame's destruction is done, like the engine's asynchronous unload.
        unloadRequested = true;
    }

    protected override void Awake() => Scene.AddSystem(FramePhase.Layout, UnloadWhenRequested);

    private void UnloadWhenRequested()
    {
        if (unloadRequested && !IsDestroyed)
        {
            unloadRequested = false;
            Scene.UnloadUnusedAssets();
        }
    }
}
