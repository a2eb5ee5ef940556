namespace Zorv.Engine.Core;

/// <summary>Maps objects and components of a template to their copies during <see cref="Scene.Instantiate(GameObject, Transform?)"/>.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => map[original] = copy;

    /// <summary>The copy of <paramref name="original"/> when it lies inside the copied tree, else the original itself.</summary>
    public T Remap<T>(T original)
        where T : class => map.TryGetValue(original, out var copy) ? (T)copy : original;

    internal bool TryGet(object original, out object? copy) => map.TryGetValue(original, out copy);
}
