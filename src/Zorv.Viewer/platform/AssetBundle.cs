using System.Buffers.Binary;
using Zorv.Engine.Assets;
using Zorv.Engine.Core;
using Zorv.Engine.Routines;

namespace Zorv.Viewer.Platform;

/// <summary>
/// A model bundle made from the bytes the bundle cache gave (a glTF binary): its assets are loaded asynchronously,
/// and it is released once its model has been made, keeping the objects loaded from it.
/// </summary>
/// <remarks>
/// Main thread, except the parse, which runs on the thread pool (<see cref="Scene.RunInBackground{T}"/>) so that the
/// screen keeps drawing while a large model loads. A scene keeps the list of its bundles that are still loaded.
/// </remarks>
public sealed class AssetBundle
{
    private readonly Scene scene;
    private readonly BundleParse? ahead;
    private byte[]? data;
    private GltfModel? model;
    private AssetBundleRequest? loading;

    private AssetBundle(Scene scene, byte[] data, string name, BundleParse? ahead)
    {
        this.scene = scene;
        this.data = data;
        this.ahead = ahead;
        Name = name;
    }

    public string Name { get; }

    /// <summary>True until <see cref="Unload"/>.</summary>
    public bool IsLoaded => data is not null || model is not null;

    /// <summary>
    /// Makes a bundle from <paramref name="bytes"/>, or gives null and the reason when they are not a whole glTF binary
    /// (wrong signature or version, cut short, no JSON chunk first). The content is read by <see cref="LoadAllAssetsAsync"/>,
    /// which takes over the parse of these very bytes that <paramref name="ahead"/> began, if it did.
    /// </summary>
    public static AssetBundle? LoadFromMemory(Scene scene, byte[] bytes, string name, out string? problem, BundleParse? ahead = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(bytes);
        problem = CheckContainer(bytes);
        if (problem is not null)
        {
            return null;
        }

        var bundle = new AssetBundle(scene, bytes, name, ahead);
        Registry(scene).Add(bundle);
        return bundle;
    }

    /// <summary>How many bundles of <paramref name="scene"/> are still loaded.</summary>
    public static int LoadedCount(Scene scene) => Registry(scene).Count;

    /// <summary>
    /// Starts reading every asset of the bundle off the main thread; the request is done at a frame boundary with the
    /// model template as its first asset, or with an error, or at once when the parse begun ahead has already ended.
    /// Asking again gives the same request.
    /// </summary>
    /// <param name="owner">The component the load belongs to; its destruction drops the result.</param>
    /// <exception cref="InvalidOperationException">The bundle was already released.</exception>
    public AssetBundleRequest LoadAllAssetsAsync(Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (loading is not null)
        {
            return loading;
        }

        var bytes = data ?? throw new InvalidOperationException($"The bundle '{Name}' was released.");
        var request = loading = new AssetBundleRequest();
        void OnParsed(GltfModel parsed)
        {
            if (!IsLoaded)
            {
                request.Fail($"The bundle '{Name}' was released during its load.");
                return;
            }

            model = parsed;
            data = null;

            // What the reader took leniently (skipped primitives, undecodable pictures) is worth knowing when a model looks wrong.
            foreach (var warning in parsed.Warnings)
            {
                scene.Log.Warn($"Bundle '{Name}': {warning}");
            }

            // Cheap: meshes and materials are shared, not copied.
            request.Complete(parsed.CreateTemplate(scene, Name));
        }

        void OnError(Exception error) => request.Fail(error is BundleFormatException ? error.Message : $"The bundle '{Name}' cannot be read: {error.Message}");

        if (ahead?.For(bytes) is { } started)
        {
            // A parse that finished while the bytes travelled to this frame is taken at once: a hand-over through the
            // next frame's start would cost the load a whole frame.
            if (ahead.Parsed(bytes) is { } parsed)
            {
                OnParsed(parsed);
            }
            else
            {
                scene.Deliver(owner, started, OnParsed, OnError);
            }

            return request;
        }

        // Read here on the main thread: the service table is not for background threads.
        var budget = scene.Services.TryGet<BundleBudget>();
        scene.RunInBackground(owner, _ => GltfModel.Parse(bytes, budget), OnParsed, OnError);
        return request;
    }

    /// <summary>
    /// Releases the bundle's packed and parsed data. With <paramref name="unloadAllLoadedObjects"/> false, objects already
    /// loaded from it (the template and its copies) stay; with true the request's template is dropped as well.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        data = null;
        model?.Release();
        model = null;
        if (unloadAllLoadedObjects)
        {
            loading?.Drop();
        }

