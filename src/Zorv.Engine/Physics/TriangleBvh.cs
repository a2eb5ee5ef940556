using System.Numerics;
using Zorv.Engine.Rendering;

namespace Zorv.Engine.Physics;

/// <summary>
/// A bounding-volume tree over a mesh's triangles in local space, for ray casts. Built once per mesh version and cached
/// on the mesh; nodes are flat arrays so a 300k-triangle mesh builds in a fraction of a second.
/// </summary>
internal sealed class TriangleBvh
{
    private const int LeafSize = 4;

    private readonly Vector3[] vertices;
    private readonly int[] indices;
    private readonly int[] order;
    private readonly List<Node> nodes = [];

    private TriangleBvh(Mesh mesh)
    {
        vertices = mesh.Vertices;
        indices = mesh.Indices;
        Version = mesh.Version;
        var count = indices.Length / 3;
        order = new int[count];
        var centroids = new Vector3[count];
        var mins = new Vector3[count];
        var maxs = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            order[i] = i;
            var a = Vertex(i, 0);
            var b = Vertex(i, 1);
            var c = Vertex(i, 2);
            mins[i] = Vector3.Min(a, Vector3.Min(b, c));
            maxs[i] = Vector3.Max(a, Vector3.Max(b, c));
            centroids[i] = (mins[i] + maxs[i]) * 0.5f;
        }

