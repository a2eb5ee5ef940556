/*
 * Parses real glTF models and compares them with an expectations file and with values written into
 * the tests. The two theories run over every listed model, one for names, counts and UV sets, the
 * other for world bounds. The facts after them each take a model that shows one feature well:
 * interleaved buffers, sparse accessors, texture transforms, node hierarchy or container formats.
 * Parsed models are kept in a static cache and shared, so tests must only read them.
 */
using System.Numerics;
using System.Text.Json;
using Zorv.Engine.Assets;
using Zorv.Engine.Rendering;

namespace Zorv.Engine.Tests.Assets;

/// <summary>Real third-party models must load with the values measured independently (tests/models/EXPECTED.json).</summary>
public class GltfRealModelTests
{
    /// <summary>
    /// A name added here runs through both theories without further code, but it needs both a model
    /// and an entry in the expected values.
    /// </summary>
    public static TheoryData<string> Models() => ["sheen-chair", "kenney-bed", "box-textured", "box-interleaved", "simple-sparse-accessor"];

    /// <summary>
    /// The key is the model name alone, and the dictionary is also its own lock, so reach it
    /// through Load.
    /// </summary>
    private static readonly Dictionary<string, GltfModel> Parsed = [];

    /// <summary>
    /// The first request parses and later ones return the same instance, so a change made to a
    /// model by one test would reach the others.
    /// </summary>
    private static GltfModel Load(string model)
    {
        // The lock is held during parsing, so two threads asking for one model cannot parse it
        // twice. The price is that different models wait for each other as well.
        lock (Parsed)
        {
            if (!Parsed.TryGetValue(model, out var m))
            {
                // The entry is stored only after Parse returns. If it throws, nothing is cached
                // and the next request parses again.
                Parsed[model] = m = GltfModel.Parse(TestModels.Bytes(model));
            }

            return m;
        }
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Names_counts_and_uv_sets_match_the_expected_values(string model)
    {
        var expected = TestModels.Expected(model);
        var m = Load(model);

        // The expected names are compared by position, so the nodes are first put in order of
        // Index; the order in which AllNodes walks the tree then does not matter.
        var nodes = m.AllNodes().OrderBy(n => n.Index).ToList();
        // An unnamed node is null in the expectations and must be named after its position: a null
        // at index 2 expects Node2. Materials follow the same rule below, with Material2.
        var expectedNodeNames = expected.GetProperty("node_names").EnumerateArray()
            .Select((e, i) => e.ValueKind == JsonValueKind.Null ? $"Node{i}" : e.GetString()).ToList();
        Assert.Equal(expectedNodeNames, nodes.Select(n => n.Name));

        var expectedMaterials = expected.GetProperty("materials").EnumerateArray()
            .Select((e, i) => e.ValueKind == JsonValueKind.Null ? $"Material{i}" : e.GetString()).ToList();
        Assert.Equal(expectedMaterials, m.Materials.Select(x => x.Name));

        Assert.Equal(expected.GetProperty("triangles").GetInt32(), m.TriangleCount);
        Assert.Equal(expected.GetProperty("vertices").GetInt32(), m.VertexCount);
        Assert.Equal(expected.GetProperty("images").GetInt32(), m.Textures.Count);
        // Each glTF primitive becomes one submesh, so a mesh with three primitives adds 3 to the
        // sum.
        Assert.Equal(expected.GetProperty("primitives").GetInt32(), m.Meshes.Sum(x => x.SubMeshCount));

        var uvSets = expected.GetProperty("uv_sets").EnumerateArray().Select(e => e.GetString()).ToHashSet();
        // The UV sets are listed for the whole file and every mesh is held to them: a listed set
        // needs one entry per vertex, an unlisted one must be an empty array.
        Assert.All(m.Meshes, mesh =>
        {
            Assert.Equal(uvSets.Contains("TEXCOORD_0") ? mesh.VertexCount : 0, mesh.Uv.Length);
            Assert.Equal(uvSets.Contains("TEXCOORD_1") ? mesh.VertexCount : 0, mesh.Uv2.Length);
            // Normals are demanded for every vertex even when the file has none, as with the
            // sparse model.
            Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        });
        Assert.Empty(m.Warnings);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void World_bounds_match_with_the_x_axis_mirrored_into_the_engine_space(string model)
    {
        var expected = TestModels.Expected(model);
        var min = expected.GetProperty("world_aabb_min").EnumerateArray().Select(e => (float)e.GetDouble()).ToArray();
        var max = expected.GetProperty("world_aabb_max").EnumerateArray().Select(e => (float)e.GetDouble()).ToArray();

        // The result is nullable, and Value throws on null, so a model without bounds fails here
        // and not in the comparison.
        var bounds = Load(model).ComputeBounds()!.Value;

        // The engine is left-handed: the file's x becomes −x, so the x range flips.
        var expectedMin = new Vector3(-max[0], min[1], min[2]);
        // Negation swaps the ends of the range: x from −1 to 3 becomes −3 to 1, so the new maximum
        // is the old minimum negated. y and z keep their places.
        var expectedMax = new Vector3(-min[0], max[1], max[2]);
        // The tolerance applies to the distance between the two corners, so the errors of the
        // three axes count together.
        Assert.True(Vector3.Distance(expectedMin, bounds.Min) < 2e-4f, $"min {bounds.Min} expected {expectedMin}");
        Assert.True(Vector3.Distance(expectedMax, bounds.Max) < 2e-4f, $"max {bounds.Max} expected {expectedMax}");
    }

    [Fact]
    public void Interleaved_positions_and_normals_are_read_through_the_stride()
    {
        var mesh = Load("box-interleaved").Meshes.Single();

        // Every corner component of this box is exactly ±0.5, while its normals hold only 0 and
        // ±1. A reader that ignored the stride and took a normal for a position would fail here.
        Assert.All(mesh.Vertices, v => Assert.True(Math.Abs(v.X) == 0.5f && Math.Abs(v.Y) == 0.5f && Math.Abs(v.Z) == 0.5f, v.ToString()));
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        // Mirroring can turn an x of 0 into −0, which still compares equal to the 0 in the axes.
        Assert.All(mesh.Normals, n => Assert.Contains(n, axes));
        // Every face normal agrees with its vertex normals: the winding was turned with the mirrored axis.
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = (mesh.Indices[t * 3], mesh.Indices[(t * 3) + 1], mesh.Indices[(t * 3) + 2]);
            // The cross product follows the index order, so its direction shows the winding.
            // Mirroring one axis reverses it; unless two indices of each triangle were swapped as
            // well, the dot product below would be negative.
            var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            Assert.True(Vector3.Dot(face, mesh.Normals[a]) > 0, $"triangle {t} faces inwards");
        }
    }

    [Fact]
    public void Sparse_substitutions_replace_the_listed_vertices()
    {
        var mesh = Load("simple-sparse-accessor").Meshes.Single();

        // The x values are negative because of the mirrored axis: the file's (1, 2, 0) arrives as
        // (−1, 2, 0). The replaced vertices 8, 10 and 12 are not neighbours, so each value must go
        // to its listed index and not into a continuous run.
        Assert.Equal(new Vector3(-1, 2, 0), mesh.Vertices[8]);
        Assert.Equal(new Vector3(-3, 3, 0), mesh.Vertices[10]);
        Assert.Equal(new Vector3(-5, 4, 0), mesh.Vertices[12]);
        // No normals in the file: they are made, one per vertex, facing one way for this flat mesh.
        Assert.All(mesh.Normals, n => Assert.True(MathF.Abs(MathF.Abs(n.Z) - 1f) < 1e-5f, n.ToString()));
    }

    [Fact]
    public void Fabric_tiling_offsets_and_the_second_uv_set_of_the_occlusion_map_are_kept()
    {
        var chair = Load("sheen-chair");
        var fabric = chair.Materials.Single(m => m.Name == "fabric Mystere Mango Velvet");
        var wood = chair.Materials.Single(m => m.Name == "wood Brown");

        // Each map has its own transform: the base colour repeats 7 by 7 while the normal map of
        // the same fabric repeats 2 by 2, so neither may spill into the other.
        Assert.Equal(new Vector2(7, 7), fabric.MainTextureScale);
        Assert.Equal(new Vector2(-3, 3), fabric.MainTextureOffset);
        Assert.Equal(new Vector2(2, 2), fabric.GetTextureScale("_BumpMap"));
        Assert.Equal(new Vector2(-0.5f, 0.5f), fabric.GetTextureOffset("_BumpMap"));
        // The UV set is kept as a float: 1 means TEXCOORD_1 and 0 means TEXCOORD_0.
        Assert.Equal(1f, fabric.GetFloat("_OcclusionMapUV"));
        Assert.Equal(0f, fabric.GetFloat("_MainTexUV"));
        Assert.Equal(new Color(0.883f, 0.035f, 0f, 1f), fabric.Color);
        Assert.Equal(("chair_fabric_albedo.png", 512), (fabric.MainTexture!.Name, fabric.MainTexture.Width));
        Assert.Equal(("chair_fabric_normal.png", 1024), (fabric.GetTexture("_BumpMap")!.Name, fabric.GetTexture("_BumpMap")!.Height));
        // glTF gives texture rotation in radians, so this is about 5 degrees.
        Assert.Equal(0.08726647f, wood.GetFloat("_MainTexRotation"), 6);
        Assert.Equal(new Vector2(3, 3), wood.MainTextureScale);

        // Variant-only materials are loaded but no part uses them.
        var used = chair.AllNodes().SelectMany(n => n.Materials).Select(m => m.Name).ToHashSet();
        Assert.DoesNotContain("fabric Mystere Peacock Velvet", used);
        Assert.Contains("fabric Mystere Peacock Velvet", chair.Materials.Select(m => m.Name));
        Assert.Equal(4, chair.Roots.Count);
    }

    [Fact]
    public void Hierarchy_and_multi_primitive_meshes_keep_their_parts_and_materials()
    {
        var bed = Load("kenney-bed");

        // Assert.Single also returns the element, so a second root fails here and the checks below
        // can rely on this one.
        var frame = Assert.Single(bed.Roots);
        Assert.Equal("bedSingle(Clone)", frame.Name);
        Assert.Equal(["cover", "pillow"], frame.Children.Select(c => c.Name));
        Assert.Equal(["carpetWhite", "wood", "metal"], frame.Materials.Select(m => m.Name));
        Assert.Equal(3, frame.Mesh!.SubMeshCount);
        Assert.Equal(["carpet", "carpetWhite"], frame.Children[0].Materials.Select(m => m.Name));
        // One material object per file material, shared by every part that uses it.
        Assert.Same(frame.Materials[0], frame.Children[0].Materials[1]);
        // Declared but unused unlit extension: no material becomes unlit.
        Assert.All(bed.Materials, m => Assert.Equal(Shader.StandardName, m.Shader.Name));
        // The index counts of the submeshes must add up to the whole index array; a lost or
        // doubled range would change the total.
        var covered = frame.Mesh.GetSubMeshes().Sum(s => s.IndexCount);
        Assert.Equal(frame.Mesh.Indices.Length, covered);
    }

    [Fact]
    public void The_three_containers_of_the_textured_box_give_the_same_mesh_and_picture()
    {
        var glb = Load("box-textured");
        // Parsed directly, because Load knows a model by name only and would return the cached
        // default file again.
        var embedded = GltfModel.Parse(TestModels.Bytes("box-textured", "glTF-Embedded/BoxTextured.gltf"));

        // Compared element by element without a tolerance: the choice of container must not change
        // a single value.
        Assert.Equal(glb.Meshes[0].Vertices, embedded.Meshes[0].Vertices);
        Assert.Equal(glb.Meshes[0].Uv, embedded.Meshes[0].Uv);
        Assert.Equal(glb.Meshes[0].Indices, embedded.Meshes[0].Indices);
        var texture = glb.Materials.Single().MainTexture!;
        Assert.Equal((211, 211), (texture.Width, texture.Height));
        Assert.Equal(texture.Pixels, embedded.Materials.Single().MainTexture!.Pixels);
        Assert.Equal(TextureWrapMode.Repeat, texture.WrapMode);
        Assert.True(texture.Mipmaps);

        // The separate-file version refers to outside files, which a bundle cannot have.
        Assert.Throws<BundleFormatException>(() => GltfModel.Parse(TestModels.Bytes("box-textured", "glTF/BoxTextured.gltf")));
    }
}
