using System.Collections;
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Services.Network;
using Zorv.Viewer.Net;

namespace Zorv.Viewer.Models;

/// <summary>
/// The model catalog: the models offered to everyone and, for a signed-in member, the member's own models, kept as
/// <see cref="Thumbnail"/> entries in <see cref="database"/>, with one slot per entry in the model panel.
/// </summary>
/// <remarks>
/// Main thread. A signed-in rebuild sends two requests side by side; <see cref="islogin"/> hands over between them so
/// that the slots are built only once the last expected answer has arrived, the first answer's entries first.
/// Only the latest rebuild builds: an answer of an earlier one (a sign-out and a quick sign-in again, a sign-in before
/// the public list arrived) is dropped, since appending it would list its models twice and take the new rebuild's
/// hand-over. When the models of a member leave the panel, a loaded model of that member leaves the view too.
/// </remarks>
public sealed class ThumbnailDatabase : Component
{
    /// <summary>The most recently read model list answer, trimmed.</summary>
    public string? ThumbnailData;

    /// <summary>The catalog; owns its entries, each slot refers to one.</summary>
    public List<Thumbnail> database = [];

    /// <summary>The slot template; carries the slot component <see cref="Models.ThumbnailData"/>.</summary>
    public GameObject? ThumbnailSlot;

    /// <summary>The model panel: the container whose children are the slots.</summary>
    public GameObject? ThumbnailPanel;

    /// <summary>Set while the first of two expected answers is outstanding.</summary>
    public bool islogin;

    /// <summary>Source of the base address.</summary>
    public ConnectWeb? DefaultURL;

    /// <summary>The model loader, whose model of a member leaves with that member's models; found beside this component when not set.</summary>
    public CreateObject? createobject;

    private int rebuild;
    private int listedMember;

    /// <summary>Empties the catalog and the panel and fetches the lists again for <paramref name="usernum"/> (0: signed out).</summary>
    public void CallMyModel(int usernum)
    {
        RemoveDatabaseList();
        RemoveSlot();
        if (listedMember > 0 && listedMember != usernum)
        {
            (createobject ??= GameObject.GetComponent<CreateObject>())?.RemoveModelOf(listedMember);
        }

        listedMember = usernum;
        var current = ++rebuild;

        // The hand-over belongs to this rebuild alone: a flag left set by an earlier one whose answers failed would
        // otherwise make this rebuild build nothing.
        islogin = usernum != 0;
        if (usernum != 0)
        {
            StartRoutine(ReadJson(usernum, current));
        }

        StartRoutine(ReadJson(0, current));
    }

    public void RemoveDatabaseList() => database.Clear();

    /// <summary>Destroys every slot of the panel; they disappear from the screen at once.</summary>
    public void RemoveSlot()
    {
        if (ThumbnailPanel is null)
        {
            return;
        }

        foreach (var child in ThumbnailPanel.Transform.Children.ToArray())
        {
            // Destruction happens at the end of the frame; hidden now, so the panel is empty before any answer arrives.
            child.GameObject.SetActive(false);
            Scene.Destroy(child.GameObject);
        }
    }

    /// <summary>Fetches the model list of <paramref name="usernum"/> and hands it to <see cref="ConstructThumbnailDatabase"/>.</summary>
    public IEnumerator ReadJson(int usernum) => ReadJson(usernum, rebuild);

    private IEnumerator ReadJson(int usernum, int ofRebuild)
    {
        if (Scene.Services.TryGet<HttpService>() is not { } http)
        {
            Log.Error("ThumbnailDatabase: no HTTP service; the model list is not fetched");
            yield break;
        }

        var www = http.Get(Address(Endpoints.ModelCall(usernum)));
        yield return www;
        if (ofRebuild != rebuild)
        {
            Log.Info($"ThumbnailDatabase: model list {usernum} of an earlier rebuild dropped");
            yield break;
        }

        if (www.Error is not null)
        {
            Log.Error("WWW download had an error:" + www.Error);
            yield break;
        }

        ThumbnailData = www.Text.Trim();
        ConstructThumbnailDatabase();
    }

    /// <summary>Appends the parsed entries and, when no other answer is awaited, builds the slots of the whole catalog.</summary>
    public void ConstructThumbnailDatabase()
    {
        var result = ModelList.Decode(ThumbnailData ?? string.Empty, database);
        if (!result.IsComplete)
        {
            // Entries before the bad element stay; no slot is built and the hand-over flag keeps its value.
            Log.Error("ThumbnailDatabase: " + result.Error);
            return;
        }

        if (islogin)
        {
            islogin = false;
            return;
        }

        if (ThumbnailSlot is null || ThumbnailPanel is null)
        {
            Log.Error("ThumbnailDatabase: no slot template or model panel to show the catalog in");
            return;
        }

        foreach (var entry in database)
        {
            var copy = Scene.Instantiate(ThumbnailSlot, ThumbnailPanel.Transform);
            copy.Transform.Position = Vector3.Zero;

            // Named after its model, so that scripted runs can tap a model by its title.
            copy.Name = entry.Title ?? ThumbnailSlot.Name;
            var slot = copy.GetComponent<ThumbnailData>();
            if (slot is null)
            {
                Log.Error("ThumbnailDatabase: the slot template has no ThumbnailData component");
                Scene.Destroy(copy);
                return;
            }

            slot.thumbnaildata = entry;
            if (slot.modelname is not null)
            {
                slot.modelname.Value = entry.Title ?? string.Empty;
            }
        }
    }

    private string Address(string path) => DefaultURL is not null ? DefaultURL.Url(path) : path;
}
