using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace Zorv.Engine.Tests.Assets;

/// <summary>
/// Writes small GLB files by hand around one quad mesh (1 × 1 in the xy plane) that nodes may use, with the faults a
/// loader test asks for: an index past the vertices, too few positions, no scene, a required extension.
/// </summary>
internal static class GlbFixture
{
    /// <summary>A node: name, whether it draws the quad, extras JSON (or null), child node indices, translation.</summary>
    public sealed record NodeSpec(string? Name, bool Mesh = true, string? Extras = null, int[]? Children = null, float[]? Translation = null);

    /// <summary>A GLB with <paramref name="nodes"/>; the scene holds <paramref name="sceneRoots"/> (default: node 0).</summary>
    /// <param name="materials">A JSON array of materials; the quad then uses material 0.</param>
    /// <param name="images">Pictures (PNG) stored after the quad, texture i showing image i, for the materials to name.</param>
    public static byte[] Build(NodeSpec[] nodes, int[]? sceneRoots = null, bool withScene = true, int badIndex = -1, string? requiredExtension = null, int positionCount = 4, string? materials = null, byte[][]? images = null)
    {
        // Quad: 4 positions (48 bytes) then 6 unsigned short indices (12 bytes), then the pictures, each 4-byte aligned.
        var imageOffsets = new List<int>();
        var length = 60;
        foreach (var image in images ?? [])
        {
            imageOffsets.Add(length);
            length += (image.Length + 3) & ~3;
        }

        var bin = new byte[length];
        for (var i = 0; i < imageOffsets.Count; i++)
        {
            images![i].CopyTo(bin, imageOffsets[i]);
        }

        float[] positions = [-0.5f, -0.5f, 0, 0.5f, -0.5f, 0, 0.5f, 0.5f, 0, -0.5f, 0.5f, 0];
        for (var i = 0; i < positions.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bin.AsSpan(i * 4), positions[i]);
        }

        ushort[] indices = [0, 1, 2, 0, 2, (ushort)(badIndex >= 0 ? badIndex : 3)];
        for (var i = 0; i < indices.Length; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(bin.AsSpan(48 + (i * 2)), indices[i]);
        }

        var nodeArray = new JsonArray();
        foreach (var n in nodes)
        {
            var o = new JsonObject();
            if (n.Name is not null)
            {
                o["name"] = n.Name;
            }

            if (n.Mesh)
            {
                o["mesh"] = 0;
            }

            if (n.Extras is not null)
            {
                o["extras"] = JsonNode.Parse(n.Extras);
            }

            if (n.Children is { Length: > 0 })
            {
                o["children"] = new JsonArray(n.Children.Select(c => (JsonNode)c).ToArray());
            }

            if (n.Translation is not null)
            {
                o["translation"] = new JsonArray(n.Translation.Select(c => (JsonNode)c).ToArray());
            }

            nodeArray.Add(o);
        }

        var json = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length }),
            ["bufferViews"] = new JsonArray(
                new JsonObject { ["buffer"] = 0, ["byteOffset"] = 0, ["byteLength"] = 48, ["target"] = 34962 },
                new JsonObject { ["buffer"] = 0, ["byteOffset"] = 48, ["byteLength"] = 12, ["target"] = 34963 }),
            ["accessors"] = new JsonArray(
                new JsonObject
                {
                    ["bufferView"] = 0,
                    ["componentType"] = 5126,
                    ["count"] = positionCount,
                    ["type"] = "VEC3",
                    ["min"] = new JsonArray(-0.5, -0.5, 0),
                    ["max"] = new JsonArray(0.5, 0.5, 0),
                },
                new JsonObject { ["bufferView"] = 1, ["componentType"] = 5123, ["count"] = 6, ["type"] = "SCALAR" }),
            ["meshes"] = new JsonArray(new JsonObject
            {
                ["name"] = "quad",
                ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = 0 }, ["indices"] = 1 }),
            }),
            ["nodes"] = nodeArray,
        };
        if (images is { Length: > 0 })
        {
            var views = json["bufferViews"]!.AsArray();
            var imageArray = new JsonArray();
            var textureArray = new JsonArray();
            for (var i = 0; i < images.Length; i++)
            {
                views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = imageOffsets[i], ["byteLength"] = images[i].Length });
                imageArray.Add(new JsonObject { ["bufferView"] = views.Count - 1, ["mimeType"] = "image/png" });
                textureArray.Add(new JsonObject { ["source"] = i });
            }

            json["images"] = imageArray;
            json["textures"] = textureArray;
        }

        if (materials is not null)
        {
            json["materials"] = JsonNode.Parse(materials);
            json["meshes"]![0]!["primitives"]![0]!["material"] = 0;
            var used = System.Text.RegularExpressions.Regex.Matches(materials, "\"(KHR_[a-z_]+)\"").Select(m => m.Groups[1].Value).Distinct().ToArray();
            if (used.Length > 0)
            {
                json["extensionsUsed"] = new JsonArray(used.Select(u => (JsonNode)u).ToArray());
            }
        }

        if (requiredExtension is not null)
        {
            json["extensionsUsed"] = new JsonArray(requiredExtension);
            json["extensionsRequired"] = new JsonArray(requiredExtension);
        }

        if (withScene)
        {
            json["scene"] = 0;
            json["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray((sceneRoots ?? [0]).Select(r => (JsonNode)r).ToArray()) });
        }

        return GlbWriter.Container(Encoding.UTF8.GetBytes(json.ToJsonString()), bin);
    }
}
