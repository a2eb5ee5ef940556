/*
 * Tests a mailbox that holds one camera frame: Offer replaces whatever is waiting, and TryTake
 * empties it or gives null. The tests go from a single thread to a fast producer with a slow
 * consumer, then to several producers. All of them rest on one balance: once the box is empty,
 * frames offered equal frames taken plus frames dropped.
 */
using Zorv.Engine.Device;

namespace Zorv.Engine.Tests.Device;

public sealed class FrameMailboxTests
{
    /// <summary>
    /// The index alone tells frames apart; the picture is a blank filler.
    /// </summary>
    private static CameraFrame Frame(long index) => new(2, 1, new byte[8], index);

    [Fact]
    public void The_newest_frame_wins_and_every_frame_it_replaced_counts_as_dropped()
    {
        var mailbox = new FrameMailbox();
        Assert.Null(mailbox.TryTake());

        mailbox.Offer(Frame(1));
        mailbox.Offer(Frame(2));
        mailbox.Offer(Frame(3));
        Assert.Equal(3, mailbox.TryTake()!.Index);
        Assert.Null(mailbox.TryTake());

        // A consumer that keeps up drops nothing.
        mailbox.Offer(Frame(4));
        Assert.Equal(4, mailbox.TryTake()!.Index);
        mailbox.Offer(Frame(5));
        Assert.Equal(5, mailbox.TryTake()!.Index);

        // Five were offered; 1 and 2 were replaced while waiting, so two count as dropped.
        Assert.Equal((5L, 2L), (mailbox.Offered, mailbox.Dropped));
    }

    [Fact]
    public async Task A_producer_thread_racing_a_slow_consumer_never_piles_frames_up_nor_goes_back_in_time()
    {
        const int frames = 200_000;
        var mailbox = new FrameMailbox();
        var taken = new List<long>();

        var producer = Task.Run(() =>
        {
            for (long i = 1; i <= frames; i++)
            {
                mailbox.Offer(Frame(i));
            }
        });

        // The consumer is slow (a frame now and then): it still only ever holds the one newest frame.
        var consumer = Task.Run(async () =>
        {
            while (!producer.IsCompleted)
            {
                if (mailbox.TryTake() is { } frame)
                {
                    taken.Add(frame.Index);
                }

                await Task.Delay(1);
            }
        });

        await Task.WhenAll(producer, consumer);
        // The producer may finish just after the consumer's last look, so one frame can still be
        // waiting.
        var last = mailbox.TryTake();
        if (last is not null)
        {
            taken.Add(last.Index);
        }

        Assert.Null(mailbox.TryTake());
        // Nothing comes after the last frame to replace it, so it must be the last one taken.
        Assert.Equal(frames, taken[^1]);
        // Pairs each index with the next; gaps are fine, but equal or falling indices fail.
        Assert.True(taken.Zip(taken.Skip(1)).All(p => p.First < p.Second), "a frame older than one already taken came out");
        Assert.Equal(frames, mailbox.Offered);
        Assert.Equal(frames - taken.Count, mailbox.Dropped);
    }

    [Fact]
    public async Task Several_producers_lose_no_count_and_every_frame_is_either_taken_or_dropped()
    {
        const int producers = 4, each = 50_000;
        var mailbox = new FrameMailbox();
        long taken = 0;
        var offering = Enumerable.Range(0, producers).Select(p => Task.Run(() =>
        {
            for (var i = 0; i < each; i++)
            {
                // Gives each producer its own index range: with 50,000 each, producer 2 starts at
                // 100,000.
                mailbox.Offer(Frame((p * each) + i));
            }
        })).ToArray();

        var all = Task.WhenAll(offering);
        // Polls without a pause to race the producers. Only this flow changes the taken count, so
        // it needs no lock.
        while (!all.IsCompleted)
        {
            if (mailbox.TryTake() is not null)
            {
                taken++;
            }
        }

        await all;
        // Collects a frame offered after the loop's last look; without it the sum below could be
        // one short.
        if (mailbox.TryTake() is not null)
        {
            taken++;
        }

        Assert.Equal(producers * each, mailbox.Offered);
        Assert.Equal(mailbox.Offered, taken + mailbox.Dropped);
    }
}