        if (count > 0)
        {
            Build(0, count, centroids, mins, maxs);
        }
    }

    public int Version { get; }

    public int NodeCount => nodes.Count;

    /// <summary>The tree for <paramref name="mesh"/>, built now or taken from the cache when the mesh has not changed.</summary>
    public static TriangleBvh For(Mesh mesh)
    {
        if (mesh.PhysicsCache is TriangleBvh cached && cached.Version == mesh.Version && ReferenceEquals(cached.vertices, mesh.Vertices) && ReferenceEquals(cached.indices, mesh.Indices))
        {
            return cached;
        }

        var built = new TriangleBvh(mesh);
        mesh.PhysicsCache = built;
        return built;
    }

    /// <summary>Nearest triangle hit by origin + t·dir with t in [0, maxT]; faces count from both sides.</summary>
    public bool Raycast(Vector3 origin, Vector3 dir, float maxT, out float bestT, out int bestTriangle, out Vector3 bary)
    {
        bestT = maxT;
        bestTriangle = -1;
        bary = default;
        if (nodes.Count == 0)
        {
            return false;
        }

        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        Span<int> stack = stackalloc int[64];
        var sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            var node = nodes[stack[--sp]];
            if (!SlabHit(node.Min, node.Max, origin, inv, bestT, out _))
            {
                continue;
            }

            if (node.Count > 0)
            {
                for (var i = node.Start; i < node.Start + node.Count; i++)
                {
                    var tri = order[i];
                    if (IntersectTriangle(origin, dir, Vertex(tri, 0), Vertex(tri, 1), Vertex(tri, 2), out var t, out var u, out var v) && t <= bestT)
                    {
                        bestT = t;
                        bestTriangle = tri;
                        bary = new Vector3(1f - u - v, u, v);
                    }
                }

                continue;
            }

            // Visit the nearer child first so that the far one is usually culled by the hit found there.
            var left = nodes[node.Left];
            var right = nodes[node.Right];
            var hitL = SlabHit(left.Min, left.Max, origin, inv, bestT, out var tl);
            var hitR = SlabHit(right.Min, right.Max, origin, inv, bestT, out var tr);
            if (sp + 2 > stack.Length)
            {
                // Deeper than the stack (degenerate input): continue on the heap.
                stack = Grow(stack);
            }

            if (hitL && hitR)
            {
                if (tl <= tr)
                {
                    stack[sp++] = node.Right;
                    stack[sp++] = node.Left;
                }
                else
                {
                    stack[sp++] = node.Left;
                    stack[sp++] = node.Right;
                }
            }
            else if (hitL)
            {
                stack[sp++] = node.Left;
            }
            else if (hitR)
            {
                stack[sp++] = node.Right;
            }
        }

        return bestTriangle >= 0;
    }

    /// <summary>Möller–Trumbore ray/triangle test; both faces count. <paramref name="t"/> is in units of <paramref name="dir"/>.</summary>
    public static bool IntersectTriangle(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, Vector3 c, out float t, out float u, out float v)
    {
        t = u = v = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(dir, e2);
        var det = Vector3.Dot(e1, p);
        // No fixed epsilon: it would make tiny triangles (small model parts) unhittable. A ray in the triangle's plane
        // gives det = 0; a det so small that its inverse overflows counts as parallel too.
        var invDet = 1f / det;
        if (det == 0f || !float.IsFinite(invDet))
        {
            return false;
        }

        var s = origin - a;
        u = Vector3.Dot(s, p) * invDet;
        if (u < 0f || u > 1f)
        {
            return false;
        }

        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(dir, q) * invDet;
        if (v < 0f || u + v > 1f)
        {
            return false;
        }

        t = Vector3.Dot(e2, q) * invDet;
        return t >= 0f;
    }

    public Vector3 FaceNormal(int triangle) =>
        Vector3.Cross(Vertex(triangle, 1) - Vertex(triangle, 0), Vertex(triangle, 2) - Vertex(triangle, 0));

    private static Span<int> Grow(Span<int> stack)
    {
        var bigger = new int[stack.Length * 2];
        stack.CopyTo(bigger);
        return bigger;
    }

    private static bool SlabHit(Vector3 min, Vector3 max, Vector3 origin, Vector3 inv, float maxT, out float entry)
    {
        var t1 = (min - origin) * inv;
        var t2 = (max - origin) * inv;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        // NaN (0 · ∞ on a slab face) compares false everywhere; MathF.Max/Min propagate it, so guard explicitly.
        var near = Max(Max(lo.X, lo.Y), Max(lo.Z, 0f));
        var far = Min(Min(hi.X, hi.Y), Min(hi.Z, maxT));
        entry = near;
        return near <= far;
    }

    private static float Max(float a, float b) => a > b || float.IsNaN(b) ? a : b;

    private static float Min(float a, float b) => a < b || float.IsNaN(b) ? a : b;

    private Vector3 Vertex(int triangle, int corner) => vertices[indices[(triangle * 3) + corner]];

    private int Build(int start, int count, Vector3[] centroids, Vector3[] mins, Vector3[] maxs)
    {
        var index = nodes.Count;
        nodes.Add(default);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var cmin = min;
        var cmax = max;
        for (var i = start; i < start + count; i++)
        {
            var tri = order[i];
            min = Vector3.Min(min, mins[tri]);
            max = Vector3.Max(max, maxs[tri]);
            cmin = Vector3.Min(cmin, centroids[tri]);
            cmax = Vector3.Max(cmax, centroids[tri]);
        }

        var extent = cmax - cmin;
        var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        var axisExtent = axis == 0 ? extent.X : axis == 1 ? extent.Y : extent.Z;
        if (count <= LeafSize || axisExtent <= 0f)
        {
            nodes[index] = new Node(min, max, start, count, -1, -1);
            return index;
        }

        // Split at the middle of the centroids' extent; when that leaves one side empty, split the count in half.
        var split = Component(cmin, axis) + (axisExtent * 0.5f);
        int lo = start, hi = start + count - 1;
        while (lo <= hi)
        {
            if (Component(centroids[order[lo]], axis) < split)
            {
                lo++;
            }
            else
            {
                (order[lo], order[hi]) = (order[hi], order[lo]);
                hi--;
            }
        }

        var leftCount = lo - start;
        if (leftCount == 0 || leftCount == count)
        {
            var ax = axis;
            Array.Sort(order, start, count, Comparer<int>.Create((x, y) => Component(centroids[x], ax).CompareTo(Component(centroids[y], ax))));
            leftCount = count / 2;
        }

        var l = Build(start, leftCount, centroids, mins, maxs);
        var r = Build(start + leftCount, count - leftCount, centroids, mins, maxs);
        nodes[index] = new Node(min, max, 0, 0, l, r);
        return index;
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private readonly record struct Node(Vector3 Min, Vector3 Max, int Start, int Count, int Left, int Right);
}
