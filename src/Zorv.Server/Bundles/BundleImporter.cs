using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using SharpGLTF.Schema2;

namespace Zorv.Server.Bundles;

/// <summary>One node of a packed bundle and the layer it was given.</summary>
public sealed record PackedPart(string? Name, int Layer);

public sealed record PackedBundle(byte[] Bytes, IReadOnlyList<PackedPart> Parts);

/// <summary>
/// Packs a glTF model made elsewhere into a bundle: the model stays as it is (binary buffer untouched for .glb input)
/// and each node gets the layer extras; nodes whose name, or all of whose materials, match the cloth pattern become cloth.
/// </summary>
public sealed class BundleImporter(Regex clothPattern)
{
    /// <summary>
    /// Also lay the cloth parts out for dressing one by one or all at once: the cloth parts that share a parent go under a
    /// new part group ("Body") with a collider enclosing them that is not drawn, and each gets a Child-layer collider of its
    /// name and shape under the group's "Colliders" node, while losing its own collider. Parts with skins or animations
    /// are left as they are.
    /// </summary>
    public bool AddChildColliders { get; init; }

    public PackedBundle PackFile(string sourcePath)
    {
        if (!File.Exists(sourcePath))
        {
            throw new FileNotFoundException("The model file does not exist.", sourcePath);
        }

        var extension = Path.GetExtension(sourcePath).ToLowerInvariant();
        byte[] glb = extension switch
        {
            ".glb" => File.ReadAllBytes(sourcePath),
            // A .gltf names its buffers and images as separate files or data URIs; load them all and write one GLB.
            ".gltf" => ModelRoot.Load(sourcePath, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix }).WriteGLB().ToArray(),
            _ => throw new InvalidDataException("Only .glb and .gltf model files can be imported."),
        };
        return Pack(glb);
    }

    public PackedBundle Pack(byte[] glb)
    {
        // Loading it once checks that the viewer's reader will take the file (structure, buffers, required extensions).
        var model = ModelRoot.ParseGLB(glb, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix });

        var container = GlbContainer.Parse(glb);
        var nodes = container.Json["nodes"] as JsonArray ?? [];
        var meshes = container.Json["meshes"] as JsonArray ?? [];
        var materials = container.Json["materials"] as JsonArray ?? [];
        var parts = new List<PackedPart>();
        foreach (var node in nodes.OfType<JsonObject>())
        {
            var name = node["name"]?.GetValue<string>();
            var layer = IsCloth(node, name, meshes, materials) ? PartLayers.Cloth : PartLayers.Default;
            PartLayers.Apply(node, layer);
            parts.Add(new PackedPart(name, layer));
        }

        if (AddChildColliders)
        {
            (container, var added) = ChildColliders.Add(container, model, parts);
            parts.AddRange(added);
        }

        return new PackedBundle(container.ToBytes(), parts);
    }

    private bool IsCloth(JsonObject node, string? name, JsonArray meshes, JsonArray materials)
    {
        if (name is not null && clothPattern.IsMatch(name))
        {
            return true;
        }

        if (node["mesh"] is not JsonValue meshIndex || meshes.ElementAtOrDefault(meshIndex.GetValue<int>()) is not JsonObject mesh)
        {
            return false;
        }

        var materialNames = (mesh["primitives"] as JsonArray ?? [])
            .OfType<JsonObject>()
            .Select(p => p["material"] is JsonValue m ? materials.ElementAtOrDefault(m.GetValue<int>())?["name"]?.GetValue<string>() : null)
            .ToList();
        return materialNames.Count > 0 && materialNames.All(m => m is not null && clothPattern.IsMatch(m));
    }
}
