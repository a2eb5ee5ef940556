/*
 * Tests reading GLB bytes into a GltfModel and turning that model into scene objects. Small files
 * come from GlbFixture.Build or the local Triangle helper, which lets a test word the buffer and
 * view JSON itself; larger ones come from TestModels. Most tests parse and then instantiate into a
 * headless scene, checking layers, colliders, materials, shared meshes and the release of assets,
 * while malformed input must end in a BundleFormatException. The second class covers
 * GltfLoadRequest, where a component's routine waits for a parse in the background and then takes
 * either its model or its error.
 */
using System.Numerics;
using Zorv.Engine.Assets;
using Zorv.Engine.Core;
using Zorv.Engine.Physics;
using Zorv.Engine.Rendering;
using Zorv.Engine.Testing;
using static Zorv.Engine.Tests.Assets.GlbFixture;

namespace Zorv.Engine.Tests.Assets;

using Physics = Zorv.Engine.Physics.Physics;

public class GltfLoaderTests
{
    /// <summary>
    /// A layer may be given as a number or a name, with 8 and 9 standing for Cloth and Child.
    /// Collider and renderer are independent and default to true, and a renderer value that is not
    /// a boolean, such as "no", leaves the part drawn.
    /// </summary>
    [Theory]
    [InlineData(null, Layers.Default, true, true)]
    [InlineData("""{"layer": 8}""", Layers.Cloth, true, true)]
    [InlineData("""{"layer": 9, "collider": false}""", Layers.Child, false, true)]
    [InlineData("""{"layer": "Cloth"}""", Layers.Cloth, true, true)]
    [InlineData("""{"layer": "Child"}""", Layers.Child, true, true)]
    [InlineData("""{"layer": "Default", "collider": true}""", Layers.Default, true, true)]
    [InlineData("""{"collider": false}""", Layers.Default, false, true)]
    [InlineData("""{"note": "other extras are ignored"}""", Layers.Default, true, true)]
    [InlineData("""{"layer": 9, "renderer": false}""", Layers.Child, true, false)]
    [InlineData("""{"renderer": true}""", Layers.Default, true, true)]
    [InlineData("""{"renderer": "no"}""", Layers.Default, true, true)]
    public void Layer_collider_and_renderer_come_from_the_node_extras(string? extras, int layer, bool collider, bool drawn)
    {
        // Node 0 is a group without a mesh and node 1 its child with the quad, so the extras are
        // tested on a nested node.
        var model = GltfModel.Parse(Build([new("model", Mesh: false, Children: [1]), new("part", Extras: extras)]));
        var host = new HeadlessHost();

        var root = model.Instantiate(host.Scene, "Model");
        var part = root.Transform.Find("model/part")!.GameObject;

        Assert.Equal(layer, part.Layer);
        Assert.Equal(collider, part.GetComponent<MeshCollider>() is not null);
        Assert.Equal(drawn, part.GetComponent<MeshRenderer>() is not null);
        Assert.Equal(drawn, part.GetComponent<MeshFilter>() is not null);
        // The quad is the only mesh here, so a part that is not drawn leaves the model without any
        // bounds.
        Assert.Equal(drawn, model.ComputeBounds() is not null);
        // The group has no mesh and so gets no collider, whatever its child asks for.
        Assert.Null(root.Transform.Find("model")!.GameObject.GetComponent<MeshCollider>());
        Assert.Empty(model.Warnings);
    }

    [Theory]
    [InlineData("""{"layer": "Sleeve"}""")]
    [InlineData("""{"layer": 40}""")]
    [InlineData("""{"layer": true}""")]
    public void Unknown_layers_fall_back_to_the_default_layer_with_a_warning(string extras)
    {
        // A bad layer does not fail the load: the part still arrives, on the default layer, and
        // the warning names the node so that its author can find it.
        var model = GltfModel.Parse(Build([new("part", Extras: extras)]));

        Assert.Equal(Layers.Default, model.Roots[0].Layer);
        Assert.Contains(model.Warnings, w => w.Contains("part", StringComparison.Ordinal));
    }

