using System.Numerics;
using Zorv.Engine.Rendering;

namespace Zorv.Engine.Physics;

/// <summary>A box in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    public override Bounds Bounds => new Bounds(Center, Size * 0.5f).Transform(Transform.LocalToWorldMatrix);

    protected override bool RaycastLocal(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal, out int triangle, out Vector3 barycentric)
    {
        triangle = -1;
        barycentric = default;
        normal = default;
        t = 0;
        var box = new Bounds(Center, Size * 0.5f);
        if (box.Contains(origin))
        {
            // A ray that starts inside a solid box does not hit it, as with the other shapes' outer surface.
            return false;
        }

        if (box.IntersectRay(origin, direction) is not { } entry || entry > maxT)
        {
            return false;
        }

        t = entry;
        // The face hit is the one whose axis the entry point lies on most nearly (relative to the half size).
        var p = origin + (direction * entry) - Center;
        var half = Vector3.Max(Size * 0.5f, new Vector3(1e-20f));
        var r = new Vector3(MathF.Abs(p.X) / half.X, MathF.Abs(p.Y) / half.Y, MathF.Abs(p.Z) / half.Z);
        normal = r.X >= r.Y && r.X >= r.Z ? new Vector3(MathF.Sign(p.X), 0, 0)
            : r.Y >= r.Z ? new Vector3(0, MathF.Sign(p.Y), 0)
            : new Vector3(0, 0, MathF.Sign(p.Z));
        return true;
    }
}
