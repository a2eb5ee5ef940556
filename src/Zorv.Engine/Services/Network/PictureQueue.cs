using Zorv.Engine.Core;
using Zorv.Engine.UI;

namespace Zorv.Engine.Services.Network;

/// <summary>
/// Picture downloads of list slots (thumbnails, swatches), a few at a time: a long catalog no longer downloads and
/// decodes every picture at once. When a place frees up, a waiting picture whose slot is on the screen goes first,
/// then the others in the order they were asked for; a picture whose owner is gone is dropped unsent.
/// </summary>
/// <remarks>
/// <para>Main thread only. The transfers themselves are <see cref="HttpService.GetTexture"/> requests.</para>
/// <para>A slot that shows a picture can also be kept (<see cref="Keep"/>): once it lies more than
/// <see cref="ReleaseDistance"/> viewports away from what is on the screen, it is asked to let its picture go, and once it
/// comes back within <see cref="FetchDistance"/>, to fetch it again, so that the pictures held follow the screen and not
/// the length of the list. A few hundred kept slots are looked at per frame.</para>
/// </remarks>
public sealed class PictureQueue(HttpService http, int maxInFlight = PictureQueue.DefaultInFlight)
{
    /// <summary>Pictures in flight at once by default: enough to keep a loopback or LAN link busy.</summary>
    public const int DefaultInFlight = 4;

    /// <summary>A kept slot farther than this many viewport sizes from its viewport lets its picture go.</summary>
    public const float ReleaseDistance = 2f;

    /// <summary>A slot whose picture was let go fetches it again once it is this many viewport sizes from its viewport or nearer.</summary>
    public const float FetchDistance = 1f;

    /// <summary>Kept slots looked at per frame: a catalog of ten thousand is gone through in under a second at 60 frames.</summary>
    public const int SweepPerFrame = 256;

    private readonly List<Queued> waiting = [];
    private readonly List<Kept> kept = [];
    private readonly Dictionary<Component, Kept> keptByOwner = new(ReferenceEqualityComparer.Instance);
    private int inFlight;
    private int sweepAt;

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
        scene.AddSystem(FramePhase.Layout, queue.Sweep);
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

    /// <summary>Kept slots whose picture is let go now.</summary>
    public int Released => kept.Count(k => k.Released && k.Owner is not null);

    /// <summary>Slots kept for release and fetching again.</summary>
    public int KeptCount => keptByOwner.Count;

    /// <summary>
    /// Watches <paramref name="slot"/>, which now shows its picture: far off the screen <paramref name="release"/> is
    /// called (it returns false when the picture must stay, for instance because it is in use elsewhere; it is asked
    /// again later), and back near the screen <paramref name="fetchAgain"/>. Keeping the same owner again replaces its entry.
    /// </summary>
    public void Keep(Component owner, RectTransform slot, Func<bool> release, Action fetchAgain)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(slot);
        if (keptByOwner.TryGetValue(owner, out var existing))
        {
            existing.Drop();
        }

        var entry = new Kept(owner, slot, release, fetchAgain);
        keptByOwner[owner] = entry;
        kept.Add(entry);
    }

    /// <summary>Stops watching the slot of <paramref name="owner"/> (call it when the slot is destroyed).</summary>
    /// <remarks>
    /// The entry lets go of the slot at once, so that an unload in the same frame finds the slot's pictures unreferenced;
    /// the sweep removes the empty entry later (removing it here makes destroying a long list quadratic).
    /// </remarks>
    public void Forget(Component owner)
    {
        if (keptByOwner.Remove(owner, out var entry))
        {
            entry.Drop();
        }
    }

    /// <summary>
    /// How far <paramref name="slot"/> lies from the part of the screen it can be seen through (the screen and the nearest
    /// mask above it), in sizes of that viewport along the axis it is away on: 0 when it overlaps, null when it is not active.
    /// </summary>
    public static float? DistanceFromView(RectTransform slot)
    {
        if (!slot.GameObject.ActiveInHierarchy)
        {
            return null;
        }

        var view = new UI.Drawing.UiRect(0, 0, slot.Scene.ScreenSize.X, slot.Scene.ScreenSize.Y);
        for (var t = slot.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<RectMask>() is not null && t.GameObject.GetComponent<RectTransform>() is { } mask)
            {
                view = mask.Rect;
                break;
            }
        }

        var rect = slot.Rect;
        var dx = Math.Max(0, Math.Max(view.X - rect.XMax, rect.X - view.XMax));
        var dy = Math.Max(0, Math.Max(view.Y - rect.YMax, rect.Y - view.YMax));
        return Math.Max(view.Width > 0 ? dx / view.Width : 0, view.Height > 0 ? dy / view.Height : 0);
    }

    /// <summary>Looks at the next few kept slots: far ones let their picture go, returning ones fetch it again.</summary>
    private void Sweep()
    {
        if (kept.Count == 0)
        {
            return;
        }

        for (var n = Math.Min(SweepPerFrame, kept.Count); n > 0 && kept.Count > 0; n--)
        {
            sweepAt %= kept.Count;
            var entry = kept[sweepAt];
            if (entry.Owner is not { IsDestroyed: false } owner || entry.Slot is not { } slotTransform)
            {
                kept.RemoveAt(sweepAt);
                if (entry.Owner is { } gone && keptByOwner.TryGetValue(gone, out var current) && current == entry)
                {
                    keptByOwner.Remove(gone);
                }

                entry.Drop();
                continue;
            }

            sweepAt++;
            // An inactive slot (a closed panel) keeps what it has: reopening it shows the pictures at once.
            if (DistanceFromView(slotTransform) is not { } distance)
            {
                continue;
            }

            if (!entry.Released && distance > ReleaseDistance)
            {
                entry.Released = entry.Release?.Invoke() ?? false;
            }
            else if (entry.Released && distance <= FetchDistance)
            {
                entry.Released = false;
                entry.FetchAgain?.Invoke();
            }
        }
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
        // Nothing to send while every place is taken: a catalog of ten thousand asking at once stays linear.
        if (inFlight >= maxInFlight || waiting.Count == 0)
        {
            return;
        }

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

    private sealed class Kept(Component owner, RectTransform slot, Func<bool> release, Action fetchAgain)
    {
        public Component? Owner { get; private set; } = owner;

        public RectTransform? Slot { get; private set; } = slot;

        public Func<bool>? Release { get; private set; } = release;

        public Action? FetchAgain { get; private set; } = fetchAgain;

        public bool Released { get; set; }

        /// <summary>Lets go of the slot and its callbacks; the sweep then removes the entry.</summary>
        public void Drop() => (Owner, Slot, Release, FetchAgain) = (null, null, null, null);
    }
}
