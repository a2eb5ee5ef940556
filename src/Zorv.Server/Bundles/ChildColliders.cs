using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace Zorv.Server.Bundles;

/// <summary>
/// Gathers the cloth nodes of a glTF binary into part groups for the viewer's dressing (see
/// <see cref="BundleImporter.AddChildColliders"/>): the cloth nodes that share a parent become the direct children of a
/// new group node in their place, named <see cref="DressableModelBuilder.GroupName"/> (made unique in the file), which draws
/// nothing and carries a collider enclosing them (their triangles pushed outwards along the normals by
/// <see cref="ShellShare"/> of the group's size). After them a <see cref="DressableModelBuilder.CollidersName"/> node holds,
/// per cloth node, a collider on the Child layer with the node's name, mesh and transform that is not drawn either.
/// </summary>
internal static class ChildColliders
{
    /// <summary>How far the group's collider lies outside its cloth, as a share of the group's bounding-box diagonal.</summary>
    public const float ShellShare = 0.004f;

    public static (GlbContainer Container, IReadOnlyList<PackedPart> Added) Add(GlbContainer container, ModelRoot model, IReadOnlyList<PackedPart> parts)
    {
        var json = container.Json;
        var nodes = json["nodes"] as JsonArray ?? [];
        var buffers = json["buffers"] as JsonArray;
        if (container.Binary is null || buffers is null || buffers.Count == 0 || buffers[0]?["uri"] is not null)
        {
            return (container, []);
        }

        var taken = nodes.OfType<JsonObject>().Select(n => n["name"]?.GetValue<string>()).OfType<string>().ToHashSet(StringComparer.Ordinal);
        var binary = new MemoryStream();
        binary.Write(container.Binary);
        var added = new List<PackedPart>();
        var count = nodes.Count;

        // Cloth nodes that can be dressed, gathered by the list that holds them: their parent's children or a scene's nodes.
        var groups = new Dictionary<JsonArray, List<int>>(ReferenceEqualityComparer.Instance);
        for (var n = 0; n < count; n++)
        {
            // Animated and skinned parts too: the viewer draws every part in the pose the file gives, which the colliders copy.
            if (parts[n].Layer != PartLayers.Cloth || nodes[n] is not JsonObject node || node["mesh"] is not JsonValue
                || HoldingList(json, n) is not { } holder)
            {
                continue;
            }

            if (!groups.TryGetValue(holder, out var members))
            {
                groups[holder] = members = [];
            }

            members.Add(n);
        }

        foreach (var (holder, members) in groups)
        {
            var shell = AddShellMesh(json, binary, model, members);
            if (shell is null)
            {
                continue;
            }

            var colliders = new JsonArray();
            foreach (var n in members)
            {
                var node = (JsonObject)nodes[n]!;

                // The viewer names an unnamed node after its index; the collider must carry the same name.
                var name = node["name"]?.GetValue<string>() ?? $"Node{n}";
                node["name"] = name;
                var collider = new JsonObject { ["name"] = name, ["mesh"] = node["mesh"]!.DeepClone() };
                foreach (var key in new[] { "matrix", "translation", "rotation", "scale" })
                {
                    if (node[key] is { } value)
                    {
                        collider[key] = value.DeepClone();
                    }
                }

                PartLayers.Apply(collider, PartLayers.Child, collider: true, renderer: false);
                PartLayers.Apply(node, PartLayers.Cloth, collider: false);
                nodes.Add(collider);
                colliders.Add(nodes.Count - 1);
                added.Add(new PackedPart(name, PartLayers.Child));
            }

            var collidersNode = new JsonObject { ["name"] = DressableModelBuilder.CollidersName, ["children"] = colliders };
            PartLayers.Apply(collidersNode, PartLayers.Default);
            nodes.Add(collidersNode);

            var groupName = ClothSplit.Unique(DressableModelBuilder.GroupName, taken);
            var children = new JsonArray([.. members.Select(m => (JsonNode)m), nodes.Count - 1]);
            var group = new JsonObject { ["name"] = groupName, ["mesh"] = shell.Value, ["children"] = children };
            PartLayers.Apply(group, PartLayers.Default, collider: true, renderer: false);
            nodes.Add(group);

            // The group takes the first member's place (so the model's first part stays first); the others leave the list.
            // The group has no transform of its own, so every member keeps its world placement.
            var at = holder.Select(i => i?.GetValue<int>()).ToList().IndexOf(members[0]);
            holder[at] = nodes.Count - 1;
            for (var i = holder.Count - 1; i >= 0; i--)
            {
                if (holder[i]?.GetValue<int>() is { } index && index != members[0] && members.Contains(index))
                {
                    holder.RemoveAt(i);
                }
            }

            added.Add(new PackedPart(DressableModelBuilder.CollidersName, PartLayers.Default));
            added.Add(new PackedPart(groupName, PartLayers.Default));
        }

        buffers[0]!["byteLength"] = binary.Length;
        return (new GlbContainer(json, binary.ToArray()), added);
    }

