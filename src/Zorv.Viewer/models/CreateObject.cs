using System.Collections;
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.Routines;
using Zorv.Engine.Services.Native;
using Zorv.Engine.Services.Phrases;
using Zorv.Engine.Services.Storage;
using Zorv.Viewer.Platform;
using Zorv.Viewer.Viewing;

namespace Zorv.Viewer.Models;

/// <summary>
/// The model loader: fetches a model bundle through the versioned bundle cache, places one instance of it at the
/// origin, prepares its materials and holds it as the one current <see cref="Model"/>; turns it slowly while the user
/// leaves the screen untouched.
/// </summary>
/// <remarks>
/// Main thread; the bundle's parse runs off it. Only this component makes, replaces and destroys <see cref="Model"/>.
/// A load started while another runs supersedes it: the older load stops at its next wait, releases its bundle and
/// never places its instance, so no model is ever on the screen without the loader holding it.
/// </remarks>
public sealed class CreateObject : Component
{
    /// <summary>The literal body of the dialog shown when a bundle cannot be used.</summary>
    public const string RetryMessage = "다시 시도해주세요";

    /// <summary>Texture property of the cloth shader that takes <see cref="defaultnormalmap"/>.</summary>
    public const string DetailNormalProperty = "_DetailNormal";

    /// <summary>Texture property of a model's own normal map, as the model file gave it.</summary>
    public const string ModelNormalMapProperty = "_BumpMap";

    /// <summary>Field of view set at the start of every load (undoes any zoom).</summary>
    public const float LoadFieldOfView = 90f;

    /// <summary>Idle seconds after which the model turns by itself.</summary>
    public const int IdleSeconds = 30;

    /// <summary>At this field of view or below the view counts as zoomed in and the model does not turn.</summary>
    public const float ZoomedInFieldOfView = 30f;

    public const float IdleTurnDegreesPerSecond = 20f;

    /// <summary>Address of the bundle that the next load fetches.</summary>
    public string BundleURL = string.Empty;

    /// <summary>The AR view; where the screen has none, the AR view counts as off.</summary>
    public ARManager? armanager;

    /// <summary>Setting: the version under which bundles are kept in the bundle cache.</summary>
    public int version = 1;

    /// <summary>Shader of the cloth parts (cloth layer).</summary>
    public Shader ClothShader = Shader.Find(Shader.ClothShaderName);

    /// <summary>Shader of the other parts (layer 0).</summary>
    public Shader pngshader = Shader.Find(Shader.PngShaderName);

    /// <summary>Idle counter: whole seconds since the last touch or click.</summary>
    public int Count;

    /// <summary>Whether an idle model turns by itself (a user setting).</summary>
    public bool idleTurn = true;

    /// <summary>The load in progress of the current bundle's assets; null when none runs.</summary>
    public AssetBundleRequest? request;

    /// <summary>The current model instance; null while no model is present.</summary>
    public GameObject? Model;

    public LodingManager? lodingmanager;

    /// <summary>Setting: detail normal map put on every cloth part of a newly loaded model.</summary>
    public Texture2D? defaultnormalmap;

    /// <summary>The main camera; found by name when not set.</summary>
    public Camera? maincamera;

    private int loadGeneration;

    private BundleRequest? fetching;

    /// <summary>True while a load routine runs (from <see cref="InternetURL"/> until its model is placed or it fails).</summary>
    public bool IsLoading { get; private set; }

    /// <summary>How much of the bundle's download has arrived (0 … 1) while the server announced its length; null otherwise.</summary>
    public float? DownloadProgress => IsLoading ? fetching?.Progress : null;

    protected override void Start()
    {
        Count = 0;
        setShader();
        StartRoutine(CountSeconds());
    }

