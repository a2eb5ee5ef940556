using System.Collections;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.Routines;
using Zorv.Engine.Testing;

namespace Zorv.Engine.Tests.Rendering;

public class AssetTrackerTests
{
    private sealed class Holder : Component
    {
        public List<(string Name, Texture2D Picture)> Pictures { get; } = [];

        public Dictionary<int, Sprite> Sprites { get; } = [];

        /// <summary>Plain values, skipped by the walk, beside values that carry a reference, which must still be seen.</summary>
        public System.Numerics.Vector3[] Points { get; } = new System.Numerics.Vector3[100_000];

        public Slot[] Slots { get; set; } = [];

        public List<Slot> SlotList { get; } = [];
    }

    private readonly record struct Slot(int Index, Texture2D Picture);

    private sealed class Downloader : Component
    {
        public IEnumerator HoldWhileWaiting(Texture2D texture)
        {
            yield return new WaitForSeconds(10);
            Log.Info(texture.Name);
        }
    }

    [Fact]
    public void Unload_releases_only_what_nothing_on_the_screen_refers_to()
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        var tracker = AssetTracker.For(scene);
        Texture2D Tex(string name) => tracker.Track(new Texture2D(2, 2) { Name = name });

        var onMaterial = Tex("on material");
        var inList = Tex("in a list of tuples");
        var inSprite = Tex("behind a sprite");
        var inSky = Tex("sky");
        var inRoutine = Tex("held by a waiting routine");
        var inStructArray = Tex("in an array of structs");
        var inStructList = Tex("in a list of structs");
        var onTemplate = Tex("on a resource template");
        var orphan = Tex("orphan");
        var onDestroyed = Tex("on a destroyed part");
        var keptMesh = tracker.Track(TestMeshes.Quad());
        var droppedMesh = tracker.Track(TestMeshes.Cube());

        var material = new Material(Shader.Standard) { MainTexture = onMaterial };
        TestMeshes.Part(scene, "kept", keptMesh, material);
        var gone = TestMeshes.Part(scene, "gone", droppedMesh, new Material(Shader.Standard) { MainTexture = onDestroyed });
        var holder = scene.CreateObject("holder").AddComponent<Holder>();
        holder.Pictures.Add(("a", inList));
        holder.Sprites[1] = Sprite.Create(inSprite);
        holder.Slots = [new Slot(0, inStructArray)];
        holder.SlotList.Add(new Slot(1, inStructList));
        RenderSettings.For(scene).SkyMaterial = RenderSettings.TextureSky(inSky);
        var downloader = scene.CreateObject("dl").AddComponent<Downloader>();
        downloader.StartRoutine(downloader.HoldWhileWaiting(inRoutine));
        var template = scene.CreateTemplate("Prefab/Thing");
        template.AddComponent<MeshRenderer>().SharedMaterials = [new Material(Shader.Standard) { MainTexture = onTemplate }];
        scene.RegisterResource("Prefab/Thing", template);
        var released = new List<Asset>();
        tracker.Released += released.Add;

        scene.Destroy(gone);
        host.Step();
        scene.UnloadUnusedAssets();

        Assert.Equal(["cube", "on a destroyed part", "orphan"], released.Select(a => a.Name).Order());
        Assert.True(orphan.IsDisposed);
        Assert.Empty(orphan.Pixels);
        Assert.True(droppedMesh.IsDisposed);
        Assert.All(new Asset[] { onMaterial, inList, inSprite, inSky, inRoutine, onTemplate, keptMesh, inStructArray, inStructList }, a => Assert.False(a.IsDisposed, a.Name));
        host.ThrowIfFaulted();
    }

    [Fact]
    public void Untracked_assets_are_never_released_and_a_second_unload_finds_nothing_new()
    {
        var scene = new Scene();
        var tracker = AssetTracker.For(scene);
        var untracked = new Texture2D(1, 1);
        tracker.Track(new Texture2D(1, 1));

        Assert.Equal(1, tracker.UnloadUnused());
        Assert.Equal(0, tracker.UnloadUnused());
        Assert.False(untracked.IsDisposed);
        Assert.Equal(0, tracker.Count);
    }
}
