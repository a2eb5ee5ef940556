using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace Zorv.Server.Bundles;

/// <summary>One node of a packed bundle and the layer it was given.</summary>
public sealed record PackedPart(string? Name, int Layer);

/// <summary>
/// What the import did with the model's own parts: those it marked as cloth (with how many of their primitives, when
/// it parted the others off), those it left, and the framing it applied (scale 1 and no move with the transform kept).
/// </summary>
public sealed record ImportReport(IReadOnlyList<string> ClothParts, IReadOnlyList<string> LeftParts, float Scale, Vector3 Move)
{
    public static ImportReport None { get; } = new([], [], 1f, Vector3.Zero);
}

public sealed record PackedBundle(byte[] Bytes, IReadOnlyList<PackedPart> Parts)
{
    public ImportReport Report { get; init; } = ImportReport.None;
}

/// <summary>
/// Packs a glTF model made elsewhere into a bundle the viewer shows and dresses: nodes found by the cloth rule go on
/// the cloth layer (their primitives that are not cloth parted off into a frame part), the cloth is laid out so a tap
/// on any cloth part dresses it in both modes, and the model is framed for the viewer's camera. Everything else in
/// the file is kept as the source had it; a .glb keeps its binary chunk byte for byte, with the collider data after it.
/// </summary>
public sealed class BundleImporter(ClothRule clothRule)
{
    /// <summary>
    /// Lays the cloth parts out for dressing one by one or all at once: the cloth parts that share a parent go under a
    /// new part group ("Body") with a collider enclosing them that is not drawn, and each gets a Child-layer collider of its
    /// name and shape under the group's "Colliders" node, while losing its own collider. On by default.
    /// </summary>
    public bool AddChildColliders { get; init; } = true;

    /// <summary>Scales and moves the model into the viewer's standard frame (<see cref="ModelFraming"/>); off keeps it as authored.</summary>
    public bool Frame { get; init; } = true;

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
            ".gltf" => GltfSource.ToGlb(sourcePath),
            _ => throw new InvalidDataException("Only .glb and .gltf model files can be imported."),
        };
        return Pack(glb);
    }

    public PackedBundle Pack(byte[] glb)
    {
        // Loading it once checks that the viewer's reader will take the file (structure, buffers, required extensions).
        var model = ModelRoot.ParseGLB(glb, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix });
        var bounds = ModelFraming.DrawnBounds(model);

        var container = GlbContainer.Parse(glb);
        var json = container.Json;
        var nodes = json["nodes"] as JsonArray ?? [];
        var taken = nodes.OfType<JsonObject>().Select(n => n["name"]?.GetValue<string>()).OfType<string>().ToHashSet(StringComparer.Ordinal);
        var sourceCount = nodes.Count;
        var layers = new int[sourceCount];
        var clothParts = new List<string>();
        var leftParts = new List<string>();
        var frames = new List<int>();
        for (var n = 0; n < sourceCount; n++)
        {
            if (nodes[n] is not JsonObject node)
            {
                continue;
            }

            var name = node["name"]?.GetValue<string>() ?? $"Node{n}";
            var primitiveCount = (json["meshes"] as JsonArray)?.ElementAtOrDefault(node["mesh"]?.GetValue<int>() ?? -1)?["primitives"] is JsonArray p ? p.Count : 0;
            var cloth = clothRule.ClothPrimitives(json, n);
            layers[n] = cloth.Count > 0 ? PartLayers.Cloth : PartLayers.Default;
            PartLayers.Apply(node, layers[n]);
            if (cloth.Count > 0 && cloth.Count < primitiveCount)
            {
                frames.Add(ClothSplit.Split(json, n, cloth, taken));
                clothParts.Add($"{name} ({cloth.Count} of {primitiveCount} primitives)");
            }
            else if (cloth.Count > 0)
            {
                clothParts.Add(name);
            }
            else if (primitiveCount > 0)
            {
                leftParts.Add(name);
            }
        }

        var parts = Enumerable.Range(0, nodes.Count)
            .Select(n => new PackedPart(nodes[n]?["name"]?.GetValue<string>(), n < sourceCount ? layers[n] : PartLayers.Default))
            .ToList();
        if (AddChildColliders && clothParts.Count > 0)
        {
            // The grouping reads the cloth meshes as they are now, after the split.
            var current = frames.Count > 0 ? ModelRoot.ParseGLB(container.ToBytes(), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix }) : model;
            (container, var added) = ChildColliders.Add(container, current, parts);
            parts.AddRange(added);
        }

        var (scale, move) = (1f, Vector3.Zero);
        if (Frame && bounds is var (min, max))
        {
            (scale, move) = ModelFraming.Fit(min, max);
            ModelFraming.Apply(container.Json, scale, move);
        }

        return new PackedBundle(container.ToBytes(), parts) { Report = new ImportReport(clothParts, leftParts, scale, move) };
    }
}
