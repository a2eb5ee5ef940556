/*
 * Runs model files through the importer and checks the resulting bundle against the expectations
 * kept with each model. Some tests go the whole way through the admin import, the model list, the
 * thumbnail and the bundle download, while others pack in memory with BundleImporter or PackModel.
 * Both ways end in BundleReader, which turns the bytes into a model whose nodes, layers and bounds
 * can be compared. The server is shared by the tests of the class, so imports take their call
 * names from a counter and the refusal test compares model counts before and after.
 */
using System.Net;
using System.Numerics;
using System.Text.Json;
using SharpGLTF.Schema2;
using Zorv.Server.Bundles;
using Zorv.Server.Tests.Support;

namespace Zorv.Server.Tests.Bundles;

/// <summary>
/// Models made elsewhere, imported into bundles and fetched back over HTTP: nothing of the model is lost, cloth parts
/// carry layer 8, and the values of EXPECTED.json still hold.
/// </summary>
public sealed class BundleImportTests(ServerUnderTest s) : IClassFixture<ServerUnderTest>
{
    /// <summary>
    /// The last value lists the nodes expected on layer 8, and an empty list means that no part may
    /// be cloth. The three box-textured rows are one model in three containers, so they share one
    /// set of expectations.
    /// </summary>
    public static TheoryData<string, string, string[]> Models => new()
    {
        { "sheen-chair", "SheenChair.glb", ["SheenChair_fabric"] },
        { "kenney-bed", "bedSingle.glb", ["bedSingle(Clone)", "cover", "pillow"] },
        { "box-interleaved", "BoxInterleaved.glb", [] },
        { "box-textured", "glTF-Binary/BoxTextured.glb", [] },
        { "box-textured", "glTF-Embedded/BoxTextured.gltf", [] },
        { "box-textured", "glTF/BoxTextured.gltf", [] },
        { "simple-sparse-accessor", "SimpleSparseAccessor.gltf", [] },
    };

    /// <summary>
    /// Static because xUnit creates a new instance of the class for each test case; an instance
    /// field would hand out imported1 every time.
    /// </summary>
    private static int counter;

    /// <summary>
    /// Imports the file, checks that the model list and the thumbnail address know it, and returns
    /// the bundle parsed from the downloaded bytes. A failure in any of these steps fails the
    /// calling test.
    /// </summary>
    private async Task<ModelRoot> ImportAndFetch(string model, string entry, int owner = 0)
    {
        var callName = "imported" + Interlocked.Increment(ref counter);
        var imported = await s.Server.Admin.ImportModelAsync(owner, model, callName, TestModels.File(model, entry));
        var list = await s.Http.GetJsonAsync(s.Url($"/zorv/modelcall.jsp?usernum={owner}"));
        // Index number and call name must match on the same entry, because the list also holds
        // models imported by other tests.
        Assert.Contains(list.EnumerateArray(), m => m.GetProperty("indexnum").GetInt32() == imported.IndexNum && m.GetProperty("callname").GetString() == callName);
        using var thumbnail = await s.Http.GetAsync(s.Url($"/model/{owner}/Thumbnail/{callName}.jpg"));
        Assert.Equal(HttpStatusCode.OK, thumbnail.StatusCode);
        return BundleReader.Parse(await s.Http.GetByteArrayAsync(s.Url($"/model/{owner}/android/{callName}.zorvm")));
    }

