using System.Numerics;

namespace Zorv.Engine.Rendering;

/// <summary>An axis-aligned box given by its centre and half size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Size => Extents * 2f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    /// <summary>The smallest box holding every point; an empty list gives a zero box at the origin.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static Bounds FromPoints(ReadOnlySpan<Vector3> points)
    {
        if (points.IsEmpty)
        {
            return default;
        }

        var min = points[0];
        var max = points[0];
        foreach (var p in points[1..])
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return FromMinMax(min, max);
    }

    public Bounds Encapsulate(Vector3 point) => FromMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public Bounds Encapsulate(Bounds other) => FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>The box holding this box after <paramref name="matrix"/> (row-vector convention) is applied to it.</summary>
    public Bounds Transform(Matrix4x4 matrix)
    {
        // Arvo's method: the new half size is the absolute linear part applied to the old one.
        var center = Vector3.Transform(Center, matrix);
        var e = Extents;
        var extents = new Vector3(
            (MathF.Abs(matrix.M11) * e.X) + (MathF.Abs(matrix.M21) * e.Y) + (MathF.Abs(matrix.M31) * e.Z),
            (MathF.Abs(matrix.M12) * e.X) + (MathF.Abs(matrix.M22) * e.Y) + (MathF.Abs(matrix.M32) * e.Z),
            (MathF.Abs(matrix.M13) * e.X) + (MathF.Abs(matrix.M23) * e.Y) + (MathF.Abs(matrix.M33) * e.Z));
        return new Bounds(center, extents);
    }

    /// <summary>
    /// Slab test of the ray <paramref name="origin"/> + t·<paramref name="direction"/> (direction need not be unit length):
    /// the entry parameter t (0 when the origin is inside), or null when the ray misses the box.
    /// </summary>
    public float? IntersectRay(Vector3 origin, Vector3 direction)
    {
        var inv = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        var t1 = (Min - origin) * inv;
        var t2 = (Max - origin) * inv;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        var near = MathF.Max(MathF.Max(Nan0(tmin.X, float.NegativeInfinity), Nan0(tmin.Y, float.NegativeInfinity)), MathF.Max(Nan0(tmin.Z, float.NegativeInfinity), 0f));
        var far = MathF.Min(MathF.Min(Nan0(tmax.X, float.PositiveInfinity), Nan0(tmax.Y, float.PositiveInfinity)), Nan0(tmax.Z, float.PositiveInfinity));
        return near <= far ? near : null;
    }

    // 0 * inf (a ray parallel to a slab and lying on its face) gives NaN: treat that slab as not limiting.
    private static float Nan0(float v, float fallback) => float.IsNaN(v) ? fallback : v;
}
