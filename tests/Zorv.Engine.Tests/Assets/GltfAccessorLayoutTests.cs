/*
 * Builds the same quad as GLB bytes in several storage layouts and checks that GltfModel.Parse
 * gives the same mesh from them. Quadrilateral writes the vertices interleaved or packed, appends
 * indices of the chosen width, and describes both in JSON whose offsets must agree with the bytes.
 * The expected values are derived from the shared corner, UV and index tables by mirroring x and
 * reversing the winding. Two more tests damage an index or a view length and expect a
 * BundleFormatException that names the fault.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Zorv.Engine.Assets;

namespace Zorv.Engine.Tests.Assets;

/// <summary>One quad stored in each of the layouts exporters write: every one must read back as the same mesh.</summary>
public class GltfAccessorLayoutTests
{
    /// <summary>
    /// These are glTF component type codes, written into the JSON as they are. The tests add 0 for
    /// a mesh without an index accessor.
    /// </summary>
    private const int UnsignedByte = 5121, UnsignedShort = 5123, UnsignedInt = 5125;

    /// <summary>
    /// The corners lie at x 1 to 2, off the origin, so a missing mirror cannot pass by symmetry.
    /// </summary>
    private static readonly Vector3[] Corners = [new(1, 0, 0), new(2, 0, 0), new(1, 1, 0), new(2, 1, 0.5f)];
    private static readonly Vector2[] Uvs = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
    private static readonly uint[] Quad = [0, 1, 2, 2, 1, 3];

    [Theory]
    [InlineData(UnsignedByte, false)]
    [InlineData(UnsignedShort, false)]
    [InlineData(UnsignedInt, false)]
    [InlineData(UnsignedShort, true)]
    [InlineData(UnsignedInt, true)]
    [InlineData(0, false)]
    [InlineData(0, true)]
    public void Packed_and_interleaved_attributes_with_any_index_size_give_the_same_mirrored_mesh(int indexType, bool interleaved)
    {
        // Single also requires that the file yields exactly one mesh.
        var mesh = GltfModel.Parse(Quadrilateral(indexType, interleaved, Quad)).Meshes.Single();

        // Triangles in the file's order with their winding reversed; positions and normals mirrored in x.
        var source = indexType == 0 ? [0, 1, 2, 3, 4, 5] : Quad.Select(i => (int)i).ToArray();
        // Swapping the last two corners reverses the winding that mirroring would otherwise turn
        // inside out: (0, 1, 2) becomes (0, 2, 1) and (2, 1, 3) becomes (2, 3, 1).
        var expectedIndices = new List<int>();
        for (var t = 0; t < source.Length; t += 3)
        {
            expectedIndices.AddRange([source[t], source[t + 2], source[t + 1]]);
        }

        // Without indices the file holds six vertices, with corners 1 and 2 stored twice, so the
        // expected lists are expanded through Quad in the same way.
        var corners = indexType == 0 ? Quad.Select(i => Corners[i]).ToArray() : Corners;
        var uvs = indexType == 0 ? Quad.Select(i => Uvs[i]).ToArray() : Uvs;
        Assert.Equal(expectedIndices, mesh.Indices);
        Assert.Equal(corners.Select(c => c with { X = -c.X }), mesh.Vertices);
        Assert.All(mesh.Normals, n => Assert.Equal(new Vector3(-0.6f, 0, 0.8f), n));
        Assert.Equal(uvs, mesh.Uv);
    }

    [Fact]
    public void A_32_bit_index_past_the_vertices_is_reported_as_damage_not_read_as_a_negative_vertex()
    {
        // 0xFFFFFFFF cast to a signed int is -1, which would slip past a check that only asks
        // whether the index is below the vertex count.
        var data = Quadrilateral(UnsignedInt, interleaved: false, [0, 1, 2, 2, 1, 0xFFFF_FFFF]);

        var error = Assert.Throws<BundleFormatException>(() => GltfModel.Parse(data));
        Assert.Contains("refers to vertex", error.Message);
    }

    [Fact]
    public void A_buffer_view_reaching_past_the_binary_chunk_is_damage_not_a_read_of_whatever_follows()
    {
        // The vertex view claims 999 bytes of a 140-byte chunk (same digit count: the JSON chunk keeps its length).
        var data = Quadrilateral(UnsignedShort, interleaved: false, Quad);
        // The search depends on the exact spacing of the JSON template and on 4 vertices of 32
        // bytes making 128. The buffer's own length is 140, so the match is the vertex view.
        var at = data.AsSpan().IndexOf("\"byteLength\": 128"u8);
        // This stops the test if the template's wording changes, before the patch is written to a
        // wrong place.
        Assert.True(at > 0);
        "999"u8.CopyTo(data.AsSpan(at + "\"byteLength\": ".Length));

        var error = Assert.Throws<BundleFormatException>(() => GltfModel.Parse(data));
        Assert.Contains("buffer view 0", error.Message);
    }

    /// <summary>
    /// A GLB of one quad: positions, normals and UVs either in one interleaved view (stride 32) or packed one after
    /// another in a single view (accessors at offsets); indices of the given component type (0: none, the quad as six
    /// vertices).
    /// </summary>
    private static byte[] Quadrilateral(int indexType, bool interleaved, uint[] quad)
    {
        var corners = indexType == 0 ? Quad.Select(i => Corners[i]).ToArray() : Corners;
        var uvs = indexType == 0 ? Quad.Select(i => Uvs[i]).ToArray() : Uvs;
        var n = corners.Length;
        // A vertex takes 12 bytes of position, 12 of normal and 8 of UV, so both layouts fill the
        // same 32 bytes per vertex.
        var vertexBytes = n * 32;
        var span = new Span<byte>(new byte[vertexBytes]);
        for (var i = 0; i < n; i++)
        {
            int position, normal, uv;
            if (interleaved)
            {
                (position, normal, uv) = (i * 32, (i * 32) + 12, (i * 32) + 24);
            }
            else
            {
                (position, normal, uv) = (i * 12, (n * 12) + (i * 12), (n * 24) + (i * 8));
            }

            // The slices run on to the end of the block, and WriteFloats fills only their first
            // bytes.
            WriteFloats(span[position..], corners[i].X, corners[i].Y, corners[i].Z);
            WriteFloats(span[normal..], 0.6f, 0, 0.8f);
            WriteFloats(span[uv..], uvs[i].X, uvs[i].Y);
        }

        List<byte> bin = [.. span.ToArray()];
        var indexSize = indexType switch { UnsignedByte => 1, UnsignedShort => 2, UnsignedInt => 4, _ => 0 };
        foreach (var index in quad)
        {
            // Little-endian order puts the low bytes first, so taking 1 or 2 of the 4 gives the
            // narrower index. Without an index type the size is 0 and nothing is appended.
            var bytes = new byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(bytes, index);
            bin.AddRange(bytes.Take(indexSize));
        }

        // Accessor offsets count from the start of the view. Packed with n = 4, normals start at
        // 48 and UVs at 96; interleaved, they start at 12 and 24 and the stride of 32 leads to the
        // next vertex.
        var (normalOffset, uvOffset) = interleaved ? (12, 24) : (n * 12, n * 24);
        var stride = interleaved ? """, "byteStride": 32""" : string.Empty;
        var indices = indexType == 0 ? string.Empty : """, "indices": 3""";
        // This becomes accessor 3, after the three attributes, which is the number the primitive's
        // "indices" refers to.
        var indexAccessor = indexType == 0 ? string.Empty : $$""", {"bufferView": 1, "componentType": {{indexType}}, "count": {{quad.Length}}, "type": "SCALAR"}""";
        var indexView = indexType == 0 ? string.Empty : $$""", {"buffer": 0, "byteOffset": {{vertexBytes}}, "byteLength": {{quad.Length * indexSize}}}""";
        // With two dollar signs only doubled braces interpolate, so single ones stay JSON. The min
        // and max repeat the extent of Corners and must change with it.
        var json = $$"""
            {"asset": {"version": "2.0"}, "scene": 0, "scenes": [{"nodes": [0]}], "nodes": [{"name": "quad", "mesh": 0}],
             "meshes": [{"primitives": [{"attributes": {"POSITION": 0, "NORMAL": 1, "TEXCOORD_0": 2}{{indices}}, "mode": 4}]}],
             "accessors": [
               {"bufferView": 0, "byteOffset": 0, "componentType": 5126, "count": {{n}}, "type": "VEC3", "min": [1, 0, 0], "max": [2, 1, 0.5]},
               {"bufferView": 0, "byteOffset": {{normalOffset}}, "componentType": 5126, "count": {{n}}, "type": "VEC3"},
               {"bufferView": 0, "byteOffset": {{uvOffset}}, "componentType": 5126, "count": {{n}}, "type": "VEC2"}{{indexAccessor}}],
             "bufferViews": [{"buffer": 0, "byteOffset": 0, "byteLength": {{vertexBytes}}{{stride}}}{{indexView}}],
             "buffers": [{"byteLength": {{bin.Count}}}]}
            """;
        return GlbWriter.Container(Encoding.UTF8.GetBytes(json), [.. bin]);
    }

    private static void WriteFloats(Span<byte> target, params float[] values)
    {
        for (var i = 0; i < values.Length; i++)
        {
            // Slicing past the end of the target throws, so a wrong offset fails here and not as
            // an odd mesh later.
            BinaryPrimitives.WriteSingleLittleEndian(target[(i * 4)..], values[i]);
        }
    }
}
