using System.Numerics;
using Zorv.Server.Bundles;

namespace Zorv.Server.Tests.Bundles;

/// <summary>The surface a part group's collider is made of: moved along the normals without opening at its seams.</summary>
public sealed class EnclosingShellTests
{
    [Theory]
    [InlineData(0.003f)]
    [InlineData(-0.003f)]
    public void A_cushion_moves_by_the_distance_everywhere_and_its_split_edges_stay_closed(float distance)
    {
        // A puffed box: its faces meet at edges whose vertices are split, each copy with its face's own normal.
        var mesh = MeshData.RoundedBox(new Vector3(0.6f, 0.15f, 0.6f), 0.05f, bulge: 0.12f);
        var triangles = Enumerable.Range(0, mesh.TriangleCount).Select(t => (mesh.Indices[t * 3], mesh.Indices[(t * 3) + 1], mesh.Indices[(t * 3) + 2])).ToList();
        var moved = EnclosingShell.Offset(mesh.Positions, triangles, distance);

        var splits = 0;
        for (var i = 0; i < moved.Length; i++)
        {
            Assert.Equal(Math.Abs(distance), Vector3.Distance(mesh.Positions[i], moved[i]), 4);
            // Convex about its centre: outwards means away from the centre.
            Assert.True(Math.Sign(Vector3.Dot(moved[i] - mesh.Positions[i], mesh.Positions[i])) == Math.Sign(distance), $"point {i} moved the wrong way");
            for (var j = i + 1; j < moved.Length; j++)
            {
                if (Vector3.DistanceSquared(mesh.Positions[i], mesh.Positions[j]) < 1e-14f)
                {
                    splits++;
                    Assert.True(Vector3.Distance(moved[i], moved[j]) < 1e-6f, $"points {i} and {j} were one point and came apart");
                }
            }
        }

        Assert.True(splits > 100, $"{splits} split points: the fixture no longer has split edges");
    }

    [Fact]
    public void Points_of_no_triangle_or_of_only_degenerate_ones_stay_put_and_bad_indices_are_ignored()
    {
        Vector3[] points = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new(5, 5, 5), new(1, 1, 1)];
        var moved = EnclosingShell.Offset(points, [(0, 1, 2), (4, 4, 4), (0, 1, 99)], 0.1f);

        Assert.Equal(new Vector3(0, 0, 0.1f), moved[0]);
        Assert.Equal(points[3], moved[3]);
        Assert.Equal(points[4], moved[4]);
    }
}
