using System.Numerics;
using Zorv.Engine.Rendering;

namespace Zorv.Engine.Demo;

/// <summary>Meshes built in code for the demo screen and the benchmarks.</summary>
public static class DemoMeshes
{
    /// <summary>
    /// A cube of edge <paramref name="size"/> centred on the origin: 24 vertices (flat normals), each face mapped to the
    /// whole texture upright as seen from outside, front faces wound clockwise as the engine expects.
    /// </summary>
    public static Mesh Cube(float size = 1f)
    {
        var h = size / 2f;
        Span<(Vector3 Normal, Vector3 Up)> faces =
        [
            (Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ),
            (-Vector3.UnitY, -Vector3.UnitZ),
        ];

        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var indices = new List<int>();
        foreach (var (n, up) in faces)
        {
            // Seen from outside the viewer looks along -n; in a left-handed space their right is up x forward.
            var right = Vector3.Cross(up, -n);
            var b = vertices.Count;
            vertices.Add((n - right - up) * h); // bottom-left
            vertices.Add((n + right - up) * h); // bottom-right
            vertices.Add((n + right + up) * h); // top-right
            vertices.Add((n - right + up) * h); // top-left
            normals.AddRange([n, n, n, n]);
            uv.AddRange([new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0)]);

            // Clockwise as seen from outside: bottom-left, top-right, bottom-right; bottom-left, top-left, top-right.
            indices.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }

        var mesh = new Mesh
        {
            Name = "Cube",
            Vertices = [.. vertices],
            Normals = [.. normals],
            Uv = [.. uv],
            Indices = [.. indices],
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A sphere of <paramref name="radius"/> centred on the origin, smooth normals, latitude-longitude UVs.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 48, int rings = 24)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var indices = new List<int>();
        for (var r = 0; r <= rings; r++)
        {
            var theta = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var phi = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                vertices.Add(n * radius);
                normals.Add(n);
                uv.Add(new Vector2(s / (float)segments, r / (float)rings));
            }
        }

        var row = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = (r * row) + s;
                var b = a + row;
                indices.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        }

        var mesh = new Mesh { Name = "Sphere", Vertices = [.. vertices], Normals = [.. normals], Uv = [.. uv], Indices = [.. indices] };
        mesh.RecalculateBounds();
        return mesh;
    }
}
