using Zorv.Engine.Core;
using Zorv.Engine.UI;

namespace Zorv.Engine.Services.Network;

/// <summary>
/// Picture downloads of list slots (thumbnails, swatches), a few at a time: a long catalog no longer downloads and
/// decodes every picture at once. When a place frees up, a waiting picture whose slot is on the screen goes first,
/// then the others in the order they were asked for; a picture whose owner is gone is dropped unsent.
/// </summary>
/// <remarks>Main thread only. The transfers themselves are <see cref="HttpService.GetTexture"/> requests.</remarks>
public sealed class PictureQueue(HttpService http, int maxInFlight = PictureQueue.DefaultInFlight)
{
    /// <summary>Pictures in flight at once by default: enough to keep a loopback or LAN link busy.</summary>
    public const int DefaultInFlight = 4;

    private readonly List<Queued> waiting = [];
    private int inFlight;

    /// <summary>Pictures downloading now.</summary>
    public int InFlight => inFlight;

    /// <summary>Pictures waiting for a place.</summary>
    public int Waiting => waiting.Count;

    /// <summary>The most pictures that were ever in flight at once.</summary>
    public int PeakInFlight { get; private set; }

    /// <summary>The queue of <paramref name="scene"/>, made over its HTTP service on first use.</summary>
    public static PictureQueue? For(Scene scene)
    {
        if (scene.Services.TryGet<PictureQueue>() is { } queue)
        {
            return queue;
        }

        if (scene.Services.TryGet<HttpService>() is not { } http)
        {
            return null;
        }

        queue = new PictureQueue(http);
        scene.Services.Add(queue);
        return queue;
    }

    /// <summary>
    /// Asks for the picture at <paramref name="url"/> for <paramref name="owner"/>; the request is done when the picture
    /// (or its failure) has arrived, like one from <see cref="HttpService.GetTexture"/>.
    /// </summary>
    /// <param name="slot">The slot that shows the picture; a slot on the screen is served first.</param>
    public WebRequest GetTexture(string url, Component owner, RectTransform? slot = null)
    {
        var placeholder = new WebRequest("GET", url);
        waiting.Add(new Queued(placeholder, owner, slot));
        Pump();
        return placeholder;
    }

    /// <summary>True when <paramref name="slot"/> is active and lies (partly) inside the screen and every mask above it.</summary>
    public static bool IsOnScreen(RectTransform slot)
    {
        if (!slot.GameObject.ActiveInHierarchy)
        {
            return false;
        }

        var rect = slot.Rect;
        var screen = new UI.Drawing.UiRect(0, 0, slot.Scene.ScreenSize.X, slot.Scene.ScreenSize.Y);
        if (rect.IsEmpty || !rect.Overlaps(screen))
        {
            return false;
        }

        for (var t = slot.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<RectMask>() is not null && t.GameObject.GetComponent<RectTransform>() is { } mask && !rect.Overlaps(mask.Rect))
            {
                return false;
            }
        }

        return true;
    }

    private void Pump()
    {
        waiting.RemoveAll(w => w.Owner.IsDestroyed);
        while (inFlight < maxInFlight && waiting.Count > 0)
        {
            var index = waiting.FindIndex(w => w.Slot is { } slot && IsOnScreen(slot));
            var next = waiting[index < 0 ? 0 : index];
            waiting.Remove(next);
            inFlight++;
            PeakInFlight = Math.Max(PeakInFlight, inFlight);
            var transfer = http.GetTexture(next.Request.Url);
            transfer.Completed += done =>
            {
                inFlight--;
                next.Request.CompleteFrom(done);
                Pump();
            };
        }
    }

    private sealed record Queued(WebRequest Request, Component Owner, RectTransform? Slot);
}
