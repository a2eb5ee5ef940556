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
    /// Makes (and compiles) the walk's readers of every type of the given assemblies and of their fields' types ahead of
    /// the first unload, so that the first model switch does not spend its frame on reflection and compilation.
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

            foreach (var type in types)
            {
                WalkReaders.Prepare(type);
            }
        }
    }

    /// <summary>
    /// Walks the scene once on the thread pool, its result unused, so that the next <see cref="UnloadUnused"/> finds the
    /// readers of every type on the screen made and compiled (those met only as objects, like a list behind an
    /// interface-typed field, are not known ahead); call it once a model is on the screen.
    /// </summary>
    /// <remarks>
    /// The scene changes meanwhile on the main thread: the walk only reads fields and enumerates collections, and
    /// what it could not read is skipped.
    /// </remarks>
    public Task PrepareWalk() => Task.Run(() =>
    {
        try
        {
            new ReferenceWalk(this).Rehearse(scene);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Only the next unload's speed depends on it: that unload makes what is missing itself.
            scene.Log.Warn($"Asset walk rehearsal stopped: {ex.Message}");
        }
    });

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

        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var walk = new ReferenceWalk(this);
        try
        {
            walk.Run(scene);
        }
        catch (InvalidOperationException ex)
        {
            // A collection changed under the walk (background work writing to it): a partial walk could release
            // something still in use, so this unload releases nothing.
            scene.Log.Warn($"Asset unload skipped: {ex.Message}");
            return 0;
        }

        var used = walk.Used;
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
            scene.Log.Info($"Unloaded {released} unused assets (references walked in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms over {walk.Walked} objects)");
        }

        return released;
    }
}
