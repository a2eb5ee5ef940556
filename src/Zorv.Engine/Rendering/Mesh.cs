using System.Numerics;

namespace Zorv.Engine.Rendering;

/// <summary>A run of <see cref="Mesh.Indices"/> drawn with one material: triangles [Start / 3, (Start + Count) / 3).</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount);

/// <summary>
/// Triangle geometry in local space: per-vertex arrays and a triangle list (three indices per triangle).
/// </summary>
/// <remarks>
/// The engine's space is left-handed like the rest of the engine (x right, y up, z forward); front faces wind clockwise
/// seen from the front. UVs use the convention of <see cref="Texture2D"/>. Setting an array replaces it and bumps
/// <see cref="Asset.Version"/>; after changing an array in place call <see cref="Asset.MarkChanged"/>.
/// Meshes may be built off the main thread; once on the screen they are changed only on the main thread.
/// </remarks>
public sealed class Mesh : Asset
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector4[] tangents = [];
    private Vector2[] uv = [];
    private Vector2[] uv2 = [];
    private Color[] colors = [];
    private int[] indices = [];
    private SubMesh[] subMeshes = [];

    /// <summary>Positions in local space. Setting them also recomputes <see cref="Bounds"/> (changing them in place does not).</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            Set(ref vertices, value);
            RecalculateBounds();
        }
    }

    /// <summary>One per vertex, or empty.</summary>
    public Vector3[] Normals
    {
        get => normals;
        set => Set(ref normals, value);
    }

    /// <summary>One per vertex (xyz tangent, w the sign of the bitangent), or empty.</summary>
    public Vector4[] Tangents
    {
        get => tangents;
        set => Set(ref tangents, value);
    }

    /// <summary>First texture coordinate set, one per vertex, or empty.</summary>
    public Vector2[] Uv
    {
        get => uv;
        set => Set(ref uv, value);
    }

    /// <summary>Second texture coordinate set (occlusion, light maps), one per vertex, or empty.</summary>
    public Vector2[] Uv2
    {
        get => uv2;
        set => Set(ref uv2, value);
    }

    /// <summary>Vertex colours, one per vertex, or empty.</summary>
    public Color[] Colors
    {
        get => colors;
        set => Set(ref colors, value);
    }

    /// <summary>Triangle list: three vertex indices per triangle.</summary>
    public int[] Indices
    {
        get => indices;
        set => Set(ref indices, value);
    }

    /// <summary>
    /// The parts drawn with separate materials. Empty means one part with every index; see <see cref="GetSubMeshes"/>.
    /// </summary>
    public SubMesh[] SubMeshes
    {
        get => subMeshes;
        set => Set(ref subMeshes, value);
    }

    public int VertexCount => vertices.Length;

    public int TriangleCount => indices.Length / 3;

    public int SubMeshCount => subMeshes.Length == 0 ? 1 : subMeshes.Length;

    /// <summary>Box around the vertices in local space; kept up to date by <see cref="RecalculateBounds"/>.</summary>
    public Bounds Bounds { get; set; }

    /// <summary>The parts to draw: <see cref="SubMeshes"/>, or one part with every index when none are set.</summary>
    public IReadOnlyList<SubMesh> GetSubMeshes() => subMeshes.Length == 0 ? [new SubMesh(0, indices.Length)] : subMeshes;

    /// <summary>Engine-private per-version caches (the ray-cast tree); keyed by their owner.</summary>
    internal object? PhysicsCache { get; set; }

    public void RecalculateBounds() => Bounds = Bounds.FromPoints(vertices);

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of the faces around it.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            // Clockwise front faces in a left-handed space: (b - a) x (c - a) points out of the front face.
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }

        for (var i = 0; i < n.Length; i++)
        {
            var len = n[i].Length();
            n[i] = len > 1e-20f ? n[i] / len : Vector3.UnitY;
        }

        Normals = n;
    }

    /// <summary>Tangents from the first UV set (needed by normal maps); does nothing without normals and UVs.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void RecalculateTangents()
    {
        if (normals.Length != vertices.Length || uv.Length != vertices.Length)
        {
            return;
        }

        var tan = new Vector3[vertices.Length];
        var bit = new Vector3[vertices.Length];
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var e1 = vertices[b] - vertices[a];
            var e2 = vertices[c] - vertices[a];
            var d1 = uv[b] - uv[a];
            var d2 = uv[c] - uv[a];
            var det = (d1.X * d2.Y) - (d2.X * d1.Y);
            if (MathF.Abs(det) < 1e-20f)
            {
                continue;
            }

            var r = 1f / det;
            var t = ((e1 * d2.Y) - (e2 * d1.Y)) * r;
            var bt = ((e2 * d1.X) - (e1 * d2.X)) * r;
            tan[a] += t;
            tan[b] += t;
            tan[c] += t;
            bit[a] += bt;
            bit[b] += bt;
            bit[c] += bt;
        }

        var result = new Vector4[vertices.Length];
        for (var i = 0; i < result.Length; i++)
        {
            var nrm = normals[i];
            var t = tan[i] - (nrm * Vector3.Dot(nrm, tan[i]));
            var len = t.Length();
            t = len > 1e-20f ? t / len : Vector3.UnitX;
            var w = Vector3.Dot(Vector3.Cross(nrm, t), bit[i]) < 0f ? -1f : 1f;
            result[i] = new Vector4(t, w);
        }

        Tangents = result;
    }

    protected override void ReleaseData()
    {
        vertices = [];
        normals = [];
        tangents = [];
        uv = [];
        uv2 = [];
        colors = [];
        indices = [];
        subMeshes = [];
        PhysicsCache = null;
    }

    private void Set<T>(ref T[] field, T[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        field = value;
        MarkChanged();
    }
}
