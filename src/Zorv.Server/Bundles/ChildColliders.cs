using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace Zorv.Server.Bundles;

/// <summary>
/// Wraps the cloth nodes of a glTF binary in same-named collider nodes on the Child layer (see
/// <see cref="BundleImporter.AddChildColliders"/>). The collider draws the part's triangles moved inwards along their
/// normals by a small fraction of the part's size, so it stays hidden under a closed surface of any shape.
/// </summary>
internal static class ChildColliders
{
    /// <summary>How far the collider lies under the surface, as a share of the mesh's bounding-box diagonal.</summary>
    public const float InsetShare = 0.004f;

    public static (GlbContainer Container, IReadOnlyList<PackedPart> Added) Add(GlbContainer container, ModelRoot model, IReadOnlyList<PackedPart> parts)
    {
        var json = container.Json;
        var nodes = json["nodes"] as JsonArray ?? [];
        var buffers = json["buffers"] as JsonArray;
        if (container.Binary is null || buffers is null || buffers.Count == 0 || buffers[0]?["uri"] is not null)
        {
            return (container, []);
        }

        var animated = (json["animations"] as JsonArray ?? []).OfType<JsonObject>()
            .SelectMany(a => (a["channels"] as JsonArray ?? []).OfType<JsonObject>())
            .Select(c => c["target"]?["node"]?.GetValue<int>() ?? -1)
            .ToHashSet();
        var binary = new MemoryStream();
        binary.Write(container.Binary);
        var added = new List<PackedPart>();
        var count = nodes.Count;
        for (var n = 0; n < count; n++)
        {
            if (parts[n].Layer != PartLayers.Cloth || nodes[n] is not JsonObject node || node["mesh"] is not JsonValue meshValue
                || node["skin"] is not null || animated.Contains(n))
            {
                continue;
            }

            var hullMesh = AddInsetMesh(json, binary, model.LogicalMeshes[meshValue.GetValue<int>()]);
            if (hullMesh is null)
            {
                continue;
            }

            var hull = new JsonObject { ["mesh"] = hullMesh.Value, ["children"] = new JsonArray(n) };
            if (node["name"] is { } name)
            {
                hull["name"] = name.DeepClone();
            }

            // The collider takes the part's place and transform; the part under it keeps its world placement.
            foreach (var key in new[] { "matrix", "translation", "rotation", "scale" })
            {
                if (node[key] is { } value)
                {
                    hull[key] = value.DeepClone();
                    node.Remove(key);
                }
            }

            PartLayers.Apply(hull, PartLayers.Child, collider: true);
            PartLayers.Apply(node, PartLayers.Cloth, collider: false);
            nodes.Add(hull);
            Replace(json, n, nodes.Count - 1);
            added.Add(new PackedPart(parts[n].Name, PartLayers.Child));
        }

        buffers[0]!["byteLength"] = binary.Length;
        return (new GlbContainer(json, binary.ToArray()), added);
    }

    private static int? AddInsetMesh(JsonObject json, MemoryStream binary, Mesh mesh)
    {
        var primitives = new JsonArray();
        var source = json["meshes"]![mesh.LogicalIndex]!["primitives"] as JsonArray ?? [];
        for (var i = 0; i < mesh.Primitives.Count; i++)
        {
            var primitive = mesh.Primitives[i];
            if (primitive.DrawPrimitiveType != PrimitiveType.TRIANGLES || primitive.GetVertexAccessor("POSITION") is not { } positionAccessor
                || source[i] is not JsonObject original)
            {
                continue;
            }

            var positions = positionAccessor.AsVector3Array().ToArray();
            var triangles = primitive.GetTriangleIndices().ToList();
            var normals = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array().ToArray() ?? SmoothNormals(positions, triangles);
            var min = positions.Aggregate(new Vector3(float.MaxValue), Vector3.Min);
            var max = positions.Aggregate(new Vector3(float.MinValue), Vector3.Max);
            var inset = (max - min).Length() * InsetShare;
            var moved = positions.Select((p, k) => p - (SafeNormal(normals[k]) * inset)).ToArray();
            var newMin = moved.Aggregate(new Vector3(float.MaxValue), Vector3.Min);
            var newMax = moved.Aggregate(new Vector3(float.MinValue), Vector3.Max);

            var accessor = AddAccessor(json, binary, moved, newMin, newMax);
            var copy = new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = accessor } };
            foreach (var key in new[] { "indices", "material", "mode" })
            {
                if (original[key] is { } value)
                {
                    copy[key] = value.DeepClone();
                }
            }

            primitives.Add(copy);
        }

        if (primitives.Count == 0)
        {
            return null;
        }

        var meshes = (JsonArray)json["meshes"]!;
        meshes.Add(new JsonObject { ["name"] = (mesh.Name ?? "part") + " collider", ["primitives"] = primitives });
        return meshes.Count - 1;
    }

    private static int AddAccessor(JsonObject json, MemoryStream binary, Vector3[] values, Vector3 min, Vector3 max)
    {
        while (binary.Length % 4 != 0)
        {
            binary.WriteByte(0);
        }

        var offset = binary.Length;
        binary.Write(MemoryMarshal.AsBytes(values.AsSpan()));
        var views = json["bufferViews"] as JsonArray ?? [];
        json["bufferViews"] = views;
        views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = values.Length * 12, ["target"] = 34962 });
        var accessors = json["accessors"] as JsonArray ?? [];
        json["accessors"] = accessors;
        accessors.Add(new JsonObject
        {
            ["bufferView"] = views.Count - 1,
            ["componentType"] = 5126,
            ["count"] = values.Length,
            ["type"] = "VEC3",
            ["min"] = new JsonArray(min.X, min.Y, min.Z),
            ["max"] = new JsonArray(max.X, max.Y, max.Z),
        });
        return accessors.Count - 1;
    }

    private static Vector3[] SmoothNormals(Vector3[] positions, List<(int A, int B, int C)> triangles)
    {
        var normals = new Vector3[positions.Length];
        foreach (var (a, b, c) in triangles)
        {
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }

        return normals;
    }

    private static Vector3 SafeNormal(Vector3 n) => n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.Zero;

    /// <summary>Puts the collider where the cloth node was: in its parent's children or among a scene's top-level nodes.</summary>
    private static void Replace(JsonObject json, int old, int replacement)
    {
        var nodes = json["nodes"] as JsonArray ?? [];
        var lists = nodes.OfType<JsonObject>().Where(n => !ReferenceEquals(n, nodes[replacement])).Select(n => n["children"] as JsonArray)
            .Concat((json["scenes"] as JsonArray ?? []).OfType<JsonObject>().Select(s => s["nodes"] as JsonArray));
        foreach (var list in lists.OfType<JsonArray>())
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i]?.GetValue<int>() == old)
                {
                    list[i] = replacement;
                }
            }
        }
    }
}
