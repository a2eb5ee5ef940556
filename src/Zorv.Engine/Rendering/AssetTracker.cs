using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Zorv.Engine.Core;

namespace Zorv.Engine.Rendering;

/// <summary>
/// The textures and meshes a scene has taken in, so that <see cref="Scene.UnloadUnusedAssets"/> can release those that
/// nothing refers to any more: no component, routine, pending result, service, resource template or setting of the scene.
/// </summary>
/// <remarks>
/// Only tracked assets are ever released; an asset made and never tracked is left to the garbage collector.
/// References are found by walking the fields of the scene's objects (engine and viewer types, arrays, collections and
/// delegates); objects of other libraries are not looked into, so keep assets in fields of your own types.
/// Main thread only, except <see cref="Track"/>.
/// </remarks>
public sealed class AssetTracker
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();
    private readonly Scene scene;
    private readonly Lock gate = new();
    private readonly HashSet<Asset> tracked = new(ReferenceEqualityComparer.Instance);

    private AssetTracker(Scene scene)
    {
        this.scene = scene;
    }

    /// <summary>Raised on the main thread for each asset released by an unload, after it was disposed.</summary>
    public event Action<Asset>? Released;

    public int Count
    {
        get
        {
            lock (gate)
            {
                return tracked.Count;
            }
        }
    }

    /// <summary>The tracker of <paramref name="scene"/>, made on first use; it hooks itself into the scene's unload.</summary>
    public static AssetTracker For(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var tracker = scene.Services.TryGet<AssetTracker>();
        if (tracker is null)
        {
            tracker = new AssetTracker(scene);
            scene.Services.Add(tracker);
            scene.AddUnloadHandler(() => tracker.UnloadUnused());
        }

        return tracker;
    }

    /// <summary>Takes <paramref name="asset"/> in, so that an unload releases it once nothing refers to it.</summary>
    /// <remarks>Thread-safe.</remarks>
    public T Track<T>(T asset)
        where T : Asset
    {
        ArgumentNullException.ThrowIfNull(asset);
        lock (gate)
        {
            tracked.Add(asset);
        }

        return asset;
    }

    public bool IsTracked(Asset asset)
    {
        lock (gate)
        {
            return tracked.Contains(asset);
        }
    }

    /// <summary>
    /// Reads the fields of every type of the given assemblies ahead of the first unload, so that the first model switch
    /// does not spend its frame on reflection.
    /// </summary>
    /// <remarks>Thread-safe; meant for a pool thread at start-up.</remarks>
    public static void PrepareTypes(IEnumerable<Assembly> assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                types = [.. ex.Types.Where(t => t is not null).Select(t => t!)];
            }

            foreach (var type in types.Where(t => !t.IsGenericTypeDefinition))
            {
                foreach (var field in FieldsOf(type))
                {
                    if (!field.FieldType.ContainsGenericParameters)
                    {
                        MayHoldReferences(field.FieldType);
                    }
                }
            }
        }
    }

    /// <summary>Releases every tracked asset nothing in the scene refers to; returns how many were released.</summary>
    public int UnloadUnused()
    {
        Asset[] candidates;
        lock (gate)
        {
            tracked.RemoveWhere(a => a.IsDisposed);
            if (tracked.Count == 0)
            {
                return 0;
            }

            candidates = [.. tracked];
        }

        HashSet<Asset> used;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            used = FindReferencedAssets();
        }
        catch (Exception ex) when (ex is InvalidOperationException or TargetInvocationException)
        {
            // A collection changed under the walk (background work writing to it): a partial walk could release
            // something still in use, so this unload releases nothing.
            scene.Log.Warn($"Asset unload skipped: {ex.Message}");
            return 0;
        }

        var released = 0;
        foreach (var asset in candidates)
        {
            if (used.Contains(asset))
            {
                continue;
            }

            lock (gate)
            {
                tracked.Remove(asset);
            }

            asset.Dispose();
            released++;
            Released?.Invoke(asset);
        }

        if (released > 0)
        {
            scene.Log.Info($"Unloaded {released} unused assets (references walked in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms over {walked} objects)");
        }

        return released;
    }

    private int walked;

    private HashSet<Asset> FindReferencedAssets()
    {
        walked = 0;
        var used = new HashSet<Asset>(ReferenceEqualityComparer.Instance);
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance) { this };
        var pending = new Stack<object>();
        pending.Push(scene);
        while (pending.Count > 0)
        {
            var item = pending.Pop();
            walked++;
            if (item is Asset asset)
            {
                used.Add(asset);
                continue;
            }

            foreach (var child in Children(item))
            {
                if (child is not null && Walkable(child.GetType()) && seen.Add(child))
                {
                    pending.Push(child);
                }
            }
        }

        return used;
    }

    private static IEnumerable<object?> Children(object item)
    {
        // Arrays and collections of plain values (vertices, draw items, tree nodes) cannot lead to an asset: walking
        // them boxed every element and made the unload after a model switch take a sixth of a second.
        if (!CanLeadToAssets(item.GetType()))
        {
            yield break;
        }

        switch (item)
        {
            case Delegate d:
                foreach (var one in d.GetInvocationList())
                {
                    yield return one.Target;
                }

                yield break;
            case IDictionary dictionary:
                foreach (DictionaryEntry entry in dictionary)
                {
                    yield return entry.Key;
                    yield return entry.Value;
                }

                yield break;
            case Array array when !array.GetType().GetElementType()!.IsPrimitive:
                foreach (var element in array)
                {
                    yield return element;
                }

                yield break;
            case IEnumerable sequence when IsCollection(item.GetType()):
                foreach (var element in sequence)
                {
                    yield return element;
                }

                yield break;
        }

        foreach (var field in FieldsOf(item.GetType()))
        {
            yield return field.GetValue(item);
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        if (!IsOwnType(t) && !IsTuple(t))
        {
            return [];
        }

        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(object); current = current.BaseType)
        {
            foreach (var f in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum && f.FieldType != typeof(string) && !f.FieldType.IsPointer)
                {
                    fields.Add(f);
                }
            }
        }

        return [.. fields];
    });

    private static readonly ConcurrentDictionary<Type, bool> HoldsReferences = new();

    /// <summary>False for an array or generic collection whose elements are values without references.</summary>
    private static bool CanLeadToAssets(Type t)
    {
        if (t.IsArray)
        {
            return MayHoldReferences(t.GetElementType()!);
        }

        return !t.IsGenericType || !IsCollection(t) || t.GetGenericArguments().Any(MayHoldReferences);
    }

    private static bool MayHoldReferences(Type t) => HoldsReferences.GetOrAdd(t, static type =>
        !type.IsValueType || (bool)typeof(System.Runtime.CompilerServices.RuntimeHelpers)
            .GetMethod(nameof(System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences))!
            .MakeGenericMethod(type).Invoke(null, null)!);

    private static readonly ConcurrentDictionary<Type, bool> WalkableTypes = new();

    // Asked for every reference the walk meets: the answer is kept per type (the assembly name alone allocates).
    private static bool Walkable(Type t) => WalkableTypes.GetOrAdd(t, IsWalkable);

    private static bool IsWalkable(Type t) =>
        typeof(Asset).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t) || t.IsArray || IsOwnType(t) || IsCollection(t) || IsTuple(t);

    private static bool IsOwnType(Type t) => t.Assembly.GetName().Name?.StartsWith("Zorv", StringComparison.Ordinal) == true && t != typeof(Log);

    private static bool IsCollection(Type t) =>
        t.Namespace is "System.Collections.Generic" or "System.Collections.Concurrent" or "System.Collections.ObjectModel" or "System.Collections"
        && typeof(IEnumerable).IsAssignableFrom(t);

    private static bool IsTuple(Type t) =>
        (t.Namespace == "System" && (t.Name.StartsWith("ValueTuple", StringComparison.Ordinal) || t.Name.StartsWith("Tuple", StringComparison.Ordinal)))
        || (t.Namespace == "System.Collections.Generic" && t.Name.StartsWith("KeyValuePair", StringComparison.Ordinal));
}
