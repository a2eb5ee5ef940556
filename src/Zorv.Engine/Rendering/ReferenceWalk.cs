using System.Collections;

namespace Zorv.Engine.Rendering;

/// <summary>
/// One walk over an object graph, collecting the assets it refers to: it looks into the fields of the engine's and the
/// viewer's own types (and of tuples), arrays, the standard collections and the targets of delegates; objects of other
/// libraries are not looked into. Each object is read once, however many refer to it.
/// </summary>
/// <remarks>
/// The readers of each type are made once (see <see cref="WalkReaders"/>): a walk boxes no value and reads fields
/// through compiled code, so a scene of some thousands of objects is walked in about a millisecond. A collection
/// changed while it is read throws <see cref="InvalidOperationException"/> out of <see cref="Run"/>: the walk is then
/// incomplete and its result must not be used.
/// </remarks>
internal sealed class ReferenceWalk
{
    private readonly HashSet<object> seen = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<(object Item, Reader Read)> pending = new();

    /// <param name="excluded">Objects never looked into (the tracker itself, whose list names every asset).</param>
    public ReferenceWalk(params ReadOnlySpan<object> excluded)
    {
        foreach (var item in excluded)
        {
            seen.Add(item);
        }
    }

    /// <summary>A walk that only runs the readers once so that they are compiled; it reads nothing.</summary>
    internal static ReferenceWalk ForWarmUp() => new() { Warming = true };

    public HashSet<Asset> Used { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Objects reached so far (assets included).</summary>
    public int Walked { get; private set; }

    /// <summary>True while readers are run without objects to have them compiled (see <see cref="WalkReaders.Prepare"/>).</summary>
    internal bool Warming { get; private init; }

    public void Run(object root)
    {
        Visit(root);
        while (pending.TryPop(out var next))
        {
            next.Read(next.Item, this);
        }
    }

    /// <summary>
    /// Walks <paramref name="root"/> from another thread than the one that changes it, only to have the readers of
    /// the types met made and compiled: what a reader could not read (a collection changed meanwhile) is skipped.
    /// </summary>
    public void Rehearse(object root)
    {
        Visit(root);
        while (pending.TryPop(out var next))
        {
            try
            {
                next.Read(next.Item, this);
            }
            catch (Exception ex) when (ex is InvalidOperationException or IndexOutOfRangeException or ArgumentException or NullReferenceException)
            {
                // Read while it changed: its contents are met again at the next rehearsal.
            }
        }
    }

    /// <summary>Takes in one reference met by a reader: an asset is noted, an object worth reading is queued once.</summary>
    public void Visit(object? child)
    {
        if (child is null)
        {
            return;
        }

        if (child is Asset asset)
        {
            if (seen.Add(asset))
            {
                Walked++;
                Used.Add(asset);
            }

            return;
        }

        var read = WalkReaders.For(child.GetType());
        if (read is not null && seen.Add(child))
        {
            Walked++;
            pending.Push((child, read));
        }
    }

    /// <summary>A non-generic dictionary's entries: its enumerator hands out boxed pairs, which are read here.</summary>
    internal void VisitEntries(IDictionary dictionary)
    {
        var entries = dictionary.GetEnumerator();
        while (entries.MoveNext())
        {
            Visit(entries.Key);
            Visit(entries.Value);
        }
    }
}

/// <summary>Reads the references held by one object (of the type it was made for) into the walk; null reads nothing.</summary>
internal delegate void Reader(object? item, ReferenceWalk walk);

/// <summary>Reads the references held by one value of a struct into the walk, without copying or boxing it.</summary>
internal delegate void StructReader<T>(ref T value, ReferenceWalk walk);
