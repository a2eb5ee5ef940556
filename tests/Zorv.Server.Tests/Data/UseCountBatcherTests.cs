/*
 * Drives the batcher against a scripted database that holds its writes until the test lets them
 * go. A test starts a count, waits until its write has reached AddUsesAsync, queues more counts
 * behind it, and then calls Release. The answers and the recorded batches show how the counts were
 * grouped. Release opens the gate for good, so writes that begin later pass straight through.
 */
using System.Data.Common;
using Zorv.Server.Data;

namespace Zorv.Server.Tests.Data;

/// <summary>Use counts written in batches: what waits for a write in flight, and what a failed write answers.</summary>
public sealed class UseCountBatcherTests
{
    [Fact]
    public async Task Counts_that_arrive_during_a_write_go_together_into_the_next_with_repeats_summed()
    {
        var db = new ScriptedDatabase(known: [1, 2]);
        var batcher = new UseCountBatcher(db, "models", "model_uses", maxWrites: 1);

        var lone = batcher.CountAsync(1, default);
        // The first write must be under way before more counts arrive, or they could join its
        // batch. The time limit turns a hang into a failure.
        await db.Started.WaitAsync(TimeSpan.FromSeconds(10));
        var queued = new[] { 2, 1, 2, 7, 2 }.Select(i => batcher.CountAsync(i, default)).ToList();
        db.Release();

        Assert.True(await lone);
        var answers = await Task.WhenAll(queued);
        // Each caller gets the answer for its own number: 7 is not among the known ones, so only
        // its count is false although it shared the batch.
        Assert.Equal([true, true, true, false, true], answers);
        Assert.Equal(2, db.Batches.Count);
        Assert.Equal(new Dictionary<int, int> { [1] = 1 }, db.Batches[0]);
        // The queued 2, 1, 2, 7, 2 become one write in which 2 is counted three times and 1 and 7
        // once each.
        Assert.Equal(new Dictionary<int, int> { [2] = 3, [1] = 1, [7] = 1 }, db.Batches[1]);
    }

    [Fact]
    public async Task Counts_find_a_free_write_while_fewer_than_the_most_are_in_flight()
    {
        var db = new ScriptedDatabase(known: [1, 2, 3]);
        var batcher = new UseCountBatcher(db, "models", "model_uses", maxWrites: 3);

        var counts = new List<Task<bool>>();
        foreach (var i in new[] { 1, 2, 3 })
        {
            counts.Add(batcher.CountAsync(i, default));
            // Waiting for each write in turn gives each count a batch of its own; started
            // together, two could share one.
            await db.InFlight(i).WaitAsync(TimeSpan.FromSeconds(10));
        }

        var fourth = batcher.CountAsync(1, default);
        db.Release();

        var answers = await Task.WhenAll(counts.Append(fourth));
        Assert.All(answers, Assert.True);
        // The fourth found every write busy and waited for the next batch.
        Assert.Equal(4, db.Batches.Count);
        Assert.Equal(3, db.MostInFlight);
    }

    [Fact]
    public async Task A_failed_write_fails_each_of_its_counts_and_the_next_count_is_written()
    {
        var db = new ScriptedDatabase(known: [1]) { FailNext = true };
        var batcher = new UseCountBatcher(db, "models", "model_uses", maxWrites: 1);

        var first = batcher.CountAsync(1, default);
        await db.Started.WaitAsync(TimeSpan.FromSeconds(10));
        db.Release();

        await Assert.ThrowsAsync<InvalidOperationException>(() => first);
        // With a single write allowed, a failed one that kept its place would leave this count
        // waiting until the time limit.
        Assert.True(await batcher.CountAsync(1, default).WaitAsync(TimeSpan.FromSeconds(10)));
    }

    /// <summary>A database whose first write waits until released (so that later counts queue behind it).</summary>
    private sealed class ScriptedDatabase(int[] known) : ZorvDatabase
    {
        /// <summary>
        /// Continuations run asynchronously so that Release returns without running the held writes
        /// on the test's own thread.
        /// </summary>
        private readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource started = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int waiting;

        public List<Dictionary<int, int>> Batches { get; } = [];

        public bool FailNext { get; set; }

        public int MostInFlight { get; private set; }

        public Task Started => started.Task;

        /// <summary>Done once <paramref name="n"/> writes wait at the same time.</summary>
        public async Task InFlight(int n)
        {
            while (Volatile.Read(ref waiting) < n)
            {
                await Task.Delay(5);
            }
        }

        public override string Engine => "scripted";

        protected override IReadOnlyList<string> Migrations => [];

        public void Release() => release.TrySetResult();

        public override async Task<IReadOnlySet<int>> AddUsesAsync(string items, string uses, IReadOnlyDictionary<int, int> counts, CancellationToken ct)
        {
            // Several writes come through here and only the first completes the task; SetResult
            // would throw on the second.
            started.TrySetResult();
            var now = Interlocked.Increment(ref waiting);
            // Writes can overlap, so the maximum is updated under a lock; the batch list serves as
            // the lock object here and below.
            lock (Batches)
            {
                MostInFlight = Math.Max(MostInFlight, now);
            }

            await release.Task;
            Interlocked.Decrement(ref waiting);
            // The failure comes after the wait and before the recording, so a failed write leaves
            // no batch, and the flag clears itself for the next one.
            if (FailNext)
            {
                FailNext = false;
                throw new InvalidOperationException("the write failed");
            }

            lock (Batches)
            {
                // A copy keeps the record independent of the dictionary the batcher passed in.
                Batches.Add(counts.ToDictionary());
            }

            return counts.Keys.Where(known.Contains).ToHashSet();
        }

        /// <summary>
        /// The batcher needs only AddUsesAsync here, so a call to this or the next two members
        /// fails the test.
        /// </summary>
        public override Task<DbConnection> OpenAsync(CancellationToken ct = default) => throw new NotSupportedException();

        public override Task<IAsyncDisposable> LockStartupAsync(CancellationToken ct = default) => throw new NotSupportedException();

        public override object TimeValue(DateTimeOffset time) => throw new NotSupportedException();

        public override bool IsUniqueViolation(DbException e) => false;
    }
}
