/*
 * Parses a GLB bundle and answers geometric questions about it for the tests. Node extras decide a
 * node's layer, whether it collides and whether it is drawn; WorldTriangles turns its mesh into
 * world-space triangles, and Raycast tests these one by one to find the node that a ray meets
 * first. The class keeps no state, and triangles are computed again on each call.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace Zorv.Server.Tests.Support;

/// <summary>Reads a bundle back the way the viewer's loader does: layers and colliders from node extras.</summary>
public static class BundleReader
{
    public static ModelRoot Parse(byte[] bytes) => ModelRoot.ParseGLB(bytes, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix });

    /// <summary>
    /// A node without extras, or without a "layer" value in them, is on layer 0.
    /// </summary>
    public static int Layer(Node node) => node.Extras is JsonObject o && o["layer"] is JsonValue v ? v.GetValue<int>() : 0;

    /// <summary>
    /// A mesh node collides by default; only an explicit "collider": false turns that off. A node
    /// without a mesh has no collider whatever its extras say.
    /// </summary>
    public static bool HasCollider(Node node) =>
        node.Mesh is not null && !(node.Extras is JsonObject o && o["collider"] is JsonValue v && !v.GetValue<bool>());

    /// <summary>Whether the viewer draws the node: a mesh node unless its extras say "renderer": false.</summary>
    public static bool IsDrawn(Node node) =>
        node.Mesh is not null && !(node.Extras is JsonObject o && o["renderer"] is JsonValue v && !v.GetValue<bool>());

    public static IEnumerable<Node> SceneNodes(ModelRoot model) => model.DefaultScene.VisualChildren.SelectMany(Descendants);

    /// <summary>
    /// The node itself comes first, then each child's whole subtree in order.
    /// </summary>
    public static IEnumerable<Node> Descendants(Node node) => new[] { node }.Concat(node.VisualChildren.SelectMany(Descendants));

    public static IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> WorldTriangles(Node node)
    {
        if (node.Mesh is null)
        {
            yield break;
        }

        var world = node.WorldMatrix;
        foreach (var primitive in node.Mesh.Primitives)
        {
            var positions = primitive.GetVertexAccessor("POSITION").AsVector3Array();
            foreach (var (a, b, c) in primitive.GetTriangleIndices())
            {
                yield return (Vector3.Transform(positions[a], world), Vector3.Transform(positions[b], world), Vector3.Transform(positions[c], world));
            }
        }
    }

    public static int TriangleCount(IEnumerable<Node> nodes) => nodes.Sum(n => n.Mesh?.Primitives.Sum(p => p.GetTriangleIndices().Count()) ?? 0);

    public static (Vector3 Min, Vector3 Max) WorldBounds(IEnumerable<Node> nodes)
    {
        // The limits start inverted so that the first point replaces both. If no node has a mesh
        // they are returned that way, with Min above Max.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var node in nodes.Where(n => n.Mesh is not null))
        {
            var world = node.WorldMatrix;
            foreach (var p in node.Mesh!.Primitives.SelectMany(p => p.GetVertexAccessor("POSITION").AsVector3Array()))
            {
                var w = Vector3.Transform(p, world);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }

        return (min, max);
    }

    /// <summary>Nearest hit of a ray on the colliders (or the drawn meshes) of the nodes that pass <paramref name="layerFilter"/> (both faces count).</summary>
    public static Node? Raycast(IEnumerable<Node> nodes, Vector3 origin, Vector3 direction, Func<int, bool> layerFilter, bool drawnInstead = false)
    {
        Node? best = null;
        var bestT = float.MaxValue;
        foreach (var node in nodes.Where(n => (drawnInstead ? IsDrawn(n) : HasCollider(n)) && layerFilter(Layer(n))))
        {
            foreach (var (a, b, c) in WorldTriangles(node))
            {
                // Distances are multiples of the direction's length, which is comparable because
                // each triangle meets the same ray. On a tie the earlier node stays.
                if (Intersect(origin, direction, a, b, c) is { } t && t < bestT)
                {
                    bestT = t;
                    best = node;
                }
            }
        }

        return best;
    }

    private static float? Intersect(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        // The determinant is near zero when the ray runs parallel to the triangle or the triangle
        // has no area. Its sign is ignored, so hits from behind count as well.
        if (MathF.Abs(det) < 1e-12f)
        {
            return null;
        }

        var s = o - a;
        var u = Vector3.Dot(s, p) / det;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(d, q) / det;
        var t = Vector3.Dot(e2, q) / det;
        // u and v are the weights of b and c, so the point is inside, edges included, when neither
        // is negative and their sum is at most 1; t > 0 drops hits behind the origin. With a =
        // (0,0,0), b = (1,0,0), c = (0,1,0), a ray from (0.25,0.25,1) along (0,0,-1) gives u = v =
        // 0.25 and t = 1.
        return u >= 0 && v >= 0 && u + v <= 1 && t > 0 ? t : null;
    }
}
