using System.Numerics;

namespace Zorv.Server.Bundles;

/// <summary>Triangles with normals and texture coordinates; the coordinates are metres along the surface, so textiles tile evenly.</summary>
public sealed class MeshData
{
    public List<Vector3> Positions { get; } = [];

    public List<Vector3> Normals { get; } = [];

    public List<Vector2> Uvs { get; } = [];

    public List<int> Indices { get; } = [];

    public int TriangleCount => Indices.Count / 3;

    /// <summary>A box with rounded edges of <paramref name="radius"/>, centred on the origin; <paramref name="bulge"/> puffs the faces out like a cushion.</summary>
    public static MeshData RoundedBox(Vector3 size, float radius, int steps = 6, float bulge = 0f)
    {
        var mesh = new MeshData();
        var half = size / 2;
        radius = Math.Min(radius, Math.Min(half.X, Math.Min(half.Y, half.Z)) * 0.95f);
        var inner = half - new Vector3(radius);
        var thinnest = Math.Min(half.X, Math.Min(half.Y, half.Z));
        var faces = new (Vector3 Normal, Vector3 U, Vector3 V)[]
        {
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        };
        var n = steps * 2;
        foreach (var (normal, u, v) in faces)
        {
            var start = mesh.Positions.Count;
            for (var j = 0; j <= n; j++)
            {
                for (var i = 0; i <= n; i++)
                {
                    var a = (i / (float)n * 2) - 1;
                    var b = (j / (float)n * 2) - 1;
                    var onCube = (normal * Abs(Dot(normal, half))) + (u * a * Abs(Dot(u, half))) + (v * b * Abs(Dot(v, half)));
                    var core = Vector3.Clamp(onCube, -inner, inner);
                    var outward = Vector3.Normalize(onCube - core);
                    var puff = 1 + (bulge * (1 - (a * a)) * (1 - (b * b)));
                    var p = core + (outward * radius) + (normal * (puff - 1) * thinnest);
                    mesh.Positions.Add(p);
                    mesh.Normals.Add(Vector3.Normalize(outward + (normal * bulge * 0.5f)));
                    mesh.Uvs.Add(new Vector2(Vector3.Dot(p, u) + Abs(Dot(u, half)), Abs(Dot(v, half)) - Vector3.Dot(p, v)));
                }
            }

            for (var j = 0; j < n; j++)
            {
                for (var i = 0; i < n; i++)
                {
                    var k = start + (j * (n + 1)) + i;
                    mesh.Indices.AddRange([k, k + 1, k + n + 2, k, k + n + 2, k + n + 1]);
                }
            }
        }

        return mesh;
    }

    /// <summary>An upright cylinder standing on the origin, narrowing from <paramref name="bottomRadius"/> to <paramref name="topRadius"/>.</summary>
    public static MeshData Cylinder(float bottomRadius, float topRadius, float height, int segments = 16)
    {
        var mesh = new MeshData();
        for (var s = 0; s <= segments; s++)
        {
            var angle = s / (float)segments * MathF.Tau;
            var dir = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
            var slope = (bottomRadius - topRadius) / height;
            var normal = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            var u = angle * (bottomRadius + topRadius) / 2;
            mesh.Add(dir * bottomRadius, normal, new Vector2(u, height));
            mesh.Add((dir * topRadius) + new Vector3(0, height, 0), normal, new Vector2(u, 0));
        }

        for (var s = 0; s < segments; s++)
        {
            var k = s * 2;
            mesh.Indices.AddRange([k, k + 1, k + 3, k, k + 3, k + 2]);
        }

        foreach (var (y, r, up) in new[] { (0f, bottomRadius, -1f), (height, topRadius, 1f) })
        {
            var centre = mesh.Positions.Count;
            mesh.Add(new Vector3(0, y, 0), new Vector3(0, up, 0), new Vector2(r, r));
            for (var s = 0; s <= segments; s++)
            {
                var angle = s / (float)segments * MathF.Tau;
                var p = new Vector3(MathF.Cos(angle) * r, y, MathF.Sin(angle) * r);
                mesh.Add(p, new Vector3(0, up, 0), new Vector2(p.X + r, p.Z + r));
            }

            for (var s = 0; s < segments; s++)
            {
                if (up > 0)
                {
                    mesh.Indices.AddRange([centre, centre + s + 2, centre + s + 1]);
                }
                else
                {
                    mesh.Indices.AddRange([centre, centre + s + 1, centre + s + 2]);
                }
            }
        }

        return mesh;
    }

    private void Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p);
        Normals.Add(n);
        Uvs.Add(uv);
    }

    private static float Abs(float v) => MathF.Abs(v);

    private static float Dot(Vector3 a, Vector3 b) => Vector3.Dot(a, b);
}
