using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;

namespace Zorv.Engine.Physics;

/// <summary>A shape that rays can hit. Disabled colliders and colliders on inactive objects are never hit.</summary>
/// <remarks>Main thread only.</remarks>
public abstract class Collider : Component
{
    /// <summary>World-space box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The nearest hit of <paramref name="ray"/> within <paramref name="maxDistance"/>, or false.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        var world = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(world, out var toLocal))
        {
            hit = default;
            return false;
        }

        // The local ray keeps the world parameter t: an affine map keeps points at the same t along the line,
        // so the local hit parameter is the world distance (the world direction has unit length).
        var localOrigin = Vector3.Transform(ray.Origin, toLocal);
        var localDir = Vector3.TransformNormal(ray.Direction, toLocal);
        if (!RaycastLocal(localOrigin, localDir, maxDistance, out var t, out var localNormal, out var triangle, out var bary))
        {
            hit = default;
            return false;
        }

        // Normals go through the inverse transpose so that non-uniform scale keeps them perpendicular.
        var normal = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : -ray.Direction;
        if (Vector3.Dot(normal, ray.Direction) > 0)
        {
            normal = -normal;
        }

        hit = new RaycastHit
        {
            Point = ray.GetPoint(t),
            Distance = t,
            Normal = normal,
            Collider = this,
            TriangleIndex = triangle,
            BarycentricCoordinate = bary,
        };
        return true;
    }

    /// <summary>
    /// Nearest hit in local space of the ray <paramref name="origin"/> + t·<paramref name="direction"/> with t in
    /// [0, <paramref name="maxT"/>].
    /// </summary>
    protected abstract bool RaycastLocal(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal, out int triangle, out Vector3 barycentric);
}
