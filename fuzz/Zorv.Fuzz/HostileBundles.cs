using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace Zorv.Fuzz;

/// <summary>
/// Small hand-made bundles that claim far more than they hold: the inputs that crashed, froze or exhausted the loader.
/// Each is a few kilobytes and valid glTF apart from its claim.
/// </summary>
public static class HostileBundles
{
    /// <summary>Every hostile bundle by name, with the part of the loader's damage message it must end in.</summary>
    public static IReadOnlyList<(string Name, Func<byte[]> Make, string Expected)> All { get; } =
    [
        ("deep-chain", () => DeepChain(10_000), "levels deep"),
        ("shared-children", () => SharedChildren(40), "objects"),
        ("vertex-claim", () => VertexClaim(50_000_000), "vertices"),
        ("picture-bomb", () => PictureBomb(16, 8192), "picture pixels"),
        ("copied-primitives", () => CopiedPrimitives(2_000), "mesh parts"),
        ("out-of-range-scene", () => OutOfRangeScene(5), "default scene"),
    ];

    /// <summary><paramref name="length"/> nodes, each the only child of the one before; the last holds the mesh.</summary>
    public static byte[] DeepChain(int length)
    {
        var nodes = new JsonArray();
        for (var i = 0; i < length; i++)
        {
            var node = new JsonObject { ["name"] = "n" + i };
            if (i + 1 < length)
            {
                node["children"] = new JsonArray(i + 1);
            }
            else
            {
                node["mesh"] = 0;
            }

            nodes.Add(node);
        }

        return Bundle(nodes, new JsonArray(0));
    }

    /// <summary>Two nodes per level, both parents of both nodes of the next level: 2^levels objects from 2·levels nodes.</summary>
    public static byte[] SharedChildren(int levels)
    {
        var nodes = new JsonArray();
        for (var level = 0; level < levels; level++)
        {
            for (var k = 0; k < 2; k++)
            {
                var node = new JsonObject { ["name"] = $"l{level}_{k}" };
                if (level + 1 < levels)
                {
                    node["children"] = new JsonArray((2 * level) + 2, (2 * level) + 3);
                }
                else
                {
                    node["mesh"] = 0;
                }

                nodes.Add(node);
            }
        }

        return Bundle(nodes, new JsonArray(0, 1));
    }

    /// <summary>One triangle's data under a POSITION accessor that claims <paramref name="vertices"/> vertices.</summary>
    public static byte[] VertexClaim(int vertices) => Bundle(OneMeshNode(), new JsonArray(0), positionCount: vertices);

    /// <summary><paramref name="count"/> PNG headers of <paramref name="side"/>² pixels each, with no pixel data behind them.</summary>
    public static byte[] PictureBomb(int count, int side)
    {
        var header = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(header, 0);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(8), 13);
        "IHDR"u8.CopyTo(header.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(16), (uint)side);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(20), (uint)side);
        header[24] = 8;
        header[25] = 6;
        return Bundle(OneMeshNode(), new JsonArray(0), images: count, imageBytes: header);
    }

    /// <summary>One mesh of <paramref name="count"/> parts, all over the same triangle.</summary>
    public static byte[] CopiedPrimitives(int count) => Bundle(OneMeshNode(), new JsonArray(0), primitives: count);

    /// <summary>A good bundle whose default scene number is past its one scene.</summary>
    public static byte[] OutOfRangeScene(int scene) => Bundle(OneMeshNode(), new JsonArray(0), defaultScene: scene);

    private static JsonArray OneMeshNode() => new(new JsonObject { ["name"] = "Part", ["mesh"] = 0 });

    private static byte[] Bundle(JsonArray nodes, JsonArray sceneNodes, int positionCount = 3, int primitives = 1, int images = 0, byte[]? imageBytes = null, int defaultScene = 0)
    {
        var binary = new List<byte>();
        foreach (var v in new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 })
        {
            binary.AddRange(BitConverter.GetBytes(v));
        }

        var views = new JsonArray(new JsonObject { ["buffer"] = 0, ["byteOffset"] = 0, ["byteLength"] = 36 });
        var imageList = new JsonArray();
        for (var i = 0; i < images; i++)
        {
            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = binary.Count, ["byteLength"] = imageBytes!.Length });
            binary.AddRange(imageBytes);
            while (binary.Count % 4 != 0)
            {
                binary.Add(0);
            }

            imageList.Add(new JsonObject { ["bufferView"] = views.Count - 1, ["mimeType"] = "image/png" });
        }

        var parts = new JsonArray();
        for (var i = 0; i < primitives; i++)
        {
            parts.Add(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = 0 } });
        }

        var json = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["scene"] = defaultScene,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = sceneNodes }),
            ["nodes"] = nodes,
            ["meshes"] = new JsonArray(new JsonObject { ["primitives"] = parts }),
            ["accessors"] = new JsonArray(new JsonObject
            {
                ["bufferView"] = 0,
                ["componentType"] = 5126,
                ["count"] = positionCount,
                ["type"] = "VEC3",
                ["min"] = new JsonArray(0, 0, 0),
                ["max"] = new JsonArray(1, 1, 0),
            }),
            ["bufferViews"] = views,
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = binary.Count }),
        };
        if (images > 0)
        {
            json["images"] = imageList;
        }

        return Glb.Join(Encoding.UTF8.GetBytes(json.ToJsonString()), [.. binary]);
    }
}
