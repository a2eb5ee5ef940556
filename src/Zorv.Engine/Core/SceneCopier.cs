using System.Collections.Concurrent;
using System.Reflection;

namespace Zorv.Engine.Core;

/// <summary>
/// Copies a template or a live object with its subtree into a scene: new objects, shallow copies of the components,
/// and every engine reference inside the copied tree pointed at its copy.
/// </summary>
/// <remarks>Main thread.</remarks>
internal static class SceneCopier
{
    // Looked up once per type: copying a panel of swatches remaps the same few fields thousands of times.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> RemappedFieldsByType = new();

    public static GameObject Instantiate(Scene scene, GameObject template, Transform? parent)
    {
        var map = new CloneMap();
        var copiedComponents = new List<(Component Copy, GameObject Owner)>();
        var copy = CopyTree(scene, template, map, copiedComponents);
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, worldPositionStays: false);
        }

        // Each copy knows its object before its fields are remapped and OnCloned runs, so that OnCloned may use it.
        foreach (var (c, owner) in copiedComponents)
        {
            c.Attach(owner);
        }

        foreach (var (c, _) in copiedComponents)
        {
            RemapFields(c, map);
            scene.Guard(c, "OnCloned", () => c.OnCloned(map));
        }

        // All copies are in place before any creation step runs, so Awake sees the whole copied tree.
        foreach (var (c, owner) in copiedComponents)
        {
            owner.AddCopiedComponent(c);
        }

        foreach (var (c, _) in copiedComponents)
        {
            scene.OnComponentAdded(c);
        }

        return copy;
    }

    /// <summary>
    /// Copies <paramref name="source"/> and its subtree, parents first, with an explicit stack: a chain thousands of
    /// levels deep neither overflows the stack nor turns quadratic (each copy joins its parent while it has no children).
    /// Components are listed in the order of the source tree, each object's before its children's.
    /// </summary>
    private static GameObject CopyTree(Scene scene, GameObject source, CloneMap map, List<(Component Copy, GameObject Owner)> copied)
    {
        var top = CopyObject(scene, source, null, map, copied);
        var pending = new Stack<(Transform Source, Transform CopyParent)>();
        PushChildren(pending, source.Transform, top.Transform);
        while (pending.Count > 0)
        {
            var (next, copyParent) = pending.Pop();
            var copy = CopyObject(scene, next.GameObject, copyParent, map, copied);
            PushChildren(pending, next, copy.Transform);
        }

        // Only the copy of the template's root is a root, added once and last: adding and removing every copied
        // child here makes copying a panel of a thousand swatches quadratic in the number of roots.
        scene.AddRoot(top);
        return top;
    }

    private static void PushChildren(Stack<(Transform Source, Transform CopyParent)> pending, Transform source, Transform copyParent)
    {
        var children = source.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            pending.Push((children[i], copyParent));
        }
    }

    private static GameObject CopyObject(Scene scene, GameObject source, Transform? parent, CloneMap map, List<(Component Copy, GameObject Owner)> copied)
    {
        var copy = new GameObject(scene, source.Name, isTemplate: false) { Layer = source.Layer };
        map.Add(source, copy);
        map.Add(source.Transform, copy.Transform);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        if (parent is not null)
        {
            copy.Transform.AttachNew(parent);
        }

        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }

        foreach (var c in source.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            var cc = c.ShallowCopy();
            cc.ResetForClone();
            map.Add(c, cc);
            copied.Add((cc, copy));
        }

        return copy;
    }

    private static void RemapFields(Component copy, CloneMap map)
    {
        foreach (var field in RemappedFieldsByType.GetOrAdd(copy.GetType(), FindRemappedFields))
        {
            var value = field.GetValue(copy);
            if (value is not null && map.TryGet(value, out var mapped))
            {
                field.SetValue(copy, mapped);
            }
        }
    }

    private static FieldInfo[] FindRemappedFields(Type componentType)
    {
        var fields = new List<FieldInfo>();
        for (var type = componentType; type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.FieldType.IsValueType && IsEngineReference(field.FieldType))
                {
                    fields.Add(field);
                }
            }
        }

        return [.. fields];
    }

    // Fields declared as an interface (a handler a component implements) are remapped too when they hold a copied part.
    private static bool IsEngineReference(Type t) =>
        typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject) || t == typeof(Transform) || t == typeof(object) || t.IsInterface;
}