    [Theory]
    [MemberData(nameof(Models))]
    public async Task Imported_models_keep_names_triangles_and_materials_fill_the_frame_and_dress_by_a_tap(string model, string entry, string[] cloth)
    {
        var expected = TestModels.Expected(model);
        var bundle = await ImportAndFetch(model, entry);

        // The file's own nodes come first and keep their names; the import only adds nodes after them.
        var names = bundle.LogicalNodes.Select(n => n.Name).Take(expected.GetProperty("nodes").GetInt32()).ToArray();
        // A node without a name is null in the expectations and must still be null in the bundle,
        // so the import may not invent names here.
        Assert.Equal(expected.GetProperty("node_names").EnumerateArray().Select(e => e.ValueKind == JsonValueKind.Null ? null : e.GetString()), names);

        var scene = BundleReader.SceneNodes(bundle).ToList();
        // Collider nodes can share the mesh of a visible part, so triangles and bounds are taken
        // from drawn nodes; otherwise cloth could be counted twice.
        var drawn = scene.Where(BundleReader.IsDrawn).ToList();
        Assert.Equal(expected.GetProperty("triangles").GetInt32(), BundleReader.TriangleCount(drawn));
        Assert.Equal(expected.GetProperty("materials").GetArrayLength(), bundle.LogicalMaterials.Count);
        Assert.Equal(expected.GetProperty("images").GetInt32(), bundle.LogicalImages.Count);
        // Counts different attribute names, not uses: two primitives that both have TEXCOORD_0
        // make one UV set.
        Assert.Equal(expected.GetProperty("uv_sets").GetArrayLength(), bundle.LogicalMeshes.SelectMany(m => m.Primitives)
            .SelectMany(p => p.VertexAccessors.Keys).Where(k => k.StartsWith("TEXCOORD_", StringComparison.Ordinal)).Distinct().Count());

        FrameAssert.FillsTheFrame(BundleReader.WorldBounds(drawn));
        // Both sides are sorted, so the order of nodes does not matter, but a missing cloth part
        // or an extra one fails.
        Assert.Equal(cloth.Order(), drawn.Where(n => BundleReader.Layer(n) == 8).Select(n => n.Name).Order());
        // A model without cloth has nothing that a tap could dress.
        if (cloth.Length > 0)
        {
            DressingTaps.AssertEveryPartDresses(model, scene);
        }
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Kept_as_authored_a_model_keeps_its_own_size_and_place(string model, string entry, string[] cloth)
    {
        // The parameter has to exist because the shared Models rows carry three values; this test
        // has no use for it.
        _ = cloth;
        var expected = TestModels.Expected(model);
        // KeepTransform leaves out the fitting to the frame, so the bounds can be compared with
        // the authored ones.
        var packed = s.Server.Admin.PackModel(TestModels.File(model, entry), new Zorv.Server.Admin.ModelImportChoices(KeepTransform: true));
        var (min, max) = BundleReader.WorldBounds(BundleReader.SceneNodes(BundleReader.Parse(packed.Bytes)).Where(BundleReader.IsDrawn));
        AssertClose(expected.GetProperty("world_aabb_min"), min);
        AssertClose(expected.GetProperty("world_aabb_max"), max);
    }

    [Fact]
    public async Task The_sheen_chair_keeps_its_required_texture_transform_and_its_variant_only_materials()
    {
        var bundle = await ImportAndFetch("sheen-chair", "SheenChair.glb");
        Assert.Contains("KHR_texture_transform", bundle.ExtensionsRequired);
        Assert.Contains("KHR_materials_variants", bundle.ExtensionsUsed);
        // The order counts as well as the names. Materials that no primitive uses directly, only a
        // variant, must survive, so the import may not drop those that look unreferenced.
        Assert.Equal(
            ["fabric Mystere Mango Velvet", "wood Brown", "metal", "label", "fabric Mystere Peacock Velvet", "wood Black"],
            bundle.LogicalMaterials.Select(m => m.Name));
    }

    [Fact]
    public void Existing_node_extras_are_kept_beside_the_layer()
    {
        var container = GlbContainer.Parse(File.ReadAllBytes(TestModels.File("kenney-bed", "bedSingle.glb")));
        // The node starts with a foreign key and a layer of its own. After packing, maker must
        // still be there and layer must have gone from 3 to 8, so the importer has to merge into
        // the extras and not replace them.
        container.Json["nodes"]![1]!["extras"] = new System.Text.Json.Nodes.JsonObject { ["maker"] = "kenney", ["layer"] = 3 };
        var packed = new BundleImporter(ClothRule.Matching("cover")).Pack(container.ToBytes());

        // Index 1 still finds the same node because the import adds its nodes after the existing
        // ones.
        var cover = BundleReader.Parse(packed.Bytes).LogicalNodes[1];
        Assert.Equal("kenney", cover.Extras!["maker"]!.GetValue<string>());
        Assert.Equal(8, BundleReader.Layer(cover));
    }

    [Fact]
    public void Cloth_parts_of_an_imported_model_go_into_one_part_group_and_keep_their_look_and_world_placement()
    {
        // The two packs differ only in AddChildColliders. The plain one supplies the reference
        // placements, and framing is off in both so that the authored bounds still apply at the
        // end.
        var plain = new BundleImporter(ClothRule.Matching("cover|pillow")) { AddChildColliders = false, Frame = false }.PackFile(TestModels.File("kenney-bed", "bedSingle.glb"));
        var dressed = new BundleImporter(ClothRule.Matching("cover|pillow")) { Frame = false }.PackFile(TestModels.File("kenney-bed", "bedSingle.glb"));
        var a = BundleReader.Parse(plain.Bytes);
        var b = BundleReader.Parse(dressed.Bytes);
        var nodes = BundleReader.SceneNodes(b).ToList();

        // cover and pillow share the frame as parent: one group takes cover's place under the frame, holding both.
        var frame = b.DefaultScene.VisualChildren.Single();
        var group = frame.VisualChildren.First();
        Assert.Equal(("Body", 0), (group.Name, BundleReader.Layer(group)));
        Assert.True(BundleReader.HasCollider(group) && !BundleReader.IsDrawn(group));
        // With an identity matrix on the group, its children keep their world placement without
        // any change to their own matrices.
        Assert.Equal(System.Numerics.Matrix4x4.Identity, group.LocalMatrix);
        Assert.Equal(["cover", "pillow", "Colliders"], group.VisualChildren.Select(n => n.Name));
        foreach (var name in new[] { "cover", "pillow" })
        {
            var visible = group.VisualChildren.Single(n => n.Name == name);
            Assert.Equal(8, BundleReader.Layer(visible));
            Assert.False(BundleReader.HasCollider(visible));
            // Single works on the plain model because it has no collider copies. In the dressed
            // one each of these names occurs twice, so the lookups there go through the group.
            Assert.Equal(a.LogicalNodes.Single(n => n.Name == name).WorldMatrix, visible.WorldMatrix);

            var collider = group.VisualChildren.Single(n => n.Name == "Colliders").VisualChildren.Single(n => n.Name == name);
            Assert.Equal(9, BundleReader.Layer(collider));
            Assert.True(BundleReader.HasCollider(collider) && !BundleReader.IsDrawn(collider));
            // The collider must point to the very same mesh, so the geometry is not stored a
            // second time.
            Assert.Same(visible.Mesh, collider.Mesh);
            Assert.Equal(visible.WorldMatrix, collider.WorldMatrix);
        }

        var drawn = nodes.Where(BundleReader.IsDrawn).ToList();
        Assert.Equal(214, BundleReader.TriangleCount(drawn));
        var (min, max) = BundleReader.WorldBounds(drawn);
        AssertClose(TestModels.Expected("kenney-bed").GetProperty("world_aabb_min"), min);
        AssertClose(TestModels.Expected("kenney-bed").GetProperty("world_aabb_max"), max);
        DressingTaps.AssertEveryPartDresses("kenney-bed", nodes);
        // The importer reports one part per node of the finished bundle, the added group and
        // collider nodes included.
        Assert.Equal(dressed.Parts.Count, b.LogicalNodes.Count);
    }

    /// <summary>Small models whose cloth the grouping could get wrong: a mirrored part, a part without a name, a frame with the group's name.</summary>
    public static TheoryData<string, Action<System.Text.Json.Nodes.JsonObject>, string, string> AwkwardCloth => new()
    {
        { "mirrored by a negative scale", json => json["nodes"]![0]!["scale"] = new System.Text.Json.Nodes.JsonArray(-1, 1, 1), "Body", "SeatFabric" },
        { "without a name", json => ((System.Text.Json.Nodes.JsonObject)json["nodes"]![0]!).Remove("name"), "Body", "Node0" },
        { "beside a frame already called Body", json => json["nodes"]![1]!["name"] = "Body", "Body 2", "SeatFabric" },
    };

    [Theory]
    [MemberData(nameof(AwkwardCloth))]
    public void Awkward_cloth_parts_still_dress_alone_and_with_the_rest(string what, Action<System.Text.Json.Nodes.JsonObject> change, string groupName, string clothName)
    {
        // Three root nodes: a velvet seat, an oak frame and a velvet back. The order matters
        // because the row's change addresses the seat as node 0 and the frame as node 1.
        var builder = new GlbBuilder();
        var velvet = builder.AddMaterial("Velvet", Vector4.One);
        var wood = builder.AddMaterial("Oak", Vector4.One);
        builder.AddNode("SeatFabric", 0, builder.AddMesh("seat", MeshData.RoundedBox(new Vector3(0.5f, 0.1f, 0.5f), 0.03f, 3), velvet), new Vector3(0.3f, 0.4f, 0));
        builder.AddNode("Frame", 0, builder.AddMesh("frame", MeshData.RoundedBox(new Vector3(0.6f, 0.3f, 0.6f), 0.01f, 2), wood), new Vector3(0.3f, 0.2f, 0));
        builder.AddNode("BackFabric", 0, builder.AddMesh("back", MeshData.RoundedBox(new Vector3(0.5f, 0.4f, 0.1f), 0.03f, 3), velvet), new Vector3(0.3f, 0.7f, -0.25f));
        // Parsing the built bytes gives editable JSON, so the change is made before the importer
        // sees the model.
        var container = GlbContainer.Parse(builder.Build().Bytes);
        change(container.Json);

        // Velvet occurs only in the material name, so the seat still counts as cloth after its
        // node has lost its name.
        var packed = new BundleImporter(ClothRule.Matching("(?i)velvet")).Pack(container.ToBytes());
        var model = BundleReader.Parse(packed.Bytes);
        var nodes = BundleReader.SceneNodes(model).ToList();

        var group = model.DefaultScene.VisualChildren.First();
        Assert.Equal(groupName, group.Name);
        // A nameless node is given a name from its index, Node0 here, and the group moves on to
        // Body 2 when Body is taken.
        Assert.Equal([clothName, "BackFabric", "Colliders"], group.VisualChildren.Select(n => n.Name));
        // Three roots have become two, the group and the frame, so both cloth parts have left the
        // top level.
        Assert.Equal(2, model.DefaultScene.VisualChildren.Count());
        DressingTaps.AssertEveryPartDresses(what, nodes);
    }

    /// <summary>
    /// The last row takes the first 900 bytes of a valid file, so it begins correctly and fails
    /// only later.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "not a model", "plain text, not glTF"u8.ToArray() },
        { "glTF version 1", [0x67, 0x6C, 0x54, 0x46, 1, 0, 0, 0, 20, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
        { "cut short", File.ReadAllBytes(TestModels.File("box-interleaved", "BoxInterleaved.glb"))[..900] },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public async Task Broken_files_are_refused_and_list_no_model(string what, byte[] bytes)
    {
        using var folder = new TempFolder();
        var file = Path.Combine(folder.Path, "broken.glb");
        await File.WriteAllBytesAsync(file, bytes);
        var before = (await s.Server.Admin.CountsAsync()).Models;

        var e = await Record.ExceptionAsync(() => s.Server.Admin.ImportModelAsync(0, "Broken", "broken", file));
        // The fault can surface in the importer, in the glTF library or in the JSON reader, hence
        // the several types. If nothing is thrown, e is null, no type matches and the test fails.
        Assert.True(e is InvalidDataException or SharpGLTF.Validation.SchemaException or SharpGLTF.Validation.DataException or System.Text.Json.JsonException or ArgumentException, what + ": " + e?.GetType());
        Assert.Equal(before, (await s.Server.Admin.CountsAsync()).Models);
        // The call name broken belongs to this test alone within the class, so a bundle at this
        // path could only come from the refused import.
        Assert.False(File.Exists(Path.Combine(s.DataFolder, "content", "model", "0", "android", "broken.zorvm")));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("has space")]
    [InlineData("a/b")]
    [InlineData("")]
    public async Task Call_names_that_would_need_escaping_in_the_bundle_address_are_refused(string callName)
    {
        // The model file is a good one, so only the call name can cause the refusal. ThrowsAsync
        // wants exactly ArgumentException; a derived type would fail.
        await Assert.ThrowsAsync<ArgumentException>(() => s.Server.Admin.ImportModelAsync(0, "X", callName, TestModels.File("box-interleaved", "BoxInterleaved.glb")));
    }

    /// <summary>
    /// Compares axis by axis with a tolerance of 0.0001, since the values pass through single
    /// precision and matrix arithmetic. A NaN fails because its comparison is false.
    /// </summary>
    private static void AssertClose(JsonElement expected, Vector3 actual)
    {
        var e = expected.EnumerateArray().Select(v => v.GetSingle()).ToArray();
        Assert.True(Math.Abs(e[0] - actual.X) < 1e-4 && Math.Abs(e[1] - actual.Y) < 1e-4 && Math.Abs(e[2] - actual.Z) < 1e-4, $"expected ({string.Join(", ", e)}), got {actual}");
    }
}
