using System.Net;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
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
    public static TheoryData<string, string, string[]> Models => new()
    {
        { "sheen-chair", "SheenChair.glb", ["SheenChair_fabric"] },
        { "kenney-bed", "bedSingle.glb", ["cover", "pillow"] },
        { "box-interleaved", "BoxInterleaved.glb", [] },
        { "box-textured", "glTF-Binary/BoxTextured.glb", [] },
        { "box-textured", "glTF-Embedded/BoxTextured.gltf", [] },
        { "box-textured", "glTF/BoxTextured.gltf", [] },
        { "simple-sparse-accessor", "SimpleSparseAccessor.gltf", [] },
    };

    private static int counter;

    private async Task<ModelRoot> ImportAndFetch(string model, string entry, int owner = 0)
    {
        var callName = "imported" + Interlocked.Increment(ref counter);
        var imported = await s.Server.Admin.ImportModelAsync(owner, model, callName, SharedModels.File_(model, entry));
        var list = await s.Http.GetJsonAsync(s.Url($"/zorv/modelcall.jsp?usernum={owner}"));
        Assert.Contains(list.EnumerateArray(), m => m.GetProperty("indexnum").GetInt32() == imported.IndexNum && m.GetProperty("callname").GetString() == callName);
        using var thumbnail = await s.Http.GetAsync(s.Url($"/model/{owner}/Thumbnail/{callName}.jpg"));
        Assert.Equal(HttpStatusCode.OK, thumbnail.StatusCode);
        return BundleReader.Parse(await s.Http.GetByteArrayAsync(s.Url($"/model/{owner}/android/{callName}.zorvm")));
    }

    [Theory]
    [MemberData(nameof(Models))]
    public async Task Imported_models_keep_names_triangles_bounds_and_materials_and_mark_cloth_parts(string model, string entry, string[] cloth)
    {
        var expected = SharedModels.Expected(model);
        var bundle = await ImportAndFetch(model, entry);

        var names = bundle.LogicalNodes.Select(n => n.Name).ToArray();
        Assert.Equal(expected.GetProperty("node_names").EnumerateArray().Select(e => e.ValueKind == JsonValueKind.Null ? null : e.GetString()), names);

        var scene = BundleReader.SceneNodes(bundle).ToList();
        Assert.Equal(expected.GetProperty("triangles").GetInt32(), BundleReader.TriangleCount(scene));
        Assert.Equal(expected.GetProperty("materials").GetArrayLength(), bundle.LogicalMaterials.Count);
        Assert.Equal(expected.GetProperty("images").GetInt32(), bundle.LogicalImages.Count);
        Assert.Equal(expected.GetProperty("uv_sets").GetArrayLength(), bundle.LogicalMeshes.SelectMany(m => m.Primitives)
            .SelectMany(p => p.VertexAccessors.Keys).Where(k => k.StartsWith("TEXCOORD_", StringComparison.Ordinal)).Distinct().Count());

        var (min, max) = BundleReader.WorldBounds(scene);
        AssertClose(expected.GetProperty("world_aabb_min"), min);
        AssertClose(expected.GetProperty("world_aabb_max"), max);

        Assert.All(bundle.LogicalNodes, n => Assert.Equal(cloth.Contains(n.Name) ? 8 : 0, BundleReader.Layer(n)));
        Assert.All(bundle.LogicalNodes.Where(n => n.Mesh is not null), n => Assert.True(BundleReader.HasCollider(n)));
    }

    [Fact]
    public async Task The_sheen_chair_keeps_its_required_texture_transform_and_its_variant_only_materials()
    {
        var bundle = await ImportAndFetch("sheen-chair", "SheenChair.glb");
        Assert.Contains("KHR_texture_transform", bundle.ExtensionsRequired);
        Assert.Contains("KHR_materials_variants", bundle.ExtensionsUsed);
        Assert.Equal(
            ["fabric Mystere Mango Velvet", "wood Brown", "metal", "label", "fabric Mystere Peacock Velvet", "wood Black"],
            bundle.LogicalMaterials.Select(m => m.Name));
    }

    [Fact]
    public void A_part_becomes_cloth_by_its_name_or_when_all_its_materials_match()
    {
        var builder = new GlbBuilder();
        var velvet = builder.AddMaterial("Blue Velvet", Vector4.One);
        var wood = builder.AddMaterial("Oak", Vector4.One);
        var box = MeshData.RoundedBox(Vector3.One, 0.1f, 2);
        builder.AddNode("SeatFabric", 0, builder.AddMesh("a", box, wood));
        builder.AddNode("Cushion", 0, builder.AddMesh("b", box, velvet));
        builder.AddNode("Leg", 0, builder.AddMesh("c", box, wood));
        builder.AddNode("Group", 0);
        var packed = new BundleImporter(new Regex("(?i)fabric|velvet")).Pack(builder.Build().Bytes);

        Assert.Equal([("SeatFabric", 8), ("Cushion", 8), ("Leg", 0), ("Group", 0)], packed.Parts.Select(p => (p.Name!, p.Layer)));
        var kenney = new BundleImporter(new Regex("(?i)carpet")).PackFile(SharedModels.File_("kenney-bed", "bedSingle.glb"));
        // The frame mixes carpet with wood and metal, so it stays a frame; cover and pillow are all carpet.
        Assert.Equal([("bedSingle(Clone)", 0), ("cover", 8), ("pillow", 8)], kenney.Parts.Select(p => (p.Name!, p.Layer)));
    }

    [Fact]
    public void Existing_node_extras_are_kept_beside_the_layer()
    {
        var container = GlbContainer.Parse(File.ReadAllBytes(SharedModels.File_("kenney-bed", "bedSingle.glb")));
        container.Json["nodes"]![1]!["extras"] = new System.Text.Json.Nodes.JsonObject { ["maker"] = "kenney", ["layer"] = 3 };
        var packed = new BundleImporter(new Regex("cover")).Pack(container.ToBytes());

        var cover = BundleReader.Parse(packed.Bytes).LogicalNodes[1];
        Assert.Equal("kenney", cover.Extras!["maker"]!.GetValue<string>());
        Assert.Equal(8, BundleReader.Layer(cover));
    }

    [Fact]
    public async Task Child_colliders_for_an_imported_model_keep_its_look_and_world_placement()
    {
        var plain = new BundleImporter(new Regex("cover|pillow")).PackFile(SharedModels.File_("kenney-bed", "bedSingle.glb"));
        var dressed = new BundleImporter(new Regex("cover|pillow")) { AddChildColliders = true }.PackFile(SharedModels.File_("kenney-bed", "bedSingle.glb"));
        var a = BundleReader.Parse(plain.Bytes);
        var b = BundleReader.Parse(dressed.Bytes);

        foreach (var name in new[] { "cover", "pillow" })
        {
            var visible = BundleReader.SceneNodes(b).Single(n => n.Name == name && BundleReader.Layer(n) == 8);
            var hull = visible.VisualParent;
            Assert.Equal(name, hull.Name);
            Assert.Equal(9, BundleReader.Layer(hull));
            Assert.False(BundleReader.HasCollider(visible));
            Assert.True(BundleReader.HasCollider(hull));
            Assert.Equal(a.LogicalNodes.Single(n => n.Name == name).WorldMatrix, visible.WorldMatrix);
        }

        var drawn = BundleReader.SceneNodes(b).Where(n => BundleReader.Layer(n) != 9).ToList();
        Assert.Equal(214, BundleReader.TriangleCount(drawn));
        var (min, max) = BundleReader.WorldBounds(drawn);
        AssertClose(SharedModels.Expected("kenney-bed").GetProperty("world_aabb_min"), min);
        AssertClose(SharedModels.Expected("kenney-bed").GetProperty("world_aabb_max"), max);
        await Task.CompletedTask;
    }

    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "not a model", "plain text, not glTF"u8.ToArray() },
        { "glTF version 1", [0x67, 0x6C, 0x54, 0x46, 1, 0, 0, 0, 20, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
        { "cut short", File.ReadAllBytes(SharedModels.File_("box-interleaved", "BoxInterleaved.glb"))[..900] },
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
        Assert.True(e is InvalidDataException or SharpGLTF.Validation.SchemaException or SharpGLTF.Validation.DataException or System.Text.Json.JsonException or ArgumentException, what + ": " + e?.GetType());
        Assert.Equal(before, (await s.Server.Admin.CountsAsync()).Models);
        Assert.False(File.Exists(Path.Combine(s.DataFolder, "content", "model", "0", "android", "broken.zorvm")));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("has space")]
    [InlineData("a/b")]
    [InlineData("")]
    public async Task Call_names_that_would_need_escaping_in_the_bundle_address_are_refused(string callName)
    {
        await Assert.ThrowsAsync<ArgumentException>(() => s.Server.Admin.ImportModelAsync(0, "X", callName, SharedModels.File_("box-interleaved", "BoxInterleaved.glb")));
    }

    private static void AssertClose(JsonElement expected, Vector3 actual)
    {
        var e = expected.EnumerateArray().Select(v => v.GetSingle()).ToArray();
        Assert.True(Math.Abs(e[0] - actual.X) < 1e-4 && Math.Abs(e[1] - actual.Y) < 1e-4 && Math.Abs(e[2] - actual.Z) < 1e-4, $"expected ({string.Join(", ", e)}), got {actual}");
    }
}
