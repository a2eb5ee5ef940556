/*
 * Checks that AssetTracker releases tracked textures and meshes that can no longer be reached from
 * the scene, and keeps those that can. An unload walks the objects the scene refers to, disposes
 * of the tracked assets it did not meet and returns their number. Holder, Keeper and the small box
 * types hide a picture behind different kinds of fields, structs and collections, and Holds lists
 * the ways. The last two tests disturb the walk itself: one that fails or is only rehearsed must
 * release nothing.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Collections.ObjectModel;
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

    /// <summary>
    /// Puts a plain value beside a reference, so an array of these cannot be skipped the way Points
    /// can.
    /// </summary>
    public readonly record struct Slot(int Index, Texture2D Picture);

    private sealed class Downloader : Component
    {
        /// <summary>
        /// The texture is used after the wait, so the suspended iterator has to hold on to it;
        /// nothing else in the scene does.
        /// </summary>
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
        // The test's own locals refer to each texture, but that does not keep one alive: the walk
        // starts from the scene.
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
        // This mesh and this picture are used by no other part, so both become free when the part
        // is destroyed.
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

        // The frame between Destroy and the unload lets the scene drop the part before the walk
        // looks for it.
        scene.Destroy(gone);
        host.Step();
        scene.UnloadUnusedAssets();

        // The names are sorted because the test does not rely on an order of release. The mesh of
        // the destroyed part is the one named "cube".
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

        // Nothing holds the tracked texture, so the first unload releases it and the tracker
        // forgets it, which leaves 0 for the second.
        Assert.Equal(1, tracker.UnloadUnused());
        Assert.Equal(0, tracker.UnloadUnused());
        Assert.False(untracked.IsDisposed);
        Assert.Equal(0, tracker.Count);
    }

    /// <summary>
    /// Each case sets one field and leaves the others at their defaults, so it passes only if the
    /// walk follows that field.
    /// </summary>
    public sealed class Keeper : Component
    {
        /// <summary>
        /// The declared type tells nothing here; the walk has to go by the value found at run time,
        /// be it a class, a boxed struct or a collection.
        /// </summary>
        public object? Held;

        public IPictureHolder? ByInterface;

        public Slot InPlace;

        public Nested Deep;

        public Slot? Maybe;

        public Action? Callback;

        public (int Index, Texture2D Picture) Pair;
    }

    /// <summary>
    /// Has no members, so only the object behind it shows that a picture is there.
    /// </summary>
    public interface IPictureHolder;

    private sealed class PictureBox(Texture2D picture) : IPictureHolder
    {
        public Texture2D Picture { get; } = picture;
    }

    private class BaseBox(Texture2D picture)
    {
        /// <summary>
        /// Private to the base class, so reflection does not list it among the fields of
        /// DerivedBox; it is found only by going up through the base types.
        /// </summary>
        private readonly Texture2D picture = picture;

        public override string ToString() => picture.Name;
    }

    private sealed class DerivedBox(Texture2D picture) : BaseBox(picture);

    /// <summary>
    /// Declares no field of its own; its pictures lie in the storage of the list it derives from.
    /// </summary>
    private sealed class PictureList : List<Texture2D>;

    public readonly record struct Nested(int Depth, Slot Inner);

    /// <summary>Each way a component may hold a picture that the walk must find (the field of <see cref="Keeper"/> it sets).</summary>
    public static TheoryData<string, Action<Keeper, Texture2D>> Holds => new()
    {
        { "object field", (k, t) => k.Held = t },
        { "interface field", (k, t) => k.ByInterface = new PictureBox(t) },
        { "struct field", (k, t) => k.InPlace = new Slot(1, t) },
        { "struct in a struct field", (k, t) => k.Deep = new Nested(2, new Slot(1, t)) },
        { "nullable struct field", (k, t) => k.Maybe = new Slot(1, t) },
        { "boxed struct in an object field", (k, t) => k.Held = new Slot(1, t) },
        { "value tuple field", (k, t) => k.Pair = (1, t) },
        { "reference tuple", (k, t) => k.Held = Tuple.Create(1, t) },
        { "delegate target", (k, t) => k.Callback = () => k.Log.Info(t.Name) },
        { "second target of a multicast delegate", (k, t) => k.Callback = (Action)(() => { }) + (() => k.Log.Info(t.Name)) },
        { "private field of a base class", (k, t) => k.Held = new DerivedBox(t) },
        { "own class derived from a list", (k, t) => k.Held = new PictureList { t } },
        { "list of structs", (k, t) => k.Held = new List<Slot> { new(0, t) } },
        { "list of nullable structs", (k, t) => k.Held = new List<Slot?> { null, new Slot(0, t) } },
        { "list of objects", (k, t) => k.Held = new List<object> { 1, "a", t } },
        { "dictionary value", (k, t) => k.Held = new Dictionary<string, Texture2D> { ["a"] = t } },
        { "dictionary key", (k, t) => k.Held = new Dictionary<Texture2D, int> { [t] = 1 } },
        { "dictionary of lists of structs", (k, t) => k.Held = new Dictionary<int, List<Slot>> { [1] = [new Slot(0, t)] } },
        { "concurrent dictionary value", (k, t) => k.Held = new ConcurrentDictionary<int, object> { [1] = t } },
        { "hash set", (k, t) => k.Held = new HashSet<object> { t } },
        { "queue", (k, t) => k.Held = new Queue<Texture2D>([t]) },
        { "read-only collection", (k, t) => k.Held = new ReadOnlyCollection<Texture2D>([t]) },
        { "non-generic hashtable value", (k, t) => k.Held = new Hashtable { ["a"] = t } },
        { "array of structs in an object field", (k, t) => k.Held = new[] { new Slot(0, t) } },
        { "covariant array", (k, t) => k.Held = (object[])new Texture2D[] { t } },
        { "jagged array", (k, t) => k.Held = new object[][] { [], [t] } },
        { "two-dimensional array", (k, t) => k.Held = new Texture2D[,] { { t } } },
        { "array of key-value pairs", (k, t) => k.Held = new[] { KeyValuePair.Create(1, t) } },
    };

    /// <summary>
    /// Both halves are needed: a walk that kept everything would pass the first, and one that found
    /// nothing would pass the second.
    /// </summary>
    [Theory]
    [MemberData(nameof(Holds))]
    public void A_held_picture_is_kept_and_released_once_let_go(string how, Action<Keeper, Texture2D> hold)
    {
        var host = new HeadlessHost();
        var tracker = AssetTracker.For(host.Scene);
        var picture = tracker.Track(new Texture2D(2, 2) { Name = how });
        var keeper = host.Scene.CreateObject("keeper").AddComponent<Keeper>();
        hold(keeper, picture);

        Assert.Equal(0, tracker.UnloadUnused());
        Assert.False(picture.IsDisposed, how);

        host.Scene.Destroy(keeper.GameObject);
        host.Step();
        Assert.Equal(1, tracker.UnloadUnused());
        Assert.True(picture.IsDisposed, how);
        host.ThrowIfFaulted();
    }

    [Fact]
    public void A_collection_changed_under_the_walk_releases_nothing_until_a_whole_walk_succeeds()
    {
        var host = new HeadlessHost();
        var tracker = AssetTracker.For(host.Scene);
        var orphan = tracker.Track(new Texture2D(1, 1) { Name = "orphan" });
        var changing = new ChangingList { "a picture name" };
        var keeper = host.Scene.CreateObject("keeper").AddComponent<Keeper>();
        // The wrapper passes enumeration on to the list inside it, so the walk runs into the
        // failure there.
        keeper.Held = new ReadOnlyCollection<object>(changing);

        // The orphan is unreachable already, but a walk that broke off cannot tell what else it
        // would have found, so it stays for now.
        Assert.Equal(0, tracker.UnloadUnused());
        Assert.False(orphan.IsDisposed);

        changing.Changes = false;
        Assert.Equal(1, tracker.UnloadUnused());
        Assert.True(orphan.IsDisposed);
    }

    [Fact]
    public async Task A_walk_rehearsed_on_the_pool_while_the_screen_changes_releases_nothing_and_does_not_fault()
    {
        var host = new HeadlessHost();
        var tracker = AssetTracker.For(host.Scene);
        var orphan = tracker.Track(new Texture2D(1, 1) { Name = "orphan" });
        var kept = tracker.Track(new Texture2D(1, 1) { Name = "kept" });
        var changing = new List<object> { kept };
        var lookup = new Dictionary<int, object>();
        // The tuple is boxed into the object field, so both collections hang from the one keeper.
        host.Scene.CreateObject("keeper").AddComponent<Keeper>().Held = (changing, lookup);

        var rehearsals = Task.Run(async () =>
        {
            for (var i = 0; i < 30; i++)
            {
                await tracker.PrepareWalk();
            }
        });
        // The changes go on for as long as the rehearsals run, without a lock, so a walk can meet
        // them at any point.
        for (var i = 0; !rehearsals.IsCompleted; i++)
        {
            changing.Add(new Slot(i, kept));
            // The index wraps at 500, so the dictionary stops growing while its entries are still
            // being written.
            lookup[i % 500] = changing;
            if (changing.Count > 1000)
            {
                // Cuts the list back to its first entry, which is kept itself, so that texture
                // stays reachable and the list stays short.
                changing.RemoveRange(1, changing.Count - 1);
            }
        }

        // Awaiting rethrows an exception from a rehearsal and so fails the test.
        await rehearsals;
        Assert.False(orphan.IsDisposed);
        Assert.Equal(2, tracker.Count);
        // The orphan goes only now, in a real unload after the changes have stopped.
        Assert.Equal(1, tracker.UnloadUnused());
        Assert.True(orphan.IsDisposed);
        Assert.False(kept.IsDisposed);
    }

    /// <summary>A list whose enumeration fails as a standard collection's does when it is changed meanwhile.</summary>
    private sealed class ChangingList : Collection<object>, IList<object>
    {
        public bool Changes { get; set; } = true;

        /// <summary>
        /// The class names IList&lt;object&gt; again so that this version replaces the one
        /// inherited from Collection for calls through the interface. The inner call goes to the
        /// inherited public GetEnumerator and does not come back here.
        /// </summary>
        IEnumerator<object> IEnumerable<object>.GetEnumerator() => Changes ? throw new InvalidOperationException("Collection was modified") : GetEnumerator();
    }
}
