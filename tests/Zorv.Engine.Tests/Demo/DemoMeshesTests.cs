using System.Numerics;
using Zorv.Engine.Demo;

namespace Zorv.Engine.Tests.Demo;

public class DemoMeshesTests
{
    [Fact]
    public void Cube_faces_point_outwards_wind_clockwise_from_outside_and_show_the_picture_upright()
    {
        var cube = DemoMeshes.Cube(2f);

        Assert.Equal(24, cube.VertexCount);
        Assert.Equal(12, cube.TriangleCount);
        Assert.Equal(new Vector3(-1), cube.Bounds.Min);
        Assert.Equal(new Vector3(1), cube.Bounds.Max);

        for (var t = 0; t < cube.Indices.Length; t += 3)
        {
            int a = cube.Indices[t], b = cube.Indices[t + 1], c = cube.Indices[t + 2];
            var n = cube.Normals[a];

            // Outwards: the face's centre lies along its normal.
            var centre = (cube.Vertices[a] + cube.Vertices[b] + cube.Vertices[c]) / 3f;
            Assert.True(Vector3.Dot(centre, n) > 0.5f);

            // Clockwise seen from outside in the engine's left-handed space: the cross product follows the normal.
            var cross = Vector3.Cross(cube.Vertices[b] - cube.Vertices[a], cube.Vertices[c] - cube.Vertices[a]);
            Assert.True(Vector3.Dot(cross, n) > 0, $"triangle {t / 3} winds the wrong way");
        }

        // On the side faces the top edge of the picture (v = 0, the first rows) is the upper edge of the face.
        for (var v = 0; v < cube.VertexCount; v++)
        {
            if (MathF.Abs(cube.Normals[v].Y) < 0.5f)
            {
                Assert.Equal(cube.Vertices[v].Y > 0 ? 0f : 1f, cube.Uv[v].Y);
            }
        }
    }
}
