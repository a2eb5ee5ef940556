using System.Numerics;
using System.Text.Json.Nodes;

namespace Zorv.Server.Bundles;

/// <summary>Wraps cloth nodes of a glTF document in same-named Child-layer collider nodes (see <see cref="BundleImporter.AddChildColliders"/>).</summary>
internal static class ChildColliders
{
    public static IEnumerable<PackedPart> Add(JsonObject json, IReadOnlyList<PackedPart> parts)
    {
        var nodes = json["nodes"] as JsonArray ?? [];
        var animated = (json["animations"] as JsonArray ?? []).OfType<JsonObject>()
            .SelectMany(a => (a["channels"] as JsonArray ?? []).OfType<JsonObject>())
            .Select(c => c["target"]?["node"]?.GetValue<int>() ?? -1)
            .ToHashSet();
        var added = new List<PackedPart>();
        var count = nodes.Count;
        for (var n = 0; n < count; n++)
        {
            if (parts[n].Layer != PartLayers.Cloth || nodes[n] is not JsonObject node || node["mesh"] is not JsonValue mesh
                || node["skin"] is not null || animated.Contains(n) || MeshCentre(json, mesh.GetValue<int>()) is not { } centre)
            {
                continue;
            }

            var shrink = Matrix4x4.CreateScale(DressableModelBuilder.HullScale, centre);
            Matrix4x4.Invert(shrink, out var grow);
            var hull = new JsonObject
            {
                ["mesh"] = mesh.GetValue<int>(),
                ["matrix"] = ToJson(shrink * LocalMatrix(node)),
                ["children"] = new JsonArray(n),
            };
            if (node["name"] is { } name)
            {
                hull["name"] = name.DeepClone();
            }

            PartLayers.Apply(hull, PartLayers.Child, collider: true);

            foreach (var key in new[] { "translation", "rotation", "scale" })
            {
                node.Remove(key);
            }

            node["matrix"] = ToJson(grow);
            PartLayers.Apply(node, PartLayers.Cloth, collider: false);
            nodes.Add(hull);
            Replace(json, n, nodes.Count - 1);
            added.Add(new PackedPart(parts[n].Name, PartLayers.Child));
        }

        return added;
    }

    /// <summary>Puts the hull where the cloth node was: in its parent's children or among a scene's top-level nodes.</summary>
    private static void Replace(JsonObject json, int old, int replacement)
    {
        var lists = (json["nodes"] as JsonArray ?? []).OfType<JsonObject>().Select(n => n["children"] as JsonArray)
            .Concat((json["scenes"] as JsonArray ?? []).OfType<JsonObject>().Select(s => s["nodes"] as JsonArray));
        foreach (var list in lists.OfType<JsonArray>())
        {
            if (ReferenceEquals(list, (json["nodes"] as JsonArray)?[replacement]?["children"]))
            {
                continue;
            }

            for (var i = 0; i < list.Count; i++)
            {
                if (list[i]?.GetValue<int>() == old)
                {
                    list[i] = replacement;
                }
            }
        }
    }

    private static Vector3? MeshCentre(JsonObject json, int meshIndex)
    {
        var accessors = json["accessors"] as JsonArray ?? [];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var found = false;
        foreach (var primitive in (json["meshes"]?[meshIndex]?["primitives"] as JsonArray ?? []).OfType<JsonObject>())
        {
            var index = primitive["attributes"]?["POSITION"]?.GetValue<int>();
            if (index is null || accessors[index.Value] is not JsonObject accessor
                || accessor["min"] is not JsonArray lo || accessor["max"] is not JsonArray hi || lo.Count != 3 || hi.Count != 3)
            {
                continue;
            }

            min = Vector3.Min(min, new Vector3(F(lo[0]), F(lo[1]), F(lo[2])));
            max = Vector3.Max(max, new Vector3(F(hi[0]), F(hi[1]), F(hi[2])));
            found = true;
        }

        return found ? (min + max) / 2 : null;
    }

    /// <summary>A node's local matrix in System.Numerics' row-vector order, from "matrix" or from T, R, S.</summary>
    private static Matrix4x4 LocalMatrix(JsonObject node)
    {
        if (node["matrix"] is JsonArray m && m.Count == 16)
        {
            return new Matrix4x4(
                F(m[0]), F(m[1]), F(m[2]), F(m[3]), F(m[4]), F(m[5]), F(m[6]), F(m[7]),
                F(m[8]), F(m[9]), F(m[10]), F(m[11]), F(m[12]), F(m[13]), F(m[14]), F(m[15]));
        }

        var t = node["translation"] is JsonArray ta && ta.Count == 3 ? new Vector3(F(ta[0]), F(ta[1]), F(ta[2])) : Vector3.Zero;
        var r = node["rotation"] is JsonArray ra && ra.Count == 4 ? new Quaternion(F(ra[0]), F(ra[1]), F(ra[2]), F(ra[3])) : Quaternion.Identity;
        var s = node["scale"] is JsonArray sa && sa.Count == 3 ? new Vector3(F(sa[0]), F(sa[1]), F(sa[2])) : Vector3.One;
        return Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(t);
    }

    /// <summary>glTF lists a matrix column by column, which is System.Numerics' row-vector matrix row by row.</summary>
    private static JsonArray ToJson(Matrix4x4 m) =>
        new(m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44);

    private static float F(JsonNode? n) => n?.GetValue<float>() ?? 0f;
}
