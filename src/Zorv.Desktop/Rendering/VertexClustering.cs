using System.Numerics;
using Zorv.Engine.Rendering;

namespace Zorv.Desktop.Rendering;

/// <summary>
/// A coarser copy of a triangle mesh's shape by vertex clustering: the vertices inside one cube of a grid become one
/// vertex at their mean, triangles whose corners fall into fewer than three cubes vanish, and triangles that come out
/// with the same corners are kept once. Positions only: for passes that need the shape and nothing else (the contact
/// shadow's caster map), where a vertex may move by up to a cube's diagonal.
/// </summary>
/// <remarks>Pure and thread-safe: it reads the arrays it is given and returns new ones, so it runs on a pool thread.</remarks>
public static class VertexClustering
{
    /// <summary>Most cubes along one axis: a cube coordinate takes 21 bits of the grid key.</summary>
    public const int MaxCellsPerAxis = 1 << 20;

    /// <summary>The clustered shape: positions, a triangle list and the runs of it that each sub-mesh keeps.</summary>
    public sealed record Result(Vector3[] Positions, int[] Indices, SubMesh[] SubMeshes)
    {
        public int TriangleCount => Indices.Length / 3;
    }

    /// <summary>
    /// Clusters <paramref name="positions"/> in cubes of <paramref name="cell"/> (made larger where the mesh would need
    /// more than <see cref="MaxCellsPerAxis"/> of them along an axis). Each sub-mesh keeps its own triangles, in their
    /// order and winding; triangles naming a vertex outside the mesh or a position that is not finite are dropped.
    /// </summary>
    public static Result Simplify(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices, IReadOnlyList<SubMesh> subMeshes, float cell)
    {
        ArgumentNullException.ThrowIfNull(subMeshes);
        if (!(cell > 0f) || !float.IsFinite(cell))
        {
            throw new ArgumentOutOfRangeException(nameof(cell), "The cube size must be a positive number.");
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            if (IsFinite(p))
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }

        var extent = max - min;
        var largest = MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z));
        if (largest / cell > MaxCellsPerAxis - 1)
        {
            cell = largest / (MaxCellsPerAxis - 1);
        }

        var inverse = 1f / cell;
        var clusterOf = new int[positions.Length];
        Array.Fill(clusterOf, -1);
        var byKey = new Dictionary<long, int>();
        var sums = new List<Vector3>();
        var counts = new List<int>();
        var output = new List<int>();
        var outputSubMeshes = new SubMesh[subMeshes.Count];
        var seen = new HashSet<(int, int, int)>();

        for (var s = 0; s < subMeshes.Count; s++)
        {
            seen.Clear();
            var start = Math.Clamp(subMeshes[s].IndexStart, 0, indices.Length);
            var end = Math.Clamp(start + Math.Max(subMeshes[s].IndexCount, 0), start, indices.Length);
            var first = output.Count;
            for (var i = start; i + 2 < end; i += 3)
            {
                int a = Cluster(indices[i], positions), b = Cluster(indices[i + 1], positions), c = Cluster(indices[i + 2], positions);
                if (a < 0 || b < 0 || c < 0 || a == b || b == c || a == c || !seen.Add(Sorted(a, b, c)))
                {
                    continue;
                }

                output.Add(a);
                output.Add(b);
                output.Add(c);
            }

            outputSubMeshes[s] = new SubMesh(first, output.Count - first);
        }

        var result = new Vector3[sums.Count];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = sums[i] / counts[i];
        }

        return new Result(result, [.. output], outputSubMeshes);

        int Cluster(int vertex, ReadOnlySpan<Vector3> source)
        {
            if ((uint)vertex >= (uint)source.Length)
            {
                return -1;
            }

            if (clusterOf[vertex] >= 0)
            {
                return clusterOf[vertex];
            }

            var p = source[vertex];
            if (!IsFinite(p))
            {
                return -1;
            }

            var q = (p - min) * inverse;
            var key = Axis(q.X) | (Axis(q.Y) << 21) | (Axis(q.Z) << 42);
            if (!byKey.TryGetValue(key, out var id))
            {
                id = sums.Count;
                byKey[key] = id;
                sums.Add(Vector3.Zero);
                counts.Add(0);
            }

            sums[id] += p;
            counts[id]++;
            clusterOf[vertex] = id;
            return id;
        }
    }

    private static long Axis(float cells) => Math.Clamp((long)cells, 0, MaxCellsPerAxis - 1);

    private static (int, int, int) Sorted(int a, int b, int c)
    {
        if (a > b)
        {
            (a, b) = (b, a);
        }

        if (b > c)
        {
            (b, c) = (c, b);
        }

        if (a > b)
        {
            (a, b) = (b, a);
        }

        return (a, b, c);
    }

    private static bool IsFinite(Vector3 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);
}
