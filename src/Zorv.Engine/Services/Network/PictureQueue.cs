using Zorv.Engine.Core;
using Zorv.Engine.UI;

namespace Zorv.Engine.Services.Network;

/// <summary>
/// Picture downloads of list slots (thumbnails, swatches), a few at a time: a long catalog no longer downloads and
/// decodes every picture at once. When a place frees up, a follow-up picture goes first (the second picture of a slot
/// whose first one has arrived), then a waiting picture whose slot is on the screen, then the one nearest the screen,
/// in the order they were asked for among equals; a picture whose owner is gone is dropped unsent.
/// </summary>
/// <remarks>
/// <para>Main thread only. The transfers themselves are <see cref="HttpService.GetTexture"/> requests.</para>
/// <para>A waiting picture whose slot lies more than <see cref="ReleaseDistance"/> viewports away waits aside, unsent,
/// until the slot comes back within <see cref="FetchDistance"/>: it would be let go again as soon as it arrived. A few
/// hundred of those are looked at per frame. A picture of an inactive slot (a closed panel) is sent after the others.</para>
/// <para>A slot that shows a picture can also be kept (<see cref="Keep"/>): once it lies more than
/// <see cref="ReleaseDistance"/> viewports away from what is on the screen, it is asked to let its picture go, and once it
/// comes back within <see cref="FetchDistance"/>, to fetch it again, so that the pictures held follow the screen and not
/// the length of the list. A few hundred kept slots are looked at per frame.</para>
/// </remarks>
public sealed class PictureQueue
{
    /// <summary>Pictures in flight at once by default: enough to keep a loopback or LAN link busy.</summary>
    public const int DefaultInFlight = 4;

    /// <summary>A kept slot farther than this many viewport sizes from its viewport lets its picture go.</summary>
    public const float ReleaseDistance = 2f;

    /// <summary>A slot whose picture was let go fetches it again once it is this many viewport sizes from its viewport or nearer.</summary>
    public const float FetchDistance = 1f;

    /// <summary>Kept slots looked at per frame: a catalog of ten thousand is gone through in under a second at 60 frames.</summary>
    public const int SweepPerFrame = 256;

    /// <summary>Pictures waiting aside looked at per frame: a catalog of ten thousand in a sixth of a second at 60 frames.</summary>
    public const int ParkedPerFrame = 1024;

    private readonly HttpService http;
    private readonly int maxInFlight;
    private readonly List<Queued> waiting = [];
    private readonly List<Queued> parked = [];
    private int parkedAt;
    private readonly List<Kept> kept = [];
    private readonly Dictionary<Component, Kept> keptByOwner = new(ReferenceEqualityComparer.Instance);
    private long asked;
    private int inFlight;
    private int sweepAt;

    /// <summary>Pictures downloading now.</summary>
    public int InFlight => inFlight;

    /// <summary>Pictures waiting for a place, those waiting aside for their far slot included.</summary>
    public int Waiting => waiting.Count + parked.Count;

    /// <summary>Waiting pictures whose slot lies far off the screen, left unsent until it comes near.</summary>
    public int Parked => parked.Count;

    /// <summary>The most pictures that were ever in flight at once.</summary>
    public int PeakInFlight { get; private set; }

    /// <summary>A queue over <paramref name="http"/>; it looks at its slots once per frame of the service's scene.</summary>
    public PictureQueue(HttpService http, int maxInFlight = DefaultInFlight)
    {
        ArgumentNullException.ThrowIfNull(http);
        this.http = http;
        this.maxInFlight = maxInFlight;
        http.Scene.AddSystem(FramePhase.Layout, Step);
    }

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
    /// <param name="slot">The slot that shows the picture; a slot on the screen is served first, one far away waits.</param>
    /// <param name="followUp">
    /// True for the next picture of a slot whose earlier picture has just arrived: it goes before every other and never
    /// waits aside, so that a slot does not hold half its pictures for long.
    /// </param>
    public WebRequest GetTexture(string url, Component owner, RectTransform? slot = null, bool followUp = false)
    {
        var placeholder = new WebRequest("GET", url);
        waiting.Add(new Queued(placeholder, owner, slot, followUp, asked++));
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
    public static float? DistanceFromView(RectTransform slot) => DistanceFromView(slot, ViewOf(slot));

    /// <summary>The nearest element with a mask above <paramref name="slot"/>, or null when only the screen clips it.</summary>
    public static RectTransform? ViewOf(RectTransform slot)
    {
        for (var t = slot.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<RectMask>() is not null && t.GameObject.GetComponent<RectTransform>() is { } mask)
            {
                return mask;
            }
        }

        return null;
    }