    /// <summary>The idle turn.</summary>
    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0) || Input.TouchCount > 0)
        {
            Count = 0;
            return;
        }

        var camera = MainCamera();
        var zoomedIn = camera is not null && camera.FieldOfView <= ZoomedInFieldOfView;
        if (idleTurn && Count > IdleSeconds && !zoomedIn && armanager is not { ARis: true } && Model is { IsDestroyed: false })
        {
            Model.Transform.Rotate(new Vector3(0, IdleTurnDegreesPerSecond * Time.DeltaTime, 0));
        }
    }

    /// <summary>Loads the bundle at <paramref name="path"/>, replacing the current model. The caller shows the overlay.</summary>
    public void InternetURL(string path)
    {
        BundleURL = path;
        StartRoutine(DownloadAndCache());
    }

    /// <summary>Loads a bundle saved on the device at <paramref name="path"/>.</summary>
    public void SaveURL(string path)
    {
        BundleURL = "file://" + path;
        Log.Info(BundleURL);
        StartRoutine(DownloadAndCache());
    }

    /// <summary>Loads the current <see cref="BundleURL"/> again.</summary>
    public void CallDownloadAndCache() => StartRoutine(DownloadAndCache());

    /// <summary>When a model is present: destroys it and empties the whole bundle cache.</summary>
    public void DeleteObj()
    {
        if (Model is null)
        {
            return;
        }

        Scene.Destroy(Model);
        Model = null;
        Scene.Services.TryGet<BundleCache>()?.ClearAll();
    }

    /// <summary>
    /// Gives the current model's active parts their shaders: <see cref="ClothShader"/> on the cloth layer,
    /// <see cref="pngshader"/> on layer 0, on the shared materials; parts on other layers are left alone.
    /// </summary>
    /// <remarks>
    /// Grouping parts without a renderer (plain nodes of the model file) are skipped. A failure is logged as
    /// "throw Exception" and ends the assignment; the parts after it keep their shaders.
    /// </remarks>
    public void setShader()
    {
        Log.Info("shader 들어옴");
        try
        {
            var model = Model ?? throw new NoModelException();
            foreach (var part in ActiveParts(model).Skip(1))
            {
                var shader = part.Layer switch
                {
                    Layers.Cloth => ClothShader,
                    Layers.Default => pngshader,
                    _ => null,
                };
                if (shader is null || part.GetComponent<Renderer>() is not { } renderer)
                {
                    continue;
                }

                foreach (var material in renderer.SharedMaterials)
                {
                    if (material is not null)
                    {
                        material.Shader = shader;
                    }
                }

                Log.Info("shader 셋팅");
            }
        }
        catch (NoModelException ex)
        {
            // Expected before any model is chosen (the start-up step): a trace line, not a warning.
            Log.Info("throw Exception: " + ex.Message);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Warn("throw Exception: " + ex.Message);
        }
    }

    /// <summary>
    /// Takes the current model out of the view when its bundle lies in the folder of member <paramref name="owner"/>
    /// ("/model/" + owner + "/android/"), and stops a load of such a bundle: the member's models have left the panel
    /// (sign-out, another member signed in), so their model must not stay on the screen.
    /// </summary>
    public void RemoveModelOf(int owner)
    {
        if (OwnerOf(BundleURL) != owner)
        {
            return;
        }

        if (IsLoading)
        {
            // The running load sees a newer generation at its next wait and gives up without placing its model.
            loadGeneration++;
            IsLoading = false;
            request = null;
            lodingmanager?.StopLoding();
        }

        if (Model is not null)
        {
            Scene.Destroy(Model);
            Model = null;
            Log.Info($"Model of member {owner} removed from the view");
        }
    }

    /// <summary>The owner's number in a bundle address ("/model/" + owner + "/android/..."), or null.</summary>
    public static int? OwnerOf(string bundleUrl)
    {
        var match = System.Text.RegularExpressions.Regex.Match(bundleUrl ?? string.Empty, "/model/([0-9]+)/android/", System.Text.RegularExpressions.RegexOptions.CultureInvariant);
        return match.Success && int.TryParse(match.Groups[1].Value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var owner) ? owner : null;
    }

    /// <summary>The load routine; see the class remarks for a load started while this one runs.</summary>
    /// <remarks>
    /// Its phases: the start (<see cref="BeginLoad"/>), the previous model's release, the fetch through the bundle
    /// cache, the bundle's opening, the wait for its assets and the placing of the model. Every failure ends in
    /// <see cref="Fail"/>.
    /// </remarks>
    public IEnumerator DownloadAndCache()
    {
        var attempt = BeginLoad();
        if (Scene.Services.TryGet<BundleCache>() is not { } cache)
        {
            Fail(attempt, "CreateObject: no bundle cache service; the model cannot be loaded");
            yield break;
        }

        if (!cache.IsReady)
        {
            // An unusable cache folder never becomes ready; the fetch then downloads without storing.
            Log.Warn("Bundle cache is not usable; the bundle is downloaded without it");
        }

        // On a switch the fetch starts once the previous model is released (a frame after the tap): the unload's walk then
        // never meets the new model's assets half-made on the transfer's thread. A first load fetches in the tap's frame.
        yield return ReleasePrevious(attempt);
        if (attempt.Ended)
        {
            yield break;
        }

        // The parse begins on the transfer's thread as soon as the bytes are whole, beside the cache's store of them.
        var parse = new BundleParse(Scene);
        var fetch = fetching = cache.Fetch(attempt.Url, version, parse.Start);
        yield return fetch.UntilArrived;
        if (fetching == fetch)
        {
            fetching = null;
        }

        if (Superseded(attempt))
        {
            yield break;
        }

        if (fetch.Error is not null)
        {
            Fail(attempt, "www error " + fetch.Error);
            yield break;
        }

        Log.Info($"Bundle fetched: {fetch.Bytes.Length} bytes");
        if (OpenBundle(attempt, fetch, parse) is not { } opened)
        {
            yield break;
        }

        var (bundle, loading) = opened;

        request = loading;
        if (!loading.isDone)
        {
            lodingmanager?.StartLoding();
            yield return loading;
        }

        if (Superseded(attempt))
        {
            bundle.Unload(true);
            yield break;
        }

        lodingmanager?.StopLoding();
        PlaceModel(attempt, bundle, loading);
    }

    /// <summary>The idle tick: one more second, counted for the life of the screen.</summary>
    public IEnumerator CountSeconds()
    {
        Count++;
        yield return new WaitForSeconds(1);
        StartRoutine(CountSeconds());
    }

    private void PrepareClothParts(GameObject model)
    {
        foreach (var part in ActiveParts(model).Skip(1))
        {
            if (part.Layer != Layers.Cloth || part.GetComponent<Renderer>() is not { } renderer)
            {
                continue;
            }

            // The part's own copies: a later textile on one part must not show on another that shared the material.
            foreach (var material in renderer.Materials)
            {
                if (material is null)
                {
                    continue;
                }

                material.SetTexture(DetailNormalProperty, defaultnormalmap);
                KeepOwnNormalMap(material);
            }
        }
    }

    /// <summary>
    /// The cloth shader draws its base relief from "_NormTex" and knows no "_BumpMap": the model's own normal map moves
    /// there (with its own scale and offset), so carved or quilted cloth keeps its relief until a textile brings a normal
    /// map of its own. "_DetailNormal" stays the screen's detail map, laid over either.
    /// </summary>
    private static void KeepOwnNormalMap(Material material)
    {
        if (material.GetTexture(ModelNormalMapProperty) is not { } own || material.GetTexture(Textiles.ChangeTextile.NormalMapProperty) is not null)
        {
            return;
        }

        material.SetTexture(Textiles.ChangeTextile.NormalMapProperty, own);
        material.SetTextureScale(Textiles.ChangeTextile.NormalMapProperty, material.GetTextureScale(ModelNormalMapProperty));
        material.SetTextureOffset(Textiles.ChangeTextile.NormalMapProperty, material.GetTextureOffset(ModelNormalMapProperty));
    }

    private static IEnumerable<GameObject> ActiveParts(GameObject model) =>
        model.Transform.SelfAndDescendants().Select(t => t.GameObject).Where(go => go.ActiveInHierarchy);

    /// <summary>Starts a load: a new generation, the view's zoom undone and the current model removed.</summary>
    private LoadAttempt BeginLoad()
    {
        var attempt = new LoadAttempt(++loadGeneration, BundleURL);
        IsLoading = true;
        var camera = MainCamera();
        if (camera is not null)
        {
            camera.FieldOfView = LoadFieldOfView;
        }

        attempt.Previous = Model;
        DeleteObj();
        return attempt;
    }

    /// <summary>Waits until the previous model is destroyed, then unloads the assets nothing uses any more.</summary>
    private IEnumerator ReleasePrevious(LoadAttempt attempt)
    {
        if (attempt.Previous is null)
        {
            yield break;
        }

        // Destruction happens at the end of a frame: once the previous model is gone, its meshes and textures can go.
        while (!attempt.Previous.IsDestroyed)
        {
            yield return null;
        }

        if (Superseded(attempt))
        {
            yield break;
        }

        // The load's own reference would keep the old model's assets alive through the unload.
        attempt.Previous = null;
        Scene.UnloadUnusedAssets();
    }

    /// <summary>Opens the fetched bundle and starts the load of its assets; null (after <see cref="Fail"/>) when it cannot be used.</summary>
    private (AssetBundle Bundle, AssetBundleRequest Loading)? OpenBundle(LoadAttempt attempt, BundleRequest fetch, BundleParse parse)
    {
        var bundle = AssetBundle.LoadFromMemory(Scene, fetch.Bytes, ModelName(attempt.Url), out var problem, parse);
        AssetBundleRequest? loading = null;
        if (bundle is not null)
        {
            try
            {
                loading = bundle.LoadAllAssetsAsync(this);
            }
            catch (InvalidOperationException ex)
            {
                problem = ex.Message;
                bundle.Unload(true);
            }
        }

        if (bundle is null || loading is null)
        {
            Fail(attempt, $"Bundle {attempt.Url} cannot be used: {problem}", bundleAtFault: true);
            return null;
        }

        return (bundle, loading);
    }

    /// <summary>Places one instance of the loaded model at the origin and prepares its materials.</summary>
    private void PlaceModel(LoadAttempt attempt, AssetBundle bundle, AssetBundleRequest loading)
    {
        if (loading.asset is not { } template)
        {
            Fail(attempt, $"Bundle {attempt.Url} holds no model: {loading.Error ?? "no asset"}", bundleAtFault: true, unload: bundle);
            return;
        }

        try
        {
            Model = Scene.Instantiate(template, Vector3.Zero, Transform.Rotation);
            setShader();
            PrepareClothParts(Model);
            bundle.Unload(false);
            Log.Info("number of bundles " + AssetBundle.LoadedCount(Scene));

            // The unload of the next switch then runs compiled code for everything on the screen, this model included.
            _ = AssetTracker.For(Scene).PrepareWalk();
        }
        finally
        {
            if (bundle.IsLoaded)
            {
                bundle.Unload(false);
            }

            Finish(attempt);
        }
    }

    /// <summary>
    /// The one ending of a failed load: the error logged; when the bundle itself is at fault, its cached copy evicted
    /// (served again, it would fail on every later tap, even once the server is mended) and the retry dialog shown;
    /// the bundle with everything loaded from it released, the loading overlay hidden and the load finished.
    /// </summary>
    private void Fail(LoadAttempt attempt, string error, bool bundleAtFault = false, AssetBundle? unload = null)
    {
        Log.Error(error);
        if (bundleAtFault)
        {
            Scene.Services.TryGet<BundleCache>()?.Evict(attempt.Url, version);
            ShowRetryDialog();
        }

        unload?.Unload(true);
        lodingmanager?.StopLoding();
        Finish(attempt);
    }

    /// <summary>True (logged, and the attempt ended) when a newer load has started since <paramref name="attempt"/>.</summary>
    private bool Superseded(LoadAttempt attempt)
    {
        if (attempt.Generation == loadGeneration)
        {
            return false;
        }

        attempt.Ended = true;
        Log.Info($"Load of {attempt.Url} superseded by a newer load");
        return true;
    }

    private void Finish(LoadAttempt attempt)
    {
        if (attempt.Generation == loadGeneration)
        {
            request = null;
            IsLoading = false;
        }
    }

    private void ShowRetryDialog()
    {
        var native = Scene.Services.TryGet<INativeServices>();
        var localization = Scene.Services.TryGet<Localization>();
        if (native is not null && localization is not null)
        {
            native.ShowMessageText(localization, RetryMessage);
        }
    }

    private Camera? MainCamera()
    {
        if (maincamera is null || maincamera.IsDestroyed)
        {
            maincamera = Camera.GetMain(Scene);
        }

        return maincamera;
    }

    private static string ModelName(string url)
    {
        var path = url.Split('?', '#')[0];
        var name = path[(path.LastIndexOf('/') + 1)..];
        return name.EndsWith(".zorvm", StringComparison.OrdinalIgnoreCase) ? name[..^".zorvm".Length] : name;
    }

    /// <summary>One run of the load routine: its generation, the address it loads and the model it replaces.</summary>
    private sealed class LoadAttempt(int generation, string url)
    {
        public int Generation { get; } = generation;

        public string Url { get; } = url;

        /// <summary>The model being replaced, until its assets are unloaded.</summary>
        public GameObject? Previous { get; set; }

        /// <summary>True once a newer load has superseded this one.</summary>
        public bool Ended { get; set; }
    }
}

/// <summary>The shader assignment found no current model.</summary>
internal sealed class NoModelException() : InvalidOperationException("no model is present");
