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
        var batcher = new UseCountBatcher(db, "models", "model_uses");

        var lone = batcher.CountAsync(1, default);
        await db.Started.WaitAsync(TimeSpan.FromSeconds(10));
        var queued = new[] { 2, 1, 2, 7, 2 }.Select(i => batcher.CountAsync(i, default)).ToList();
        db.Release();

        Assert.True(await lone);
        var answers = await Task.WhenAll(queued);
        Assert.Equal([true, true, true, false, true], answers);
        Assert.Equal(2, db.Batches.Count);
        Assert.Equal(new Dictionary<int, int> { [1] = 1 }, db.Batches[0]);
        Assert.Equal(new Dictionary<int, int> { [2] = 3, [1] = 1, [7] = 1 }, db.Batches[1]);
    }

    [Fact]
    public async Task A_failed_write_fails_each_of_its_counts_and_the_next_count_is_written()
    {
        var db = new ScriptedDatabase(known: [1]) { FailNext = true };
        var batcher = new UseCountBatcher(db, "models", "model_uses");

        var first = batcher.CountAsync(1, default);
        await db.Started.WaitAsync(TimeSpan.FromSeconds(10));
        db.Release();

        await Assert.ThrowsAsync<InvalidOperationException>(() => first);
        Assert.True(await batcher.CountAsync(1, default).WaitAsync(TimeSpan.FromSeconds(10)));
    }

    /// <summary>A database whose first write waits until released (so that later counts queue behind it).</summary>
    private sealed class ScriptedDatabase(int[] known) : ZorvDatabase
    {
        private readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource started = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public List<Dictionary<int, int>> Batches { get; } = [];

        public bool FailNext { get; set; }

        public Task Started => started.Task;

        public override string Engine => "scripted";

        protected override IReadOnlyList<string> Migrations => [];

        public void Release() => release.TrySetResult();

        public override async Task<IReadOnlySet<int>> AddUsesAsync(string items, string uses, IReadOnlyDictionary<int, int> counts, CancellationToken ct)
        {
            started.TrySetResult();
            await release.Task;
            if (FailNext)
            {
                FailNext = false;
                throw new InvalidOperationException("the write failed");
            }

            Batches.Add(counts.ToDictionary());
            return counts.Keys.Where(known.Contains).ToHashSet();
        }

        public override Task<DbConnection> OpenAsync(CancellationToken ct = default) => throw new NotSupportedException();

        public override Task<IAsyncDisposable> LockStartupAsync(CancellationToken ct = default) => throw new NotSupportedException();

        public override object TimeValue(DateTimeOffset time) => throw new NotSupportedException();

        public override bool IsUniqueViolation(DbException e) => false;
    }
}
