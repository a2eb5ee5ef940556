using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Zorv.Server.Options;

namespace Zorv.Server.Bundles;

/// <summary>
/// Which nodes of a model are cloth, and which of their primitives: by the fabric words in the names of the node, its
/// mesh and its materials, and by <c>KHR_materials_sheen</c>, the glTF extension for cloth; the words of hard parts
/// and materials keep a name out.
/// </summary>
/// <remarks>
/// A node is cloth by its name (or its mesh's) when that holds a fabric word and no hard word; then every primitive is
/// cloth except those of a hard material. Otherwise the node is cloth when one of its primitives has a cloth material
/// (a fabric word and no hard word in its name, or sheen), and those primitives are its cloth. A node with a hard
/// word in its name is never cloth. An unnamed node is matched by the name the viewer gives it ("Node" + index).
/// </remarks>
public sealed class ClothRule
{
    private static readonly TimeSpan MatchTimeout = TimeSpan.FromSeconds(1);

    private readonly Regex cloth;
    private readonly Regex? frame;
    private readonly bool sheen;

    private ClothRule(Regex cloth, Regex? frame, bool sheen)
    {
        this.cloth = cloth;
        this.frame = frame;
        this.sheen = sheen;
    }

    /// <summary>The fabric and hard words of the settings, and sheen.</summary>
    public static ClothRule FromOptions(ImportOptions options) => new(
        new Regex(options.ClothPattern, RegexOptions.None, MatchTimeout),
        string.IsNullOrEmpty(options.FramePattern) ? null : new Regex(options.FramePattern, RegexOptions.None, MatchTimeout),
        sheen: true);

    /// <summary>Exactly the nodes, meshes and materials whose names match <paramref name="pattern"/>: no hard words, no sheen.</summary>
    public static ClothRule Matching(string pattern) => Matching(new Regex(pattern, RegexOptions.None, MatchTimeout));

    public static ClothRule Matching(Regex pattern) => new(pattern, null, sheen: false);

    /// <summary>
    /// The primitives of node <paramref name="index"/> that are cloth, by their index in its mesh; empty when the node
    /// is no cloth part (no mesh, a hard name, or nothing of cloth).
    /// </summary>
    public IReadOnlyList<int> ClothPrimitives(JsonObject json, int index)
    {
        var nodes = json["nodes"] as JsonArray ?? [];
        if (nodes.ElementAtOrDefault(index) is not JsonObject node
            || node["mesh"] is not JsonValue meshIndex || !meshIndex.TryGetValue<int>(out var m)
            || (json["meshes"] as JsonArray ?? []).ElementAtOrDefault(m) is not JsonObject mesh)
        {
            return [];
        }

        var nodeName = Text(node["name"]) ?? $"Node{index}";
        var meshName = Text(mesh["name"]);
        if (IsHard(nodeName))
        {
            return [];
        }

        var byName = IsFabric(nodeName) || (meshName is not null && IsFabric(meshName) && !IsHard(meshName));
        var materials = json["materials"] as JsonArray ?? [];
        var primitives = (mesh["primitives"] as JsonArray ?? []).ToList();
        var result = new List<int>();
        for (var p = 0; p < primitives.Count; p++)
        {
            var material = primitives[p]?["material"] is JsonValue v && v.TryGetValue<int>(out var k) ? materials.ElementAtOrDefault(k) as JsonObject : null;
            var materialName = material is null ? null : Text(material["name"]);
            var hardMaterial = materialName is not null && IsHard(materialName);
            var clothMaterial = material is not null && !hardMaterial
                && ((materialName is not null && IsFabric(materialName)) || (sheen && material["extensions"]?["KHR_materials_sheen"] is JsonObject));
            if (byName ? !hardMaterial : clothMaterial)
            {
                result.Add(p);
            }
        }

        return result;
    }

    private bool IsFabric(string name) => cloth.IsMatch(name);

    private bool IsHard(string name) => frame?.IsMatch(name) ?? false;

    private static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0 ? s : null;
}
