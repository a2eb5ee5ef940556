/*
 * Builds a glTF binary bundle that fills each limit of a BundleBudget, then times how long the
 * main thread is held while the engine loads it. Run asks AtTheLimit for the bytes, parses them
 * once to print the real counts beside the limits, writes them to a temporary folder and sends
 * that file down the load road twice, judging only the second pass. AtTheLimit collects the binary
 * data in one stream and describes it in JSON by byte offset, so data must be written before the
 * JSON that points at it. Join then wraps both in the GLB container.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Zorv.Engine.Assets;
using Zorv.Engine.Imaging;

namespace Zorv.Bench;

/// <summary>
/// A bundle at the limit of every default budget (objects, depth, vertices, indices, mesh parts, picture pixels) through
/// the loader's whole road in the headless host: the longest main-thread frame while it loads and is placed.
/// Target: under 50 ms. GPU uploads of a window are not part of it.
/// </summary>
public static class BudgetLimitBenchmark
{
    public const double TargetFrameMs = 50;

    public static int Run(TextWriter output)
    {
        var budget = BundleBudget.Default;
        var folder = Directory.CreateTempSubdirectory("zorv-budget-bench-").FullName;
        try
        {
            var bytes = AtTheLimit(budget);
            var model = GltfModel.Parse(bytes, budget);
            var nodes = model.AllNodes().ToList();
            // Reads the depth back from the node names AtTheLimit gives, c{chain}_{level}: "c3_63"
            // yields 63 + 1 = 64 levels. A name without an underscore counts as 0, and any other
            // text after the underscore would make int.Parse throw, so the two places must change
            // together.
            var depth = nodes.Max(n => n.Name.Contains('_', StringComparison.Ordinal) ? int.Parse(n.Name[(n.Name.IndexOf('_', StringComparison.Ordinal) + 1)..], CultureInfo.InvariantCulture) + 1 : 0);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Bundle at the limits: {bytes.Length / 1e6:0.0} MB; {nodes.Count} objects (limit {budget.MaxNodes}), depth {depth} ({budget.MaxDepth}), {model.VertexCount:N0} vertices ({budget.MaxVertices:N0}), {model.Meshes.Sum(m => m.Indices.Length):N0} indices ({budget.MaxIndices:N0}), {model.Meshes.Sum(m => Math.Max(1, m.SubMeshes.Length))} mesh parts ({budget.MaxPrimitives}), {model.Textures.Sum(t => (long)t.Width * t.Height):N0} picture pixels ({budget.MaxPicturePixels:N0})"));
            model = null;
            var path = Path.Combine(folder, "limit.zorvm");
            File.WriteAllBytes(path, bytes);

            // The first pass is thrown away, so one-time costs such as JIT compilation fall
            // outside the judged figure. Each pass gets a folder of its own, so the second finds
            // nothing the first left in its folder.
            _ = ModelLoadBenchmark.LoadRoad(path, Path.Combine(folder, "warm"));
            var result = ModelLoadBenchmark.LoadRoad(path, Path.Combine(folder, "home"));
            // A bundle that fails to load fails the benchmark however short its frames were, and a
            // frame of exactly 50 ms is already over.
            var ok = result.Loaded && result.LongestFrameMs < TargetFrameMs;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  loaded: {result.Loaded}; total {result.TotalS:0.00} s over {result.Frames} frames; longest main-thread frame {result.LongestFrameMs:0.0} ms ({(ok ? "within" : "OVER")} {TargetFrameMs} ms); longest overlay wait {result.LongestOverlayGapS * 1000:0} ms"));
            return ok ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// 64 chains of 64 objects (4,096 objects, 64 levels); the deepest object of each chain holds one of 64 meshes of 16
    /// parts (1,024 parts) that share one vertex and one index list, so the parts declare 1,999,872 vertices and
    /// 5,999,616 indices; four materials each show their own 4096² picture (67,108,864 pixels).
    /// </summary>
    public static byte[] AtTheLimit(BundleBudget budget)
    {
        const int chains = 64;
        var depth = budget.MaxDepth;
        var perChain = (int)(budget.MaxNodes / chains);
        var primitives = (int)budget.MaxPrimitives;
        var meshes = chains;
        // With 1,024 parts over 64 meshes this is 16. The integer divisions here round down, so
        // the totals can fall a little short of a limit but not pass it.
        var partsPerMesh = primitives / meshes;
        var vertices = (int)(budget.MaxVertices / primitives);
        // Held to three indices per vertex, so that one triangle starts at each vertex, then cut
        // to whole triangles. With 1,953 vertices a part this gives 5,859 indices, or 5,999,616
        // over 1,024 parts.
        var indices = Math.Min((int)(budget.MaxIndices / primitives), vertices * 3) / 3 * 3;
        const int pictures = 4;
        // Cutting off the fraction keeps the four squares together within the pixel budget.
        var side = (int)Math.Sqrt(budget.MaxPicturePixels / pictures);

        var bin = new MemoryStream();
        var writer = new BinaryWriter(bin);
        // Positions lie in rows of 100 points, 0.01 apart: vertex 250 lands at (0.50, 0.02, 0).
        // Three floats make the 12 bytes per vertex that the first buffer view counts on.
        for (var i = 0; i < vertices; i++)
        {
            writer.Write((float)(i % 100) * 0.01f);
            writer.Write((float)(i / 100) * 0.01f);
            writer.Write(0f);
        }

        var uvOffset = bin.Length;
        for (var i = 0; i < vertices; i++)
        {
            writer.Write((float)(i % 100) * 0.01f);
            writer.Write((float)(i / 100) * 0.05f);
        }

        var indexOffset = bin.Length;
        for (var i = 0; i < indices; i++)
        {
            // Triangle t uses vertices t, t + 1 and t + 2, and the modulo wraps the last two
            // triangles back to the start. With 1,953 vertices the final one is 1952, 0, 1, so no
            // index points past the vertex list.
            writer.Write((uint)((i / 3) + (i % 3)) % (uint)vertices);
        }

        var views = new JsonArray(
            new JsonObject { ["buffer"] = 0, ["byteOffset"] = 0, ["byteLength"] = vertices * 12 },
            new JsonObject { ["buffer"] = 0, ["byteOffset"] = uvOffset, ["byteLength"] = vertices * 8 },
            new JsonObject { ["buffer"] = 0, ["byteOffset"] = indexOffset, ["byteLength"] = indices * 4 });
        // The picture is encoded once but written to the buffer once per image, so each image has
        // a byte range of its own.
        var png = Picture(side);
        var images = new JsonArray();
        for (var p = 0; p < pictures; p++)
        {
            // A PNG can have any length, so the stream is filled up to a multiple of four before
            // the offset of the next picture is taken.
            while (bin.Length % 4 != 0)
            {
                bin.WriteByte(0);
            }

            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = bin.Length, ["byteLength"] = png.Length });
            bin.Write(png);
            // The view was added just above, so its index is the last one. Views 0 to 2 hold
            // positions, texture coordinates and indices, which puts the pictures at 3 to 6.
            images.Add(new JsonObject { ["bufferView"] = views.Count - 1, ["mimeType"] = "image/png" });
        }

        // Join pads only the JSON, so the binary block must reach it already a multiple of four
        // bytes long, and the buffer length declared below must include this padding.
        while (bin.Length % 4 != 0)
        {
            bin.WriteByte(0);
        }

        var meshList = new JsonArray();
        for (var m = 0; m < meshes; m++)
        {
            var parts = new JsonArray();
            for (var k = 0; k < partsPerMesh; k++)
            {
                // Each part names the same three accessors, which keeps the file small while the
                // declared vertex and index counts reach the limits. The material moves on with
                // each part, so the 16 parts of a mesh use all four.
                parts.Add(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = 0, ["TEXCOORD_0"] = 1 }, ["indices"] = 2, ["material"] = (m + k) % pictures });
            }

            meshList.Add(new JsonObject { ["name"] = "Mesh" + m, ["primitives"] = parts });
        }

        var nodes = new JsonArray();
        var tops = new JsonArray();
        for (var c = 0; c < chains; c++)
        {
            // Taken before the chain's first node is added, when the count equals the index that
            // node will get.
            tops.Add(nodes.Count);
            for (var level = 0; level < Math.Min(depth, perChain); level++)
            {
                // Translations in glTF are relative to the parent, so they add up down a chain:
                // the deepest node of chain 1 ends at x = 64 × 0.1 = 6.4 and y = 20.16.
                var node = new JsonObject { ["name"] = $"c{c}_{level}", ["translation"] = new JsonArray(c * 0.1, level * 0.01, 0) };
                if (level + 1 < Math.Min(depth, perChain))
                {
                    // This node is added at the end of the pass and takes index nodes.Count, so
                    // its child, added in the next pass, gets the index after it.
                    node["children"] = new JsonArray(nodes.Count + 1);
                }
                else
                {
                    // Works as a mesh index because there are as many meshes as chains.
                    node["mesh"] = c;
                    node["extras"] = new JsonObject { ["layer"] = c % 2 == 0 ? 8 : 0 };
                }

                nodes.Add(node);
            }
        }

        var materials = new JsonArray();
        var textures = new JsonArray();
        for (var p = 0; p < pictures; p++)
        {
            textures.Add(new JsonObject { ["source"] = p });
            materials.Add(new JsonObject { ["name"] = "Material" + p, ["pbrMetallicRoughness"] = new JsonObject { ["baseColorTexture"] = new JsonObject { ["index"] = p } } });
        }

        // Put together last because the buffer length is final only now. The component types must
        // match what the writer wrote: 5126 is a 32-bit float in glTF and 5125 an unsigned 32-bit
        // integer.
        var json = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = tops }),
            ["nodes"] = nodes,
            ["meshes"] = meshList,
            ["materials"] = materials,
            ["textures"] = textures,
            ["images"] = images,
            ["accessors"] = new JsonArray(
                new JsonObject { ["bufferView"] = 0, ["componentType"] = 5126, ["count"] = vertices, ["type"] = "VEC3", ["min"] = new JsonArray(0, 0, 0), ["max"] = new JsonArray(1, vertices / 100 * 0.01 + 0.01, 0) },
                new JsonObject { ["bufferView"] = 1, ["componentType"] = 5126, ["count"] = vertices, ["type"] = "VEC2" },
                new JsonObject { ["bufferView"] = 2, ["componentType"] = 5125, ["count"] = indices, ["type"] = "SCALAR" }),
            ["bufferViews"] = views,
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length }),
        };
        return Join(Encoding.UTF8.GetBytes(json.ToJsonString()), bin.ToArray());
    }

    /// <summary>
    /// Draws an opaque checker of 8-pixel squares: pixel (0, 0) is 140, 160, 150 and pixel (8, 0)
    /// is 100, 120, 150. The buffer size is computed as an int, so a side above 23,170 would
    /// overflow it.
    /// </summary>
    private static byte[] Picture(int side)
    {
        var rgba = new byte[side * side * 4];
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                var o = ((y * side) + x) * 4;
                var weave = ((x / 8) + (y / 8)) % 2 == 0 ? (byte)40 : (byte)0;
                (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = ((byte)(100 + weave), (byte)(120 + weave), 150, 255);
            }
        }

        return PngEncoder.Encode(rgba, side, side);
    }

    /// <summary>
    /// Lays out the GLB container: a 12-byte header, then the JSON and binary chunks, each behind 8
    /// bytes of length and type. The binary length is written as it comes, so the caller must have
    /// padded it to four bytes.
    /// </summary>
    private static byte[] Join(byte[] json, byte[] bin)
    {
        // Rounds up to a multiple of four: 10 bytes become 12, and 12 stay 12.
        var jsonLength = (json.Length + 3) / 4 * 4;
        var total = 12 + 8 + jsonLength + 8 + bin.Length;
        var glb = new byte[total];
        "glTF"u8.CopyTo(glb);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), (uint)jsonLength);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), 0x4E4F534A);
        json.CopyTo(glb, 20);
        // The padding is spaces because it counts as part of the JSON text, where trailing blanks
        // are allowed and zero bytes are not.
        glb.AsSpan(20 + json.Length, jsonLength - json.Length).Fill((byte)' ');
        var binHeader = 20 + jsonLength;
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(binHeader), (uint)bin.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(binHeader + 4), 0x004E4942);
        bin.CopyTo(glb, binHeader + 8);
        return glb;
    }
}
