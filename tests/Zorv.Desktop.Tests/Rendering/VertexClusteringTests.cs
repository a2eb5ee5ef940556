using System.Numerics;
using Zorv.Desktop.Rendering;
using Zorv.Engine.Rendering;

namespace Zorv.Desktop.Tests.Rendering;

public class VertexClusteringTests
{
    /// <summary>A flat grid of <paramref name="quads"/>² quads over the unit square (z = 0), two triangles each.</summary>
    private static (Vector3[] Positions, int[] Indices) Grid(int quads, float x0 = 0f)
    {
        var positions = new List<Vector3>();
        for (var r = 0; r <= quads; r++)
        {
            for (var c = 0; c <= quads; c++)
            {
                positions.Add(new Vector3(x0 + (c / (float)quads), r / (float)quads, 0f));
            }
        }

        var indices = new List<int>();
        for (var r = 0; r < quads; r++)
        {
            for (var c = 0; c < quads; c++)
            {
                var a = (r * (quads + 1)) + c;
                var b = a + 1;
                var d = a + quads + 1;
                indices.AddRange([a, b, d + 1, a, d + 1, d]);
            }
        }

        return ([.. positions], [.. indices]);
    }

    private static float Area(VertexClustering.Result r, int from = 0, int count = -1)
    {
        var area = 0f;
        var end = count < 0 ? r.Indices.Length : from + count;
        for (var i = from; i < end; i += 3)
        {
            var (a, b, c) = (r.Positions[r.Indices[i]], r.Positions[r.Indices[i + 1]], r.Positions[r.Indices[i + 2]]);
            area += Vector3.Cross(b - a, c - a).Length() / 2f;
        }

        return area;
    }

    [Theory]
    [InlineData(64, 1f / 8)]
    [InlineData(100, 0.037f)]
    [InlineData(30, 0.25f)]
    public void A_fine_grid_keeps_its_outline_with_far_fewer_triangles_and_no_vertex_moved_past_a_cube(int quads, float cell)
    {
        var (positions, indices) = Grid(quads);

        var shape = VertexClustering.Simplify(positions, indices, [new SubMesh(0, indices.Length)], cell);

        // At most two triangles per cube face it crosses, however fine the source was.
        var cubes = (int)MathF.Ceiling(1f / cell) + 1;
        Assert.InRange(shape.TriangleCount, 1, 2 * cubes * cubes);
        Assert.True(shape.TriangleCount < indices.Length / 3 / 4);

        // Every kept vertex is a mean of source vertices inside one cube: within its diagonal of one of them.
        var reach = cell * MathF.Sqrt(3f);
        Assert.All(shape.Positions, p => Assert.True(positions.Min(s => Vector3.Distance(s, p)) <= reach, $"{p} moved too far"));

        // The surface stays where it was and covers the square but for a rim of at most a cube.
        Assert.All(shape.Positions, p => Assert.Equal(0f, p.Z));
        Assert.InRange(Area(shape), (1f - (2 * cell)) * (1f - (2 * cell)), 1.0001f);
    }

    [Fact]
    public void Triangles_larger_than_a_cube_come_back_as_they_were()
    {
        Vector3[] positions = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)];
        int[] indices = [0, 1, 2, 2, 1, 3];

        var shape = VertexClustering.Simplify(positions, indices, [new SubMesh(0, 6)], cell: 0.01f);

        Assert.Equal(2, shape.TriangleCount);
        var corners = shape.Indices.Select(i => shape.Positions[i]).ToArray();
        Assert.Equal(indices.Select(i => positions[i]), corners);
    }

    [Fact]
    public void Each_sub_mesh_keeps_its_own_triangles_and_a_copy_repeated_within_one_is_kept_once()
    {
        var (left, leftIndices) = Grid(20);
        var (right, rightIndices) = Grid(20, x0: 2f);
        var positions = left.Concat(right).ToArray();

        // The left part twice over (a doubled layer, as exports sometimes carry), then the right part.
        var shifted = rightIndices.Select(i => i + left.Length);
        int[] indices = [.. leftIndices, .. leftIndices, .. shifted];
        SubMesh[] parts = [new(0, leftIndices.Length * 2), new(leftIndices.Length * 2, rightIndices.Length)];

        var shape = VertexClustering.Simplify(positions, indices, parts, cell: 0.2f);
        var once = VertexClustering.Simplify(left, leftIndices, [new SubMesh(0, leftIndices.Length)], cell: 0.2f);

        Assert.Equal(2, shape.SubMeshes.Length);
        Assert.Equal(once.TriangleCount * 3, shape.SubMeshes[0].IndexCount);
        Assert.Equal(shape.SubMeshes[0].IndexCount, shape.SubMeshes[1].IndexStart);
        Assert.Equal(shape.Indices.Length, shape.SubMeshes[1].IndexStart + shape.SubMeshes[1].IndexCount);
        var first = shape.Indices.Take(shape.SubMeshes[0].IndexCount).Select(i => shape.Positions[i]);
        var second = shape.Indices.Skip(shape.SubMeshes[1].IndexStart).Select(i => shape.Positions[i]);
        Assert.All(first, p => Assert.InRange(p.X, 0f, 1f));
        Assert.All(second, p => Assert.InRange(p.X, 2f, 3f));
    }

    [Fact]
    public void Broken_triangles_are_dropped_and_the_rest_kept()
    {
        Vector3[] positions = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(float.NaN, 0, 0), new(1, 1, 0)];

        // A good triangle, one naming a vertex past the end, one with a non-finite corner, one cut short, and a
        // run that reaches past the list and starts before it.
        int[] indices = [0, 1, 2, 0, 1, 9, 3, 1, 2, 1, 4];
        SubMesh[] parts = [new(-3, 100)];

        var shape = VertexClustering.Simplify(positions, indices, parts, cell: 0.01f);

        Assert.Equal(1, shape.TriangleCount);
        Assert.All(shape.Positions, p => Assert.True(float.IsFinite(p.X)));
    }

    [Fact]
    public void Far_apart_parts_get_cubes_of_their_own_even_where_the_grid_would_need_too_many()
    {
        // Half a million units between two small triangles with millimetre cubes: the cube grows instead of keys wrapping,
        // so the two never share a vertex.
        Vector3[] positions = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(5e5f, 0, 0), new(5e5f + 1, 0, 0), new(5e5f, 1, 0)];
        int[] indices = [0, 1, 2, 3, 4, 5];

        var shape = VertexClustering.Simplify(positions, indices, [new SubMesh(0, 6)], cell: 1e-3f);

        Assert.Equal(2, shape.TriangleCount);
        Assert.Contains(shape.Positions, p => p.X < 10f);
        Assert.Contains(shape.Positions, p => p.X > 1e5f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_cube_size_that_is_not_a_positive_number_is_refused(float cell)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => VertexClustering.Simplify([Vector3.Zero], [0, 0, 0], [new SubMesh(0, 3)], cell));
    }

    [Fact]
    public void An_empty_mesh_gives_an_empty_shape()
    {
        var shape = VertexClustering.Simplify([], [], [new SubMesh(0, 0)], cell: 1f);

        Assert.Empty(shape.Positions);
        Assert.Empty(shape.Indices);
        Assert.Equal([new SubMesh(0, 0)], shape.SubMeshes);
    }
}
