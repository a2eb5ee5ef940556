namespace Zorv.Server.Data;

/// <summary>
/// Writes the use counts of one table in batches: while <paramref name="maxWrites"/> batches are being written, the
/// counts that arrive go together into the next one, one transaction and one durable commit for all of them. A count
/// is answered only once the commit that holds it is done, so no answered count is lost; a count that finds a write
/// free is written at once, with no wait for company.
/// </summary>
internal sealed class UseCountBatcher(ZorvDatabase db, string items, string uses, int maxWrites)
{
    /// <summary>Items per batch, so that one statement or transaction stays small; the rest wait for the next.</summary>
    private const int MaxItems = 256;

    private readonly Lock gate = new();
    private Dictionary<int, List<TaskCompletionSource<bool>>> pending = [];
    private int writers;

    /// <summary>Adds one use of <paramref name="indexNum"/>; false for an unknown number.</summary>
    public Task<bool> CountAsync(int indexNum, CancellationToken ct)
    {
        var answer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        bool start;
        lock (gate)
        {
            if (!pending.TryGetValue(indexNum, out var waiting))
            {
                pending[indexNum] = waiting = [];
            }

            waiting.Add(answer);
            start = writers < maxWrites;
            if (start)
            {
                writers++;
            }
        }

        if (start)
        {
            _ = Task.Run(WriteAllAsync, CancellationToken.None);
        }

        // A cancelled request stops waiting; its count, already queued, is still written.
        return answer.Task.WaitAsync(ct);
    }

    private async Task WriteAllAsync()
    {
        while (true)
        {
            Dictionary<int, List<TaskCompletionSource<bool>>> batch;
            lock (gate)
            {
                if (pending.Count == 0)
                {
                    writers--;
                    return;
                }

                if (pending.Count <= MaxItems)
                {
                    batch = pending;
                    pending = [];
                }
                else
                {
                    batch = pending.Take(MaxItems).ToDictionary();
                    foreach (var key in batch.Keys)
                    {
                        pending.Remove(key);
                    }
                }
            }

            try
            {
                var counted = await db.AddUsesAsync(items, uses, batch.ToDictionary(p => p.Key, p => p.Value.Count), CancellationToken.None);
                foreach (var (index, waiting) in batch)
                {
                    var found = counted.Contains(index);
                    waiting.ForEach(w => w.TrySetResult(found));
                }
            }
            catch (Exception e)
            {
                // The batch's transaction failed as a whole: none of its counts was written, and each request says so.
                foreach (var waiting in batch.Values)
                {
                    waiting.ForEach(w => w.TrySetException(e));
                }
            }
        }
    }
}