        Registry(scene).Remove(this);
    }

    private static List<AssetBundle> Registry(Scene scene)
    {
        var registry = scene.Services.TryGet<LoadedBundles>();
        if (registry is null)
        {
            registry = new LoadedBundles();
            scene.Services.Add(registry);
        }

        return registry.Bundles;
    }

    private static string? CheckContainer(byte[] bytes)
    {
        if (bytes.Length == 0)
        {
            return "the bundle is empty";
        }

        if (bytes.Length < 20 || !bytes.AsSpan(0, 4).SequenceEqual("glTF"u8))
        {
            return $"the data is not a model bundle ({bytes.Length} bytes without the glTF binary signature)";
        }

        var version = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4));
        var length = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8));
        var jsonLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12));
        var jsonType = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(16));
        if (version != 2)
        {
            return $"the bundle is glTF binary version {version}, not 2";
        }

        if (length > bytes.Length)
        {
            return $"the bundle is cut short: {bytes.Length} of {length} bytes";
        }

        if (jsonType != 0x4E4F534A || 20L + jsonLength > length)
        {
            return "the bundle's first chunk is not its JSON description";
        }

        return null;
    }

    private sealed class LoadedBundles
    {
        public List<AssetBundle> Bundles { get; } = [];
    }
}

/// <summary>An asynchronous load of a bundle's assets; yield it in a routine.</summary>
/// <remarks>Changes state only on the main thread: at a frame boundary, or in the call that made it.</remarks>
public sealed class AssetBundleRequest : IYieldInstruction
{
    private GameObject? template;

    internal AssetBundleRequest()
    {
    }

    public bool isDone { get; private set; }

    /// <summary>Null on success; otherwise why nothing could be loaded.</summary>
    public string? Error { get; private set; }

    /// <summary>The first asset: the model template (kept outside the screen); null until done, on failure or once dropped.</summary>
    public GameObject? asset => template;

    /// <summary>Every asset loaded: the model template, when there is one.</summary>
    public IReadOnlyList<GameObject> allAssets => template is null ? [] : [template];

    bool IYieldInstruction.KeepWaiting => !isDone;

    internal void Complete(GameObject loaded)
    {
        template = loaded;
        isDone = true;
    }

    internal void Fail(string error)
    {
        Error = error;
        isDone = true;
    }

    internal void Drop() => template = null;
}

/// <summary>
/// A bundle's parse begun on the thread that received its bytes (<see cref="Start"/> is the bundle cache's
/// <c>arrived</c> hook), so that it runs while the bytes still travel to the main thread and into the cache;
/// <see cref="AssetBundle.LoadAllAssetsAsync"/> of a bundle made from the same bytes takes it over.
/// </summary>
/// <remarks>Make it on the main thread (it reads the scene's bundle limits there); <see cref="Start"/> is thread-safe.</remarks>
public sealed class BundleParse(Scene scene)
{
    private readonly BundleBudget? budget = scene.Services.TryGet<BundleBudget>();
    private Started? started;

    /// <summary>Begins the parse of <paramref name="bytes"/> on the thread pool, once; bytes that are not a model bundle are left to the bundle's own check.</summary>
    public void Start(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (Volatile.Read(ref started) is not null || !bytes.AsSpan().StartsWith("glTF"u8))
        {
            return;
        }

        var parse = new Started(bytes, budget);
        if (Interlocked.CompareExchange(ref started, parse, null) is null)
        {
            parse.Parse.Start(TaskScheduler.Default);
        }
    }

    /// <summary>The parse begun for exactly <paramref name="bytes"/>, or null.</summary>
    public Task<GltfModel>? For(byte[] bytes) => Volatile.Read(ref started) is { } s && ReferenceEquals(s.Bytes, bytes) ? s.Parse : null;

    /// <summary>The model the parse of exactly <paramref name="bytes"/> made, once it has ended well; otherwise null.</summary>
    internal GltfModel? Parsed(byte[] bytes) => Volatile.Read(ref started) is { } s && ReferenceEquals(s.Bytes, bytes) ? s.Model : null;

    private sealed class Started
    {
        private readonly BundleBudget? budget;
        private GltfModel? model;

        public Started(byte[] bytes, BundleBudget? budget)
        {
            Bytes = bytes;
            this.budget = budget;
            Parse = new Task<GltfModel>(Run);
        }

        public byte[] Bytes { get; }

        public Task<GltfModel> Parse { get; }

        /// <summary>The parsed model once the parse has ended well; null before and after a failure.</summary>
        public GltfModel? Model => Volatile.Read(ref model);

        private GltfModel Run()
        {
            var parsed = GltfModel.Parse(Bytes, budget);
            Volatile.Write(ref model, parsed);
            return parsed;
        }
    }
}
