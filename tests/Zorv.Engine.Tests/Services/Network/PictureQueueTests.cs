/*
 * Checks in which order and how many at a time PictureQueue sends its downloads. The server holds
 * every request at a gate named after its path until Release opens it, so a test decides when a
 * place in the queue becomes free. Order is read from what the server received, and the load from
 * counters its handlers keep. Dispose opens the gates that are left before it shuts down the
 * server and the service.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Services.Network;
using Zorv.Engine.Testing;
using Zorv.Engine.UI;

namespace Zorv.Engine.Tests.Services.Network;

/// <summary>The picture queue: a bounded number in flight, follow-ups and visible slots first, far slots later, pictures of gone owners never sent.</summary>
public sealed class PictureQueueTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly HttpService http;
    private readonly TinyHttpServer server;
    /// <summary>
    /// Whichever comes first, the request or Release, creates the gate and the other finds it, so a
    /// path can be released before its request arrives.
    /// </summary>
    private readonly ConcurrentDictionary<string, TaskCompletionSource> held = new();
    /// <summary>
    /// Changed by handlers that can run at the same time, hence the Interlocked calls.
    /// </summary>
    private int running;
    private int peak;

    public PictureQueueTests()
    {
        host.Scene.ScreenSize = new Vector2(800, 600);
        http = new HttpService(host.Scene);
        server = new TinyHttpServer(async r =>
        {
            var now = Interlocked.Increment(ref running);
            InterlockedMax(ref peak, now);
            await held.GetOrAdd(r.Target, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
            // Counted down before the answer goes out: the queue may send the next picture as soon
            // as it has this one, and peak would otherwise come out too high.
            Interlocked.Decrement(ref running);
            return Answer.Bytes(TestPictures.Png(4, 4));
        });
    }

    public void Dispose()
    {
        foreach (var gate in held.Values)
        {
            gate.TrySetResult();
        }

        server.Dispose();
        http.Dispose();
    }

    private void Release(string path) => held.GetOrAdd(path, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();

    private string[] Arrived() => [.. server.Received.Select(r => r.Target)];

    [Fact]
    public void A_long_list_downloads_only_a_few_pictures_at_a_time_and_all_of_them_in_the_end()
    {
        var queue = new PictureQueue(http, maxInFlight: 3);
        var owner = host.Scene.CreateObject("Panel").AddComponent<Marker>();
        var requests = Enumerable.Range(0, 40).Select(i => queue.GetTexture(server.Url($"/p{i}.png"), owner)).ToList();

        Assert.True(RealTime.StepUntil(host, () => server.Received.Count == 3));
        // Gives a fourth request five frames to turn up; 40 asked for less 3 sent leaves 37
        // waiting.
        host.Step(5);
        Assert.Equal(3, server.Received.Count);
        Assert.Equal(37, queue.Waiting);

        for (var i = 0; i < 40; i++)
        {
            Release($"/p{i}.png");
        }

        Assert.True(RealTime.StepUntil(host, () => requests.All(r => r.IsDone), 20));
        Assert.All(requests, r => Assert.Equal((4, 4), (r.Texture!.Width, r.Texture.Height)));
        Assert.True(peak <= 3, $"{peak} in flight at once");
        // The queue's own count must have reached the limit, while the server's count above must
        // not have passed it.
        Assert.Equal(3, queue.PeakInFlight);
    }

    [Fact]
    public void When_a_place_frees_up_a_follow_up_goes_first_then_visible_then_near_slots_while_far_ones_wait_until_they_come_near()
    {
        var queue = new PictureQueue(http, maxInFlight: 1);
        var canvas = UiBuilder.Canvas(host.Scene, "Canvas");
        RectTransform Slot(string name, float y)
        {
            var slot = UiBuilder.Element(canvas.Transform, name);
            slot.Place(Vector2.Zero, new Vector2(0, y), new Vector2(100, 100));
            return slot;
        }

        var owner = host.Scene.CreateObject("Panel").AddComponent<Marker>();
        var gone = host.Scene.CreateObject("Gone").AddComponent<Marker>();
        // The first takes the free place at once; the rest wait for it.
        var first = queue.GetTexture(server.Url("/first.png"), owner, Slot("First", -150));
        var farSlot = Slot("Far", -5000);
        var far = queue.GetTexture(server.Url("/far.png"), owner, farSlot);
        var below = queue.GetTexture(server.Url("/below.png"), owner, Slot("Below", -300));
        var dropped = queue.GetTexture(server.Url("/dropped.png"), gone, Slot("Dropped", 100));
        var shown = queue.GetTexture(server.Url("/shown.png"), owner, Slot("Shown", 200));
        // Lies as far off as the far slot, so only the followUp flag can bring it forward.
        var followUp = queue.GetTexture(server.Url("/follow-up.png"), owner, Slot("FarFollowUp", -5000), followUp: true);
        // The first picture still holds the only place, so this owner goes while its picture is
        // waiting.
        host.Scene.Destroy(gone.GameObject);
        host.Step(1);

        Assert.True(RealTime.StepUntil(host, () => server.Received.Count == 1));
        foreach (var path in new[] { "/first.png", "/far.png", "/below.png", "/shown.png", "/follow-up.png" })
        {
            Release(path);
        }

        Assert.True(RealTime.StepUntil(host, () => first.IsDone && followUp.IsDone && shown.IsDone && below.IsDone));
        host.Step(5);
        // Requested in the order below, shown, follow-up but sent the other way round, so rank
        // decides and not the time of asking.
        Assert.Equal(["/first.png", "/follow-up.png", "/shown.png", "/below.png"], Arrived());
        Assert.False(far.IsDone);
        // Both numbers count the far picture: a parked one is still waiting, while the dropped one
        // has left the queue.
        Assert.Equal((1, 1), (queue.Waiting, queue.Parked));

        // Scrolled near: the far slot's picture is sent after all.
        farSlot.AnchoredPosition = new Vector2(0, -400);
        Assert.True(RealTime.StepUntil(host, () => far.IsDone));
        Assert.Equal("/far.png", Arrived()[^1]);
        Assert.False(dropped.IsDone);
        Assert.Equal(0, queue.Waiting);
        host.ThrowIfFaulted();
    }

    /// <summary>
    /// Raises target to value but never lowers it. If another thread writes in between, the
    /// exchange fails and the loop reads again: with 2 and 3 racing from 1, a late 2 finds 3 and
    /// stops, while a late 3 finds 2 and replaces it.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }

    private sealed class Marker : Component;
}
