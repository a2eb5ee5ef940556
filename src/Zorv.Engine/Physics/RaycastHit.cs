using System.Numerics;
using Zorv.Engine.Core;

namespace Zorv.Engine.Physics;

/// <summary>Where a ray met a collider. The default value (no <see cref="Collider"/>) means nothing was hit.</summary>
public readonly record struct RaycastHit
{
    public Vector3 Point { get; init; }

    /// <summary>World distance from the ray's origin.</summary>
    public float Distance { get; init; }

    /// <summary>Unit world-space normal of the surface hit, facing the ray.</summary>
    public Vector3 Normal { get; init; }

    public Collider? Collider { get; init; }

    /// <summary>The transform of the object that carries <see cref="Collider"/>.</summary>
    public Transform? Transform => Collider?.Transform;

    /// <summary>Index of the triangle hit in the mesh's triangle list, or −1 for colliders without triangles.</summary>
    public int TriangleIndex { get; init; }

    /// <summary>Barycentric coordinates of <see cref="Point"/> in that triangle (weights of its three vertices).</summary>
    public Vector3 BarycentricCoordinate { get; init; }

    public bool HasCollider => Collider is not null;
}
