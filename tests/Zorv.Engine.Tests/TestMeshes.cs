using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Physics;
using Zorv.Engine.Rendering;

namespace Zorv.Engine.Tests;

/// <summary>Small meshes and objects for rendering and physics tests.</summary>
internal static class TestMeshes
{
    /// <summary>A unit quad in the xy plane at z = 0, centred on the origin, front face towards −z.</summary>
    public static Mesh Quad()
    {
        var m = new Mesh
        {
            Name = "quad",
            Vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)],
            Uv = [new(0, 1), new(0, 0), new(1, 0), new(1, 1)],
            Indices = [0, 1, 2, 0, 2, 3],
        };
        m.RecalculateBounds();
        m.RecalculateNormals();
        return m;
    }

    /// <summary>An axis-aligned cube of the given size centred on the origin (12 triangles).</summary>
    public static Mesh Cube(float size = 1f)
    {
        var h = size / 2f;
        var corners = new Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            corners[i] = new Vector3((i & 1) == 0 ? -h : h, (i & 2) == 0 ? -h : h, (i & 4) == 0 ? -h : h);
        }

        int[] faces =
        [
            0, 2, 3, 0, 3, 1, // -z
            4, 5, 7, 4, 7, 6, // +z
            0, 4, 6, 0, 6, 2, // -x
            1, 3, 7, 1, 7, 5, // +x
            0, 1, 5, 0, 5, 4, // -y
            2, 6, 7, 2, 7, 3, // +y
        ];
        var m = new Mesh { Name = "cube", Vertices = corners, Indices = faces };
        m.RecalculateBounds();
        m.RecalculateNormals();
        return m;
    }

    /// <summary>A live object with a mesh, a renderer with <paramref name="material"/> and a mesh collider.</summary>
    public static GameObject Part(Scene scene, string name, Mesh mesh, Material? material = null, Transform? parent = null, int layer = Layers.Default)
    {
        var go = scene.CreateObject(name, parent);
        go.Layer = layer;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = [material ?? new Material(Shader.Standard)];
        go.AddComponent<MeshCollider>();
        return go;
    }
}
