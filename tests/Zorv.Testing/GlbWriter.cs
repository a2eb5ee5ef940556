/*
 * Builds a GLB file in memory from a tree of parts, for tests that need a model of a chosen size.
 * Write walks the tree depth first; its local functions append to shared JSON arrays and one
 * binary stream, and refer to each other's entries by their position in those arrays. Entries may
 * therefore only be appended, never reordered or removed. Once the walk is done, the materials are
 * made to match the meshes, and Container frames the JSON and the binary data as chunks.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

namespace Zorv.Testing;

/// <summary>One node of a generated model: a name, the layer in its extras (none: no extras) and a mesh or none.</summary>
public sealed record GlbPart(string Name, int? Layer, int Triangles, params GlbPart[] Children)
{
    /// <summary>Every triangle gets three vertices of its own (a heavy mesh, as flat-shaded exports are).</summary>
    public bool Unshared { get; init; }
}

/// <summary>
/// Writes small or large glTF binaries (GLB 2.0) from a node tree: each mesh node is a strip of triangles in a grid
/// with positions, normals and one UV set, and a material of its own. For fixtures and the loading benchmark.
/// </summary>
public static class GlbWriter
{
    public static byte[] Write(params GlbPart[] roots)
    {
        var nodes = new JsonArray();
        var meshes = new JsonArray();
        var accessors = new JsonArray();
        var views = new JsonArray();
        var binary = new MemoryStream();
        var rootIndices = new JsonArray();
        foreach (var root in roots)
        {
            rootIndices.Add(AddNode(root));
        }

        int AddNode(GlbPart part)
        {
            var node = new JsonObject { ["name"] = part.Name };
            // The index is taken before the children are visited, so a parent comes before its
            // descendants: a root with children A and C, where A has a child B, gives root 0, A 1,
            // B 2, C 3. The node is already in the array while its mesh and children are filled in
            // below.
            var index = nodes.Count;
            nodes.Add(node);
            // Only null leaves the extras out; layer 0 is written.
            if (part.Layer is { } layer)
            {
                node["extras"] = new JsonObject { ["layer"] = layer };
            }

            // A part with zero triangles becomes a plain group node. The node index goes along as
            // the seed that varies the geometry.
            if (part.Triangles > 0)
            {
                node["mesh"] = part.Unshared ? AddUnsharedMesh(part.Triangles, index) : AddMesh(part.Triangles, index);
            }

            if (part.Children.Length > 0)
            {
                var children = new JsonArray();
                foreach (var child in part.Children)
                {
                    children.Add(AddNode(child));
                }

                node["children"] = children;
            }

            return index;
        }

        // Neighbouring quads share their vertices. For 20 triangles: 10 quads, 3 columns, 4 rows
        // and 20 vertices. The grid then has 12 cells, of which the last two stay empty, though
        // their vertices are still written and counted in the bounds.
        int AddMesh(int triangles, int seed)
        {
            // A grid of quads, two triangles each; the last quad may carry only one.
            var quads = (triangles + 1) / 2;
            var columns = Math.Max(1, (int)MathF.Sqrt(quads));
            var rows = (quads + columns - 1) / columns;
            var vertexCount = (columns + 1) * (rows + 1);
            var positions = new float[vertexCount * 3];
            var normals = new float[vertexCount * 3];
            var uvs = new float[vertexCount * 2];
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var r = 0; r <= rows; r++)
            {
                for (var c = 0; c <= columns; c++)
                {
                    var v = (r * (columns + 1)) + c;
                    var p = new Vector3(c / (float)columns, r / (float)rows, 0.01f * MathF.Sin((c + r + seed) * 0.5f));
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                    (positions[v * 3], positions[(v * 3) + 1], positions[(v * 3) + 2]) = (p.X, p.Y, p.Z);
                    (normals[v * 3], normals[(v * 3) + 1], normals[(v * 3) + 2]) = (0, 0, 1);
                    (uvs[v * 2], uvs[(v * 2) + 1]) = (c / (float)columns, r / (float)rows);
                }
            }

            var indices = new uint[triangles * 3];
            for (var t = 0; t < triangles; t++)
            {
                // With 2 columns, triangle 7 lies in quad 3, at row 1, column 1: a is 4, b 5, d 7
                // and e 8, and being odd it takes 4, 8, 7. Both halves run counter-clockwise seen
                // from +Z, which agrees with the normals.
                var q = t / 2;
                var (r, c) = (q / columns, q % columns);
                var a = (uint)((r * (columns + 1)) + c);
                var b = a + 1;
                var d = a + (uint)(columns + 1);
                var e = d + 1;
                var tri = t % 2 == 0 ? new[] { a, b, e } : new[] { a, e, d };
                tri.CopyTo(indices, t * 3);
            }

            return AddPrimitive(positions, normals, uvs, indices, min, max);
        }

        // One triangle per grid cell, so the columns come from the triangle count itself, and the
        // indices simply count up from 0. Three corners of three floats make the 9 per triangle.
        int AddUnsharedMesh(int triangles, int seed)
        {
            var positions = new float[triangles * 9];
            var normals = new float[triangles * 9];
            var uvs = new float[triangles * 6];
            var indices = new uint[triangles * 3];
            var columns = Math.Max(1, (int)MathF.Sqrt(triangles));
            var size = 1f / columns;
            for (var t = 0; t < triangles; t++)
            {
                var (r, c) = (t / columns, t % columns);
                // Only the third corner is lifted, by 0 to 0.006: triangle 5 with seed 3 gives 8 %
                // 7 = 1, hence 0.001.
                Vector3[] corners = [new(c * size, r * size, 0), new((c + 1) * size, r * size, 0), new(c * size, (r + 1) * size, 0.001f * ((t + seed) % 7))];
                for (var k = 0; k < 3; k++)
                {
                    var v = (t * 3) + k;
                    (positions[v * 3], positions[(v * 3) + 1], positions[(v * 3) + 2]) = (corners[k].X, corners[k].Y, corners[k].Z);
                    // X and Y keep the zeros of the new array.
                    normals[(v * 3) + 2] = 1;
                    (uvs[v * 2], uvs[(v * 2) + 1]) = (corners[k].X, corners[k].Y);
                    indices[v] = (uint)v;
                }
            }

            var rows = (triangles + columns - 1) / columns;
            return AddPrimitive(positions, normals, uvs, indices, Vector3.Zero, new Vector3((columns + 1) * size, (rows + 1) * size, 0.01f));
        }

        int AddPrimitive(float[] positions, float[] normals, float[] uvs, uint[] indices, Vector3 min, Vector3 max)
        {
            var vertexCount = positions.Length / 3;
            // Positions alone carry bounds, which glTF requires for that attribute. 5126 marks
            // floats and 5125 unsigned 32-bit integers; 34962 is a vertex buffer and 34963 an
            // index buffer.
            var position = AddAccessor(Bytes(positions), 5126, vertexCount, "VEC3", 34962, min, max);
            var normal = AddAccessor(Bytes(normals), 5126, vertexCount, "VEC3", 34962);
            var uv = AddAccessor(Bytes(uvs), 5126, vertexCount, "VEC2", 34962);
            var index = AddAccessor(Bytes(indices), 5125, indices.Length, "SCALAR", 34963);
            // The material number is read before Add runs, so it equals this mesh's own index; the
            // loop that makes the materials later relies on that.
            meshes.Add(new JsonObject
            {
                ["primitives"] = new JsonArray(new JsonObject
                {
                    ["attributes"] = new JsonObject { ["POSITION"] = position, ["NORMAL"] = normal, ["TEXCOORD_0"] = uv },
                    ["indices"] = index,
                    ["material"] = meshes.Count,
                }),
            });
            return meshes.Count - 1;
        }

        int AddAccessor(byte[] data, int componentType, int count, string type, int target, Vector3? min = null, Vector3? max = null)
        {
            // The offset is taken before the write, and the padding after it keeps the next offset
            // a multiple of 4. The view's byteLength leaves the padding out.
            var offset = (int)binary.Length;
            binary.Write(data);
            while (binary.Length % 4 != 0)
            {
                binary.WriteByte(0);
            }

            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = data.Length, ["target"] = target });
            // The view has to be added first, since the accessor points at the last one.
            var accessor = new JsonObject { ["bufferView"] = views.Count - 1, ["componentType"] = componentType, ["count"] = count, ["type"] = type };
            if (min is { } lo && max is { } hi)
            {
                accessor["min"] = new JsonArray(lo.X, lo.Y, lo.Z);
                accessor["max"] = new JsonArray(hi.X, hi.Y, hi.Z);
            }

            accessors.Add(accessor);
            return accessors.Count - 1;
        }

        var json = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "zorv test writer" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = rootIndices }),
            ["nodes"] = nodes,
        };

        // One material per mesh, as exporters write them, so that a part's shader is its own.
        var materials = new JsonArray();
        // At least one material is written, even when no part has a mesh.
        for (var m = 0; m < Math.Max(1, meshes.Count); m++)
        {
            materials.Add(new JsonObject { ["name"] = "surface " + m, ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = new JsonArray(0.8, 0.7, 0.6, 1.0) } });
        }

        json["materials"] = materials;
        // glTF does not allow these arrays to be empty, so a tree of group nodes leaves them out,
        // and Container then writes no binary chunk.
        if (meshes.Count > 0)
        {
            json["meshes"] = meshes;
            json["accessors"] = accessors;
            json["bufferViews"] = views;
            // A buffer without a URI stands for the GLB's binary chunk.
            json["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = binary.Length });
        }

        return Container(Encoding.UTF8.GetBytes(json.ToJsonString()), binary.ToArray());
    }

    /// <summary>The GLB container around a JSON chunk and an optional binary chunk.</summary>
    public static byte[] Container(byte[] json, byte[] binary)
    {
        // Spaces keep the padded JSON valid. A JSON of 21 bytes and a binary of 10 are padded to
        // 24 and 12, so the length is 12 + 8 + 24 + 8 + 12 = 64, with the binary chunk's header at
        // 44 and its data at 52.
        var jsonPadded = Pad(json, (byte)' ');
        var binPadded = Pad(binary, 0);
        var length = 12 + 8 + jsonPadded.Length + (binary.Length > 0 ? 8 + binPadded.Length : 0);
        var output = new byte[length];
        var span = output.AsSpan();
        "glTF"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)jsonPadded.Length);
        // Chunk type of the JSON chunk, which GLB requires to come first.
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 0x4E4F534A);
        jsonPadded.CopyTo(span[20..]);
        if (binary.Length > 0)
        {
            var at = 20 + jsonPadded.Length;
            BinaryPrimitives.WriteUInt32LittleEndian(span[at..], (uint)binPadded.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 4)..], 0x004E4942);
            binPadded.CopyTo(span[(at + 8)..]);
        }

        return output;
    }

    private static byte[] Pad(byte[] data, byte filler)
    {
        // Rounds up to a multiple of 4: 21 gives 24, 24 stays 24 and 0 stays 0.
        var padded = new byte[(data.Length + 3) / 4 * 4];
        data.CopyTo(padded, 0);
        padded.AsSpan(data.Length).Fill(filler);
        return padded;
    }

    /// <summary>
    /// Copies the values' memory as it stands, in the machine's byte order; glTF data is
    /// little-endian.
    /// </summary>
    private static byte[] Bytes<T>(T[] values)
        where T : unmanaged => System.Runtime.InteropServices.MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
}
