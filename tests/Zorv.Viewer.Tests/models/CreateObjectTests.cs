/*
 * Loads model bundles from the reference server through a headless screen and checks what is left
 * in the scene, the log, the bundle cache and the request count. The test class shares one server
 * through the class fixture, while screens are created per test and share cached bundles only when
 * given the same home folder. A load begins with InternetURL and advances as the wait helpers run
 * the screen, so results are asserted only after UntilLoaded or Until returns. Outcomes that may
 * land after the model, such as released meshes or a stored cache entry, get a wait of their own.
 */
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Viewer.Models;
using Zorv.Viewer.Platform;
using Zorv.Viewer.Tests.Models.Support;

namespace Zorv.Viewer.Tests.Models;

/// <summary>The model loader against the reference server, with bundles packed by its importer.</summary>
public sealed class CreateObjectTests(ModelServer server) : IClassFixture<ModelServer>
{
    /// <summary>
    /// Skips the model's root, which comes first in the walk. Grouping parts without a renderer are
    /// still included, so callers that read materials must filter them out.
    /// </summary>
    private static IEnumerable<GameObject> Parts(GameObject model) => model.Transform.SelfAndDescendants().Skip(1).Select(t => t.GameObject);

    /// <summary>
    /// Keeps just the loader's shader and bundle-count lines, in log order, so a test can compare
    /// the exact sequence without other log output disturbing it. The count line is matched by its
    /// start because a number follows.
    /// </summary>
    private static List<string> LoadLines(ModelScreen screen) =>
        [.. screen.Scene.Log.Lines.Select(l => l.Text).Where(t => t is "shader 들어옴" or "shader 셋팅" || t.StartsWith("number of bundles ", StringComparison.Ordinal))];

    /// <summary>
    /// Returns once loading has ended, which does not mean it succeeded: after a bad bundle
    /// Loader.Model is null. The caller owns the screen and disposes it; passing the same home to a
    /// later call acts as the next run of one device.
    /// </summary>
    private async Task<ModelScreen> Loaded(string callName, int owner = 0, TempFolder? home = null, bool storedLogin = false)
    {
        var screen = new ModelScreen(server.BaseAddress, sharedHome: home, storedLogin: storedLogin).Start();
        // Start-up lines are dropped so that later log checks see this load alone.
        screen.Scene.Log.Clear();
        // The overlay is put up first, so finding it hidden afterwards shows that the load took it
        // down.
        screen.Overlay.StartLoding();
        screen.Loader.InternetURL(server.BundleUrl(owner, callName));
        await screen.UntilLoaded();
        return screen;
    }