    /// <summary>The list naming node <paramref name="n"/>: its parent's children, or else the first scene that shows it.</summary>
    private static JsonArray? HoldingList(JsonObject json, int n)
    {
        var lists = (json["nodes"] as JsonArray ?? []).OfType<JsonObject>().Select(p => p["children"] as JsonArray)
            .Concat((json["scenes"] as JsonArray ?? []).OfType<JsonObject>().Select(s => s["nodes"] as JsonArray));
        return lists.OfType<JsonArray>().FirstOrDefault(l => l.Any(i => i is JsonValue v && v.TryGetValue<int>(out var k) && k == n));
    }

    /// <summary>The members' triangles in their parent's space, pushed outwards, as one mesh of one primitive per source primitive.</summary>
    private static int? AddShellMesh(JsonObject json, MemoryStream binary, ModelRoot model, List<int> members)
    {
        var pieces = new List<(Vector3[] Positions, Vector3[]? Normals, bool Mirrored, List<(int A, int B, int C)> Triangles, JsonObject Original)>();
        foreach (var n in members)
        {
            var node = model.LogicalNodes[n];
            var mesh = node.Mesh;
            var source = json["meshes"]![mesh.LogicalIndex]!["primitives"] as JsonArray ?? [];
            for (var i = 0; i < mesh.Primitives.Count; i++)
            {
                var primitive = mesh.Primitives[i];
                if (primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN)
                    || primitive.GetVertexAccessor("POSITION") is not { } positions || source[i] is not JsonObject original)
                {
                    continue;
                }

                var local = node.LocalMatrix;
                Vector3[]? normals = null;
                if (primitive.GetVertexAccessor("NORMAL") is { } normalAccessor && Matrix4x4.Invert(local, out var inverse))
                {
                    var normalMatrix = Matrix4x4.Transpose(inverse);
                    normals = normalAccessor.AsVector3Array().Select(v => Vector3.TransformNormal(v, normalMatrix)).ToArray();
                }

                pieces.Add((positions.AsVector3Array().Select(p => Vector3.Transform(p, local)).ToArray(), normals, local.GetDeterminant() < 0,
                    primitive.GetTriangleIndices().ToList(), original));
            }
        }

        if (pieces.Count == 0)
        {
            return null;
        }

        var distance = EnclosingShell.Diagonal(pieces.SelectMany(p => p.Positions)) * ShellShare;
        var primitives = new JsonArray();
        foreach (var (positions, normals, mirrored, triangles, original) in pieces)
        {
            var moved = EnclosingShell.Offset(positions, triangles, distance);
            if (Inwards(positions, moved, normals, mirrored))
            {
                moved = EnclosingShell.Offset(positions, triangles, -distance);
            }


            var copy = new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = AddAccessor(json, binary, moved) } };
            foreach (var key in new[] { "indices", "mode" })
            {
                if (original[key] is { } value)
                {
                    copy[key] = value.DeepClone();
                }
            }

            primitives.Add(copy);
        }

        var meshes = (JsonArray)json["meshes"]!;
        meshes.Add(new JsonObject { ["name"] = DressableModelBuilder.GroupName + " collider", ["primitives"] = primitives });
        return meshes.Count - 1;
    }

    /// <summary>
    /// Whether the move went into the part: against the file's own normals where it has them, else by the winding, which
    /// a mirroring transform turns around.
    /// </summary>
    private static bool Inwards(Vector3[] positions, Vector3[] moved, Vector3[]? normals, bool mirrored)
    {
        if (normals is null || normals.Length != positions.Length)
        {
            return mirrored;
        }

        var agreement = 0.0;
        for (var i = 0; i < positions.Length; i++)
        {
            agreement += Vector3.Dot(moved[i] - positions[i], normals[i]);
        }

        return agreement < 0;
    }

    private static int AddAccessor(JsonObject json, MemoryStream binary, Vector3[] values)
    {
        var min = values.Aggregate(new Vector3(float.MaxValue), Vector3.Min);
        var max = values.Aggregate(new Vector3(float.MinValue), Vector3.Max);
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
}