    public static TheoryData<string, byte[]> BadBundles()
    {
        var good = Build([new("part")]);
        // The copy keeps the version change out of the good bytes, which other rows slice.
        var wrongVersion = (byte[])good.Clone();
        // Bytes 4 to 7 of a GLB header are the little-endian version, so this turns 2 into 1.
        wrongVersion[4] = 1;
        // The cuts follow the container's structure: 12 bytes are just the header, and 40 end 20
        // bytes into the JSON, after the 8-byte chunk header. The claim of 400,000,000 positions
        // would need 4.8 billion bytes, more than a 32-bit size can hold, against a view of 48.
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "not a model", "PK\u0003\u0004 a zip file"u8.ToArray() },
            { "header only", good[..12] },
            { "cut in the JSON", good[..40] },
            { "cut in the binary chunk", good[..(good.Length - 8)] },
            { "glTF version 1", wrongVersion },
            { "no scene", Build([new("part")], withScene: false) },
            { "scene without meshes", Build([new("empty", Mesh: false, Children: [1]), new("group", Mesh: false)]) },
            { "index beyond the vertices", Build([new("part")], badIndex: 7) },
            { "JSON garbage in a GLB", GlbWriter.Container("{not json"u8.ToArray(), [0, 0, 0, 0]) },
            { "positions claiming far more vertices than the file holds", Build([new("part")], positionCount: 400_000_000) },
            { "a required extension the reader lacks", Build([new("part")], requiredExtension: "KHR_draco_mesh_compression") },
        };
    }

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void Bad_bundles_give_a_bundle_format_error(string what, byte[] data)
    {
        // Assert.Throws accepts only this exact type, so an index or JSON exception escaping from
        // the parser fails the row.
        var ex = Assert.Throws<BundleFormatException>(() => GltfModel.Parse(data));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message), what);
    }

    /// <summary>
    /// A GLB of one triangle whose binary chunk starts with 12 bytes of padding: the positions (36 bytes) at 12, the
    /// indices at 48; the buffer and the two views given as JSON objects.
    /// </summary>
    private static byte[] Triangle(string buffer, string view0, string view1)
    {
        // The layout is 12 bytes of padding, 36 of positions, 6 of indices and 2 left over to
        // reach a multiple of four.
        var bin = new byte[56];
        float[] positions = [0, 0, 0, 1, 0, 0, 0, 2, 0];
        for (var i = 0; i < positions.Length; i++)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(bin.AsSpan(12 + (i * 4)), positions[i]);
        }

        // The indices are 16-bit at 48, 50 and 52. Only the low bytes of 1 and 2 need setting, as
        // the array starts out zeroed.
        bin[50] = 1;
        bin[52] = 2;
        var json = "{\"asset\":{\"version\":\"2.0\"},\"scene\":0,\"scenes\":[{\"nodes\":[0]}],\"nodes\":[{\"mesh\":0}],"
            + "\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0},\"indices\":1}]}],"
            + "\"accessors\":[{\"bufferView\":0,\"componentType\":5126,\"count\":3,\"type\":\"VEC3\",\"min\":[0,0,0],\"max\":[1,2,0]},"
            + "{\"bufferView\":1,\"componentType\":5123,\"count\":3,\"type\":\"SCALAR\"}],"
            + "\"bufferViews\":[" + view0 + "," + view1 + "],\"buffers\":[" + buffer + "]}";
        return GlbWriter.Container(System.Text.Encoding.UTF8.GetBytes(json), bin);
    }

    /// <summary>
    /// Both offsets must match the bytes that Triangle writes.
    /// </summary>
    private const string Positions = """{"buffer":0,"byteOffset":12,"byteLength":36}""";
    private const string Indices = """{"buffer":0,"byteOffset":48,"byteLength":6}""";

    public static TheoryData<string, string, string, string> RebasedDescriptions => new()
    {
        { "the usual order", """{"byteLength":56}""", Positions, Indices },
        { "offsets after the buffer's number, spaces", """ { "byteLength" : 56 } """, """{ "byteOffset" : 12 , "byteLength":36, "buffer": 0 }""", """{"byteLength":6,"byteOffset":48,"buffer":0}""" },
        { "a null name and no length for the buffer", """{"uri":null}""", Positions, Indices },
        { "an empty buffer object", "{}", Positions, Indices },
        { "escaped names, extras naming an offset", """{"byte\u004Cength":56}""", """{"buffer":0,"byte\u004Fffset":12,"byteLength":36}""", """{"buffer":0,"byteOffset":48,"byteLength":6,"extras":{"byteOffset":"not this one"}}""" },
    };

    [Theory]
    [MemberData(nameof(RebasedDescriptions))]
    public void The_binary_chunk_is_read_in_place_wherever_the_views_name_their_buffer_and_offset(string what, string buffer, string view0, string view1)
    {
        var model = GltfModel.Parse(Triangle(buffer, view0, view1));

        var mesh = Assert.Single(model.Meshes);
        // The heights show that the offset was used: reading from byte 0 would take the padding as
        // the first vertex and give 0, 0, 0.
        Assert.True(mesh.Vertices.Select(v => v.Y).SequenceEqual([0f, 0f, 2f]), what);
        // The indices are sorted first because the loader reverses the winding, and their order is
        // not the point here.
        Assert.Equal([0, 1, 2], mesh.Indices.Order());
    }

    /// <summary>
    /// The first row ends at 52 + 6 = 58, two bytes past the 56-byte chunk. In the row with the
    /// offset given twice the values differ, so picking either one would be a guess.
    /// </summary>
    public static TheoryData<string, string, string, string> BadDescriptions => new()
    {
        { "a view past the chunk", """{"byteLength":56}""", Positions, """{"buffer":0,"byteOffset":52,"byteLength":6}""" },
        { "a negative offset", """{"byteLength":56}""", """{"buffer":0,"byteOffset":-4,"byteLength":36}""", Indices },
        { "an offset that is not whole", """{"byteLength":56}""", """{"buffer":0,"byteOffset":12.5,"byteLength":36}""", Indices },
        { "an offset given as text", """{"byteLength":56}""", """{"buffer":0,"byteOffset":"12","byteLength":36}""", Indices },
        { "an offset given twice", """{"byteLength":56}""", """{"buffer":0,"byteOffset":12,"byteOffset":0,"byteLength":36}""", Indices },
        { "a buffer longer than the chunk", """{"byteLength":400}""", Positions, Indices },
    };

    [Theory]
    [MemberData(nameof(BadDescriptions))]
    public void A_description_that_cannot_be_rebased_gives_a_bundle_format_error(string what, string buffer, string view0, string view1)
    {
        var ex = Assert.Throws<BundleFormatException>(() => GltfModel.Parse(Triangle(buffer, view0, view1)));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message), what);
    }

    [Fact]
    public void A_real_bundle_cut_anywhere_never_escapes_as_another_exception()
    {
        var chair = TestModels.Bytes("sheen-chair");
        // The lengths fall around the borders of the container: 19 and 20 lie on either side of
        // the end of the first chunk's header, and the last one lacks a single byte.
        foreach (var length in new[] { 0, 3, 19, 20, 500, 2000, 5000, chair.Length / 2, chair.Length - 1 })
        {
            Assert.Throws<BundleFormatException>(() => GltfModel.Parse(chair[..length]));
        }
    }

    [Fact]
    public void Instantiated_parts_keep_names_hierarchy_transforms_and_shared_materials()
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        var holder = scene.CreateObject("holder");
        var model = GltfModel.Parse(TestModels.Bytes("kenney-bed"));

        // Passing a parent hangs the new root under it; the file's own nodes come below that root.
        var root = model.Instantiate(scene, "Model", holder.Transform);

        Assert.Same(holder.Transform, root.Transform.Parent);
        var frame = root.Transform.Find("bedSingle(Clone)")!;
        var cover = frame.Find("cover")!;
        Assert.Equal(model.Roots[0].LocalPosition, frame.LocalPosition);
        Assert.Equal(model.Roots[0].Children[0].LocalRotation, cover.LocalRotation);
        var renderer = cover.GameObject.GetComponent<MeshRenderer>()!;
        // Same, not Equal: the renderer must use the model's own mesh object, not a copy with
        // equal contents.
        Assert.Same(model.Roots[0].Children[0].Mesh, renderer.Mesh);
        Assert.Equal(["carpet", "carpetWhite"], renderer.SharedMaterials.Select(m => m!.Name));
        Assert.Same(model.Materials[3], renderer.SharedMaterial);

        // The renderers' world boxes together are the model's box.
        var box = root.GetComponentsInChildren<MeshRenderer>().Select(r => r.Bounds).Aggregate((a, b) => a.Encapsulate(b));
        var expected = model.ComputeBounds()!.Value;
        Assert.True(Vector3.Distance(expected.Min, box.Min) < 1e-4f && Vector3.Distance(expected.Max, box.Max) < 1e-4f, $"{box.Min} {box.Max}");
        host.Step();
        host.ThrowIfFaulted();
    }

    [Fact]
    public void A_template_copied_into_the_screen_is_hit_by_rays_and_its_parts_take_their_own_materials()
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        var model = GltfModel.Parse(TestModels.Bytes("sheen-chair"));
        var template = model.CreateTemplate(scene, "Chair");
        Assert.True(template.IsTemplate);
        // A template's parts are not found in the scene, so only the copy made below can be found
        // or hit.
        Assert.Null(scene.Find("SheenChair_fabric"));

        var chair = scene.Instantiate(template);
        var fabric = chair.Transform.Find("SheenChair_fabric")!.GameObject;
        // Material gives this renderer a material of its own, so the scale of 20 set on it must
        // leave the model's at 7.
        var own = fabric.GetComponent<MeshRenderer>()!.Material!;
        own.MainTextureScale = new Vector2(20, 20);

        Assert.Equal(new Vector2(7, 7), model.Materials[0].MainTextureScale);
        // A ray down through the seat from above hits the chair, at the top of its box or lower.
        var ray = new Ray(new Vector3(0, 2, 0), -Vector3.UnitY);
        Assert.True(Physics.Raycast(scene, ray, out var hit));
        // The ray hits a part, not the chair's root, so it is the parent that identifies the copy.
        Assert.Same(chair.Transform, hit.Transform!.Parent);
        Assert.InRange(hit.Point.Y, 0.0f, 0.687f);
    }

    [Fact]
    public void Unloading_after_the_model_is_destroyed_releases_its_meshes_and_textures()
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        var model = GltfModel.Parse(TestModels.Bytes("box-textured"));
        var instance = model.Instantiate(scene, "Model");
        // The model gives up its hold first, so from here on the instance alone keeps the texture
        // alive.
        model.Release();

        scene.UnloadUnusedAssets();
        var texture = instance.GetComponentsInChildren<MeshRenderer>()[0].SharedMaterial!.MainTexture!;
        // The first unload must spare the texture, since a renderer in the scene still shows it.
        Assert.False(texture.IsDisposed);

        scene.Destroy(instance);
        // A frame is stepped between destroying the instance and unloading, and only after both
        // must the texture be gone.
        host.Step();
        scene.UnloadUnusedAssets();

        Assert.True(texture.IsDisposed);
        Assert.Equal(0, AssetTracker.For(scene).Count);
    }

    [Fact]
    public void A_mesh_used_by_two_nodes_is_one_shared_mesh()
    {
        var model = GltfModel.Parse(Build([new("left", Translation: [-2, 0, 0]), new("right", Translation: [2, 0, 0])], sceneRoots: [0, 1]));

        Assert.Single(model.Meshes);
        Assert.Same(model.Roots[0].Mesh, model.Roots[1].Mesh);
        // The quads are 1 wide and centred at -2 and 2, so the box runs from -2.5 to 2.5, which is
        // 5. The last argument is the number of decimals compared.
        Assert.Equal(5, model.ComputeBounds()!.Value.Size.X, 4);
    }

    [Fact]
    public void Unnamed_nodes_get_their_index_as_a_name_and_several_scene_roots_share_the_new_root()
    {
        var model = GltfModel.Parse(Build([new(null), new("second", Translation: [1, 2, 3])], sceneRoots: [0, 1]));
        // A bare scene is enough here, because no frame has to be stepped.
        var scene = new Scene();

        var root = model.Instantiate(scene, "Model");

        Assert.Equal(["Node0", "second"], root.Transform.Children.Select(c => c.GameObject.Name));
        // The file's +x is the engine's −x.
        Assert.Equal(new Vector3(-1, 2, 3), root.Transform.Find("second")!.LocalPosition);
    }
}