    [Fact]
    public async Task A_real_model_loads_at_the_origin_with_cloth_and_other_shaders_and_the_detail_normal_map()
    {
        var home = new TempFolder();
        using var screen = new ModelScreen(server.BaseAddress, sharedHome: home).Start();
        // A value other than 90, so the check right after InternetURL proves that the call itself
        // resets the field of view, before another frame runs.
        screen.Camera.FieldOfView = 25f;
        // A turned loader makes a copied rotation distinguishable from the default one.
        screen.Loader.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        screen.Scene.Log.Clear();
        var overlayFrames = new HashSet<int>();
        screen.Overlay.StartLoding();
        screen.Loader.InternetURL(server.BundleUrl(0, "chair"));
        Assert.Equal(90f, screen.Camera.FieldOfView);
        // The condition also samples the overlay's picture index at each check; more than one
        // distinct value means the animation advanced during the load.
        await screen.Until(() => { overlayFrames.Add(screen.Overlay.i); return !screen.Loader.IsLoading; }, "the chair");

        var model = screen.Loader.Model!;
        Assert.Null(model.Transform.Parent);
        Assert.Equal(Vector3.Zero, model.Transform.Position);
        // For unit quaternions the dot product is the cosine of half the angle between them. An
        // unturned model would give cos(0.25), about 0.969, and fail.
        Assert.True(Quaternion.Dot(screen.Loader.Transform.Rotation, model.Transform.Rotation) > 0.9999f);
        Assert.False(screen.OverlayShown);
        Assert.True(overlayFrames.Count > 1, "the overlay kept cycling while the bundle was read");

        // The expected cloth parts come from the source model by layer, not from the loaded
        // result. The check for a non-empty set keeps the cloth branch below from being skipped
        // unnoticed.
        var cloth = server.Chair.Parts.Where(p => p.Layer == Layers.Cloth).Select(p => p.Name).ToHashSet();
        Assert.NotEmpty(cloth);
        foreach (var part in Parts(model).Where(p => p.GetComponent<Renderer>() is not null))
        {
            var renderer = part.GetComponent<Renderer>()!;
            var isCloth = cloth.Contains(part.Name);
            Assert.Equal(isCloth ? Layers.Cloth : Layers.Default, part.Layer);
            Assert.All(renderer.SharedMaterials, m => Assert.Equal(isCloth ? "ClothShader" : "pngshader", m!.Shader.Name));
            if (isCloth)
            {
                Assert.True(renderer.HasOwnMaterial(0));
                Assert.Same(screen.Loader.defaultnormalmap, renderer.SharedMaterial!.GetTexture("_DetailNormal"));
            }
            else
            {
                Assert.Null(renderer.SharedMaterial!.GetTexture("_DetailNormal"));
            }
        }

        var shaded = Parts(model).Count(p => p.GetComponent<Renderer>() is not null);
        // One entry line, one line per rendered part, then the bundle count. Three rendered parts
        // would give five lines, and the final 0 means the bundle was already unloaded when the
        // count was logged.
        Assert.Equal(["shader 들어옴", .. Enumerable.Repeat("shader 셋팅", shaded), "number of bundles 0"], LoadLines(screen));
        Assert.Equal(0, AssetBundle.LoadedCount(screen.Scene));
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public async Task A_switch_releases_every_mesh_and_texture_of_the_replaced_model_with_the_view_keys_on_the_camera()
    {
        // The main screen's camera carries the view keys, which remember the placed model for their reset.
        using var screen = new ModelScreen(server.BaseAddress).Start();
        screen.Camera.GameObject.AddComponent<Zorv.Viewer.Viewing.ViewHandling>().createobject = screen.Loader;
        screen.Loader.InternetURL(server.BundleUrl(0, "chair"));
        await screen.UntilLoaded();
        var chair = screen.Loader.Model!;
        var renderers = chair.GetComponentsInChildren<Renderer>(false).ToList();
        var meshes = chair.GetComponentsInChildren<MeshFilter>(false).Select(f => f.SharedMesh!).ToList();
        // The loader's default normal map is left out because it belongs to the loader and
        // outlives a model. Distinct is needed because materials can share a texture.
        var textures = renderers.SelectMany(r => r.SharedMaterials).OfType<Material>().SelectMany(m => m.Textures.Values)
            .OfType<Texture2D>().Where(t => !ReferenceEquals(t, screen.Loader.defaultnormalmap)).Distinct().ToList();
        // Empty lists would let the release checks below pass without testing anything.
        Assert.NotEmpty(meshes);
        Assert.NotEmpty(textures);

        // The next load starts inside a frame, as a thumbnail's tap does.
        screen.Scene.Post(() => screen.Loader.InternetURL(server.BundleUrl(0, "bed")));
        // The posted load has not begun when the wait starts, so the chair is still in place and
        // IsLoading is false. Comparing with the chair stops the wait from ending at once.
        await screen.Until(() => screen.Loader.Model is { } bed && bed != chair && !screen.Loader.IsLoading, "the bed");
        await screen.Until(() => meshes.All(m => m.IsDisposed), "the chair's meshes to be released", seconds: 5);

        Assert.All(textures, t => Assert.True(t.IsDisposed, $"{t} of the replaced chair is still loaded"));
        // Releasing the old model must not take resources from the one now shown.
        Assert.All(screen.Loader.Model!.GetComponentsInChildren<MeshFilter>(false), f => Assert.False(f.SharedMesh!.IsDisposed));
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public async Task The_same_model_twice_downloads_twice_and_a_cached_first_load_sends_no_bundle_request()
    {
        using var home = new TempFolder();
        var bundle = server.BundleUrl(0, "bed");
        // The block disposes the first screen before the next one opens the same folder.
        using (var first = await Loaded("bed", home: home))
        {
            var oldMeshes = first.Loader.Model!.GetComponentsInChildren<MeshFilter>(false).Select(f => f.SharedMesh!).ToList();
            first.Loader.InternetURL(bundle);
            await first.UntilLoaded();

            // The replaced model's meshes were released once it was gone; the new model's are in use.
            Assert.All(oldMeshes, m => Assert.True(m.IsDisposed));
            Assert.All(first.Loader.Model!.GetComponentsInChildren<MeshFilter>(false), f => Assert.False(f.SharedMesh!.IsDisposed));

            // The second load found a model, so it emptied the cache and fetched the bundle again.
            Assert.Equal(2, first.RequestsFor("/android/bed.zorvm"));
            Assert.NotNull(first.Loader.Model);
            Assert.Single(first.Scene.Roots, r => r.Name == first.Loader.Model!.Name);

            // The entry is written beside the parse, so it may land just after the model.
            await first.Until(() => first.Services.Bundles.IsCached(bundle, first.Loader.version), "the bundle is stored");
        }

        // A new run with no model present does not empty the cache: the stored copy is used. (Only a start without
        // stored credentials has the login session empty it.)
        using var second = await Loaded("bed", home: home, storedLogin: true);
        Assert.Equal(0, second.RequestsFor("/android/bed.zorvm"));
        // The stored credentials trigger the automatic login, so login requests are the only ones
        // allowed here.
        Assert.All(second.Requests, r => Assert.Contains("/zorv/viewerlogin.jsp", r, StringComparison.Ordinal));
        Assert.NotNull(second.Loader.Model);

        // Another version of the same address is not the stored one.
        using var third = new ModelScreen(server.BaseAddress, sharedHome: home).Start();
        third.Loader.version = 4;
        third.Loader.InternetURL(bundle);
        await third.UntilLoaded();
        Assert.Equal(1, third.RequestsFor("/android/bed.zorvm"));
        third.Host.ThrowIfFaulted();
    }

    /// <summary>
    /// The missing bundle fails as a download and is only logged. The other rows arrive in full as
    /// responses but fail when read, which brings up the retry dialog.
    /// </summary>
    public static TheoryData<string, bool, string> BadBundles => new()
    {
        // call name under the broken owner, shows the retry dialog, log fragment
        { "missing", false, "www error HTTP/1.1 404" },
        { "text", true, "not a model bundle" },
        { "cut", true, "cut short" },
        { "damaged", true, "holds no model" },
        { "nomesh", true, "holds no model" },
        // Bundles over the loader's budget take the same road as damaged ones.
        { "deep-chain", true, "levels deep" },
        { "shared-children", true, "objects, the limit" },
        { "vertex-claim", true, "vertices, the limit" },
        { "picture-bomb", true, "picture pixels" },
        { "copied-primitives", true, "mesh parts" },
        { "out-of-range-scene", true, "default scene does not exist" },
    };

    [Theory]
    [MemberData(nameof(BadBundles))]
    public async Task A_bundle_that_cannot_be_used_hides_the_overlay_and_leaves_no_model(string callName, bool dialog, string logged)
    {
        // Starting with a good model also shows that a failed load removes the previous one
        // instead of leaving it on screen.
        using var good = await Loaded("bed");
        var bedParts = good.Scene.AllObjects().Count();
        good.Overlay.StartLoding();
        good.Loader.InternetURL(server.BundleUrl(ModelServer.BrokenOwner, callName));
        await good.UntilLoaded();
        // Extra frames let work deferred past the end of the load finish before the scene is
        // inspected.
        good.Host.Step(3);

        Assert.Null(good.Loader.Model);
        Assert.False(good.OverlayShown);
        Assert.Null(good.Loader.request);
        Assert.True(good.Scene.Log.Contains(logged), string.Join("\n", good.Scene.Log.Lines.TakeLast(8).Select(l => l.Text)));
        var title = good.Services.Localization.GetText("Message");
        // Compares the whole list, so a second dialog for the same failure would fail too.
        Assert.Equal(dialog ? [(title, CreateObject.RetryMessage)] : [], good.Doubles.Dialogs.Shown.Select(d => (d.Title, d.Body)));
        Assert.Equal(0, AssetBundle.LoadedCount(good.Scene));
        Assert.True(good.Scene.AllObjects().Count() < bedParts, "the previous model is gone");
        good.Host.ThrowIfFaulted();
    }

    [Fact]
    public async Task Parts_on_other_layers_and_grouping_parts_are_left_alone()
    {
        using var screen = await Loaded("layers", ModelServer.BrokenOwner);
        // Part names must be unique in this bundle, since a duplicate key would throw here.
        var parts = Parts(screen.Loader.Model!).ToDictionary(p => p.Name);

        Assert.Equal("ClothShader", parts["Seat"].GetComponent<Renderer>()!.SharedMaterial!.Shader.Name);
        Assert.Equal("ClothShader", parts["Cushion"].GetComponent<Renderer>()!.SharedMaterial!.Shader.Name);
        Assert.Equal("pngshader", parts["Legs"].GetComponent<Renderer>()!.SharedMaterial!.Shader.Name);
        Assert.NotNull(parts["Cushion"].GetComponent<Renderer>()!.SharedMaterial!.GetTexture("_DetailNormal"));

        // The helper part is on layer 9: neither its shader nor its material is touched.
        var helper = parts["Helper"].GetComponent<Renderer>()!;
        Assert.False(helper.HasOwnMaterial(0));
        Assert.Equal(Shader.StandardName, helper.SharedMaterial!.Shader.Name);
        Assert.Null(helper.SharedMaterial!.GetTexture("_DetailNormal"));
        Assert.Null(parts["Group"].GetComponent<Renderer>());
        // Seat, Cushion and Legs are counted; Helper has a renderer but is skipped for its layer,
        // and Group has none.
        Assert.Equal(3, LoadLines(screen).Count(l => l == "shader 셋팅"));
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public async Task A_load_started_during_another_supersedes_it_and_no_instance_is_left_unowned()
    {
        using var screen = new ModelScreen(server.BaseAddress).Start();
        screen.Overlay.StartLoding();
        screen.Loader.InternetURL(server.BundleUrl(0, "chair"));
        // Two frames let the chair's load get under way, so the bed's load interrupts it instead
        // of simply replacing the request.
        screen.Host.Step(2);
        screen.Loader.InternetURL(server.BundleUrl(0, "bed"));
        await screen.UntilLoaded();
        // The older load ends on its own schedule, possibly after the bed is placed, so its log
        // line is awaited separately.
        await screen.Until(() => screen.Scene.Log.Contains("superseded by a newer load"), "the older load to give up");
        screen.Host.Step(3);

        // Searches the scene's roots for anything with a mesh renderer, which would expose a chair
        // that was instantiated but that the loader no longer refers to.
        var models = screen.Scene.Roots.Where(r => r.Transform.SelfAndDescendants().Any(t => t.GameObject.GetComponent<MeshRenderer>() is not null)).ToList();
        Assert.Equal([screen.Loader.Model!], models);
        Assert.Equal("bed", screen.Loader.Model!.Name);
        // The abandoned load must unload its bundle as well.
        Assert.Equal(0, AssetBundle.LoadedCount(screen.Scene));
        Assert.False(screen.OverlayShown);
        screen.Host.ThrowIfFaulted();
    }
}
