namespace Zorv.Engine.Core;

/// <summary>
/// The entries one kind of step visits every frame, visited in place: an entry added during a visit waits for the
/// next one, an entry removed during a visit is not reached any more.
/// </summary>
/// <remarks>
/// Main thread. Visiting in place instead of over a copy keeps a frame free of allocations; an entry removed while a
/// visit runs leaves a hole that is closed when the visit ends.
/// </remarks>
internal sealed class StepList<T>
    where T : class
{
    private readonly List<T?> items = [];
    private int visits;
    private int holes;

    public void Add(T item) => items.Add(item);

    public void Remove(T item)
    {
        var index = items.IndexOf(item);
        if (index < 0)
        {
            return;
        }

        if (visits > 0)
        {
            items[index] = null;
            holes++;
        }
        else
        {
            items.RemoveAt(index);
        }
    }

    /// <summary>Starts a visit: the number of entries it covers (those added later are past it).</summary>
    public int BeginVisit()
    {
        visits++;
        return items.Count;
    }

    /// <summary>The entry at <paramref name="index"/>, or null when it left during this visit.</summary>
    public T? this[int index] => items[index];

    public void EndVisit()
    {
        if (--visits == 0 && holes > 0)
        {
            items.RemoveAll(item => item is null);
            holes = 0;
        }
    }
}
