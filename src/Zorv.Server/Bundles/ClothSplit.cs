using System.Text.Json.Nodes;

namespace Zorv.Server.Bundles;

/// <summary>
/// Parts the primitives of a cloth node that are not cloth (the wooden frame drawn with the seat's mesh) off into a
/// frame part of their own, so that everything the viewer finds on the cloth layer takes textiles and nothing else does.
/// </summary>
/// <remarks>
/// The node keeps a new mesh of its cloth primitives; a new child node without a transform of its own ("{name} frame",
/// layer 0, with its own collider) draws the rest. The primitives keep their accessors and materials, so nothing moves
/// and nothing is copied in the binary buffer.
/// </remarks>
internal static class ClothSplit
{
    /// <summary>Splits node <paramref name="index"/>; returns the index of the new frame node.</summary>
    public static int Split(JsonObject json, int index, IReadOnlyCollection<int> clothPrimitives, ISet<string> takenNames)
    {
        var nodes = (JsonArray)json["nodes"]!;
        var meshes = (JsonArray)json["meshes"]!;
        var node = (JsonObject)nodes[index]!;
        var source = (JsonObject)meshes[node["mesh"]!.GetValue<int>()]!;
        var primitives = (JsonArray)source["primitives"]!;
        var meshName = source["name"]?.GetValue<string>() ?? "Mesh";

        JsonObject Subset(string name, Func<int, bool> keep)
        {
            var mesh = new JsonObject { ["name"] = name, ["primitives"] = new JsonArray([.. primitives.Select((p, i) => (p, i)).Where(x => keep(x.i)).Select(x => x.p!.DeepClone())]) };
            if (source["weights"] is { } weights)
            {
                mesh["weights"] = weights.DeepClone();
            }

            return mesh;
        }

        meshes.Add(Subset(meshName, clothPrimitives.Contains));
        node["mesh"] = meshes.Count - 1;
        meshes.Add(Subset(meshName + " frame", i => !clothPrimitives.Contains(i)));

        var nodeName = node["name"]?.GetValue<string>() ?? $"Node{index}";
        var frameName = Unique(nodeName + " frame", takenNames);
        var frame = new JsonObject { ["name"] = frameName, ["mesh"] = meshes.Count - 1 };
        foreach (var key in new[] { "weights", "skin" })
        {
            if (node[key] is { } value)
            {
                frame[key] = value.DeepClone();
            }
        }

        PartLayers.Apply(frame, PartLayers.Default);
        nodes.Add(frame);
        if (node["children"] is not JsonArray children)
        {
            node["children"] = children = [];
        }

        children.Add(nodes.Count - 1);
        return nodes.Count - 1;
    }

    /// <summary><paramref name="name"/>, or with " 2", " 3"… when the file already has a node of that name.</summary>
    public static string Unique(string name, ISet<string> taken)
    {
        var candidate = name;
        for (var i = 2; taken.Contains(candidate); i++)
        {
            candidate = $"{name} {i}";
        }

        taken.Add(candidate);
        return candidate;
    }
}
