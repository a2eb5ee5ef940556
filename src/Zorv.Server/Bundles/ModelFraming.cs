using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace Zorv.Server.Bundles;

/// <summary>
/// Fits a model into the viewer's standard frame: the viewer puts every model at the origin in front of a fixed camera,
/// so the bundle carries the scale and place that make the model fill the view the way the demo sofa does.
/// </summary>
/// <remarks>
/// The frame is the demo sofa's: 2 m wide (x) and 0.9 m tall (y), and no deeper (z) than it is wide, since the camera
/// looks along z. The model is scaled evenly until its box touches the frame, centred on x and z, and stood on the
/// floor line (y = 0). Its front stays glTF's +z, which the viewer turns towards the camera. The scale and move go into
/// the scene's top nodes, so every part keeps its place in the model.
/// </remarks>
public static class ModelFraming
{
    /// <summary>Width, height and depth of the standard frame, in metres.</summary>
    public static readonly Vector3 StandardFrame = new(2.0f, 0.9f, 2.0f);

    /// <summary>Sides shorter than this (a flat picture's depth) do not limit the scale.</summary>
    private const float FlatSide = 1e-6f;

    /// <summary>The box around every drawn mesh of the default scene, in the file's space; null when nothing is drawn.</summary>
    public static (Vector3 Min, Vector3 Max)? DrawnBounds(ModelRoot model)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var any = false;
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        foreach (var node in scene?.VisualChildren.SelectMany(Descendants) ?? [])
        {
            if (node.Mesh is null || (node.Extras is JsonObject extras && extras["renderer"] is JsonValue r && r.TryGetValue<bool>(out var drawn) && !drawn))
            {
                continue;
            }

            var world = node.WorldMatrix;
            foreach (var primitive in node.Mesh.Primitives)
            {
                if (primitive.GetVertexAccessor("POSITION") is not { } positions)
                {
                    continue;
                }

                foreach (var p in positions.AsVector3Array())
                {
                    var w = Vector3.Transform(p, world);
                    min = Vector3.Min(min, w);
                    max = Vector3.Max(max, w);
                    any = true;
                }
            }
        }

        return any && float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z) ? (min, max) : null;
    }

    /// <summary>The even scale and the move (applied after the scale) that put a box of these bounds into the frame.</summary>
    public static (float Scale, Vector3 Move) Fit(Vector3 min, Vector3 max)
    {
        var size = max - min;
        var scale = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            if (size[axis] > FlatSide)
            {
                scale = MathF.Min(scale, StandardFrame[axis] / size[axis]);
            }
        }

        if (!float.IsFinite(scale))
        {
            scale = 1f; // a single point: only moved
        }

        var centre = (min + max) / 2 * scale;
        // + 0f turns a negative zero into zero, so the report never prints "-0".
        return (scale, new Vector3(0f - centre.X, 0f - (min.Y * scale), 0f - centre.Z));
    }

    /// <summary>Puts <paramref name="scale"/> then <paramref name="move"/> in front of the transform of each top node of the default scene.</summary>
    public static void Apply(JsonObject json, float scale, Vector3 move)
    {
        var scenes = json["scenes"] as JsonArray ?? [];
        var sceneIndex = json["scene"] is JsonValue s && s.TryGetValue<int>(out var k) ? k : 0;
        var nodes = json["nodes"] as JsonArray ?? [];
        if (scenes.ElementAtOrDefault(sceneIndex)?["nodes"] is not JsonArray top)
        {
            return;
        }

        var done = new HashSet<int>();
        foreach (var entry in top)
        {
            if (entry is not JsonValue v || !v.TryGetValue<int>(out var index) || !done.Add(index) || nodes.ElementAtOrDefault(index) is not JsonObject node)
            {
                continue;
            }

            if (node["matrix"] is JsonArray { Count: 16 } matrix)
            {
                // Column-major: each column (x, y, z, w) becomes (s·x + mx·w, s·y + my·w, s·z + mz·w, w).
                var m = matrix.Select(e => e!.GetValue<float>()).ToArray();
                for (var c = 0; c < 4; c++)
                {
                    var w = m[(c * 4) + 3];
                    m[c * 4] = (scale * m[c * 4]) + (move.X * w);
                    m[(c * 4) + 1] = (scale * m[(c * 4) + 1]) + (move.Y * w);
                    m[(c * 4) + 2] = (scale * m[(c * 4) + 2]) + (move.Z * w);
                }

                node["matrix"] = new JsonArray([.. m.Select(x => (JsonNode)x)]);
                continue;
            }

            // T·R·S after an even scale and a move: the rotation commutes with the even scale.
            var t = ReadVector(node["translation"], Vector3.Zero);
            var sc = ReadVector(node["scale"], Vector3.One);
            var moved = (t * scale) + move;
            var scaled = sc * scale;
            node["translation"] = new JsonArray(moved.X, moved.Y, moved.Z);
            node["scale"] = new JsonArray(scaled.X, scaled.Y, scaled.Z);
        }
    }

    private static Vector3 ReadVector(JsonNode? node, Vector3 fallback) =>
        node is JsonArray { Count: 3 } a ? new Vector3(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>()) : fallback;

    private static IEnumerable<Node> Descendants(Node node) => new[] { node }.Concat(node.VisualChildren.SelectMany(Descendants));
}
