using System.Numerics;

namespace Zorv.Server.Bundles;

/// <summary>
/// Moves a surface along its normals, for the enclosing collider of a part group: the group's cloth parts pushed outwards
/// a little, so a tap meets the group's collider before anything inside it.
/// </summary>
/// <remarks>
/// The normals are those of the faces around each point, averaged by area over every vertex at that point. Vertices
/// split at hard edges or texture seams therefore move together and the moved surface has no cracks where the tap
/// could slip through.
/// </remarks>
public static class EnclosingShell
{
    /// <summary>
    /// The points moved by <paramref name="distance"/> along the welded face normals (negative: inwards); one point per
    /// input point, so the input's triangle list still applies. A point of no triangle stays where it is.
    /// </summary>
    public static Vector3[] Offset(IReadOnlyList<Vector3> positions, IEnumerable<(int A, int B, int C)> triangles, float distance)
    {
        var keys = WeldKeys(positions);
        var sums = new Dictionary<(long, long, long), Vector3>();
        foreach (var (a, b, c) in triangles)
        {
            if ((uint)a >= (uint)positions.Count || (uint)b >= (uint)positions.Count || (uint)c >= (uint)positions.Count)
            {
                continue;
            }

            // The cross product's length is twice the face's area: large faces weigh more.
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            foreach (var k in new[] { a, b, c })
            {
                sums[keys[k]] = sums.GetValueOrDefault(keys[k]) + face;
            }
        }

        var moved = new Vector3[positions.Count];
        for (var i = 0; i < moved.Length; i++)
        {
            var n = sums.GetValueOrDefault(keys[i]);
            moved[i] = n.LengthSquared() > 1e-30f ? positions[i] + (Vector3.Normalize(n) * distance) : positions[i];
        }

        return moved;
    }

    /// <summary>Diagonal of the box around <paramref name="positions"/>; 0 when there are none.</summary>
    public static float Diagonal(IEnumerable<Vector3> positions)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var any = false;
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            any = true;
        }

        return any ? (max - min).Length() : 0f;
    }

    /// <summary>Points closer than a millionth of the surface's size share a key.</summary>
    private static (long, long, long)[] WeldKeys(IReadOnlyList<Vector3> positions)
    {
        var step = Math.Max(Diagonal(positions) * 1e-6f, 1e-9f);
        var keys = new (long, long, long)[positions.Count];
        for (var i = 0; i < keys.Length; i++)
        {
            var p = positions[i] / step;
            keys[i] = ((long)MathF.Round(p.X), (long)MathF.Round(p.Y), (long)MathF.Round(p.Z));
        }

        return keys;
    }
}
