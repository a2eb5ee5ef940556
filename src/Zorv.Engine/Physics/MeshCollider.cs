using System.Numerics;
using Zorv.Engine.Rendering;

namespace Zorv.Engine.Physics;

/// <summary>
/// A collider made of a mesh's triangles (both faces count). Its ray-cast tree is built on the first cast after the mesh
/// changed and cached on the mesh, so copies of a model share it.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? mesh;

    /// <summary>The mesh hit by rays; when none was set, the mesh of the object's <see cref="MeshFilter"/>.</summary>
    public Mesh? SharedMesh
    {
        get => mesh ?? GameObject.GetComponent<MeshFilter>()?.SharedMesh;
        set => mesh = value;
    }

    public override Bounds Bounds
    {
        get
        {
            var m = SharedMesh;
            return m is null ? new Bounds(Transform.Position, default) : m.Bounds.Transform(Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>Builds the ray-cast tree now (it is otherwise built on the first cast).</summary>
    public void Prepare()
    {
        if (SharedMesh is { IsDisposed: false } m)
        {
            TriangleBvh.For(m);
        }
    }

    protected override bool RaycastLocal(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal, out int triangle, out Vector3 barycentric)
    {
        t = 0;
        normal = default;
        triangle = -1;
        barycentric = default;
        var m = SharedMesh;
        if (m is null || m.IsDisposed || m.Indices.Length < 3)
        {
            return false;
        }

        // Cheap reject on the mesh's own box before the tree is built or walked.
        if (m.Bounds.Extents != Vector3.Zero && m.Bounds.IntersectRay(origin, direction) is not { } entry)
        {
            return false;
        }

        var bvh = TriangleBvh.For(m);
        if (!bvh.Raycast(origin, direction, maxT, out t, out triangle, out barycentric))
        {
            return false;
        }

        normal = bvh.FaceNormal(triangle);
        return true;
    }
}