    /// <summary>As <see cref="DistanceFromView(RectTransform)"/>, with the slot's <see cref="ViewOf"/> already found.</summary>
    public static float? DistanceFromView(RectTransform slot, RectTransform? view)
    {
        if (!slot.GameObject.ActiveInHierarchy)
        {
            return null;
        }

        var seen = view is null ? new UI.Drawing.UiRect(0, 0, slot.Scene.ScreenSize.X, slot.Scene.ScreenSize.Y) : view.Rect;
        var rect = slot.Rect;
        var dx = Math.Max(0, Math.Max(seen.X - rect.XMax, rect.X - seen.XMax));
        var dy = Math.Max(0, Math.Max(seen.Y - rect.YMax, rect.Y - seen.YMax));
        return Math.Max(seen.Width > 0 ? dx / seen.Width : 0, seen.Height > 0 ? dy / seen.Height : 0);
    }

    /// <summary>The frame step: kept slots and pictures waiting aside are looked at, then free places are filled.</summary>
    private void Step()
    {
        Sweep();
        Unpark();
        Pump();
    }

    /// <summary>Brings pictures waiting aside back into the queue once their slot is near the screen again.</summary>
    private void Unpark()
    {
        for (var n = Math.Min(ParkedPerFrame, parked.Count); n > 0 && parked.Count > 0; n--)
        {
            parkedAt %= parked.Count;
            var entry = parked[parkedAt];
            var gone = entry.Owner.IsDestroyed;
            if (gone || (entry.Slot is { } slot && DistanceFromView(slot, entry.View) is { } distance && distance <= FetchDistance))
            {
                // The last entry takes the free place: the order among waiting pictures is kept in their numbers.
                parked[parkedAt] = parked[^1];
                parked.RemoveAt(parked.Count - 1);
                if (!gone)
                {
                    waiting.Add(entry);
                }

                continue;
            }

            parkedAt++;
        }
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
            if (DistanceFromView(slotTransform, entry.View) is not { } distance)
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

    private void Pump()
    {
        // Nothing to send while every place is taken: a catalog of ten thousand asking at once stays linear.
        if (inFlight >= maxInFlight || waiting.Count == 0)
        {
            return;
        }

        Rank();
        while (inFlight < maxInFlight && waiting.Count > 0)
        {
            var best = 0;
            for (var i = 1; i < waiting.Count; i++)
            {
                if (waiting[i].Rank < waiting[best].Rank || (waiting[i].Rank == waiting[best].Rank && waiting[i].Number < waiting[best].Number))
                {
                    best = i;
                }
            }

            var next = waiting[best];
            waiting.RemoveAt(best);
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

    /// <summary>Ranks the waiting pictures (lower goes first); those of gone owners are dropped, those of far slots set aside.</summary>
    private void Rank()
    {
        var kept = 0;
        for (var i = 0; i < waiting.Count; i++)
        {
            var entry = waiting[i];
            if (entry.Owner.IsDestroyed)
            {
                continue;
            }

            if (entry.FollowUp || entry.Slot is null)
            {
                entry.Rank = entry.FollowUp ? -1 : 0;
            }
            else if (DistanceFromView(entry.Slot, entry.View) is not { } distance)
            {
                entry.Rank = float.MaxValue;
            }
            else if (distance > ReleaseDistance)
            {
                parked.Add(entry);
                continue;
            }
            else
            {
                entry.Rank = distance;
            }

            waiting[kept++] = entry;
        }

        waiting.RemoveRange(kept, waiting.Count - kept);
    }

    private sealed class Queued(WebRequest request, Component owner, RectTransform? slot, bool followUp, long number)
    {
        public WebRequest Request { get; } = request;

        public Component Owner { get; } = owner;

        public RectTransform? Slot { get; } = slot;

        public bool FollowUp { get; } = followUp;

        /// <summary>The slot's mask, found once: a waiting picture is looked at many times.</summary>
        public RectTransform? View { get; } = slot is null ? null : ViewOf(slot);

        /// <summary>The order in which the pictures were asked for.</summary>
        public long Number { get; } = number;

        /// <summary>As of the last ranking: -1 for a follow-up, else the slot's distance from its view in viewports.</summary>
        public float Rank { get; set; }
    }

    private sealed class Kept(Component owner, RectTransform slot, Func<bool> release, Action fetchAgain)
    {
        public Component? Owner { get; private set; } = owner;

        public RectTransform? Slot { get; private set; } = slot;

        /// <summary>The slot's mask, found once.</summary>
        public RectTransform? View { get; private set; } = ViewOf(slot);

        public Func<bool>? Release { get; private set; } = release;

        public Action? FetchAgain { get; private set; } = fetchAgain;

        public bool Released { get; set; }

        /// <summary>Lets go of the slot and its callbacks; the sweep then removes the entry.</summary>
        public void Drop() => (Owner, Slot, View, Release, FetchAgain) = (null, null, null, null, null);
    }
}