/// <summary>
/// Covers the request that parses on another thread: the routine must be suspended while it runs,
/// and a failure must come back as an error on the request, not as a fault in the host.
/// </summary>
public class GltfLoadRequestTests
{
    private sealed class Loader : Zorv.Engine.Core.Component
    {
        /// <summary>
        /// The order of the entries is part of the test: one before the wait, one after it.
        /// </summary>
        public List<string> Journal { get; } = [];

        public System.Collections.IEnumerator Load(byte[] data)
        {
            var request = GltfLoadRequest.Start(this, data);
            // Recorded right after the start, this shows that Start returns with the request still
            // pending.
            Journal.Add($"waiting, done {request.IsDone}");
            // Yielding the request suspends the routine until it is done; Model and Error are read
            // only after that.
            yield return request;
            // A null model means the parse failed, and Error is then expected to be set.
            if (request.Model is { } model)
            {
                Journal.Add($"model with {model.TriangleCount} triangles");
                model.Instantiate(Scene, "Model");
            }
            else
            {
                Journal.Add($"failed: {request.Error!.GetType().Name}");
            }
        }
    }

    [Theory]
    [InlineData(true, "model with 12 triangles")]
    [InlineData(false, "failed: BundleFormatException")]
    public async Task A_routine_waits_for_the_background_parse_while_frames_go_on(bool good, string outcome)
    {
        var host = new HeadlessHost();
        var loader = host.Scene.CreateObject("CreateObject").AddComponent<Loader>();
        var data = good ? TestModels.Bytes("box-interleaved") : [1, 2, 3, 4];

        loader.StartRoutine(loader.Load(data));

        // Two entries mean that the routine has passed the wait. The limit of 20 seconds turns a
        // request that never finishes into a failed test and not a hang.
        Assert.True(await host.StepUntilAsync(() => loader.Journal.Count == 2, TimeSpan.FromSeconds(20)));
        Assert.Equal(["waiting, done False", outcome], loader.Journal);
        // The object named "Model" exists only if the routine instantiated it, so a failed parse
        // must leave none behind.
        Assert.Equal(good, host.Scene.Find("Model") is not null);
        host.ThrowIfFaulted();
    }
}
