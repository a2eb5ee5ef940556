using Zorv.Desktop.Rendering;

namespace Zorv.Desktop.Tests.Rendering;

public class MeshChunkerTests
{
    [Fact]
    public void A_small_mesh_stays_one_chunk_with_its_own_indices()
    {
        int[] indices = [0, 1, 2, 2, 1, 3];

        var chunk = Assert.Single(MeshChunker.Split(indices, 0, indices.Length, vertexCount: 4));

        Assert.Equal([0, 1, 2, 3], chunk.SourceVertices);
        Assert.Equal([0, 1, 2, 2, 1, 3], chunk.Indices.Select(i => (int)i));
    }

    [Fact]
    public void A_mesh_over_the_16_bit_limit_splits_without_losing_or_breaking_triangles()
    {
        // A strip of 40,000 quads: 80,002 vertices, more than 16-bit indices can reach.
        const int quads = 40_000;
        var vertexCount = (quads + 1) * 2;
        var indices = new List<int>();
        for (var q = 0; q < quads; q++)
        {
            var b = q * 2;
            indices.AddRange([b, b + 1, b + 2, b + 2, b + 1, b + 3]);
        }

        var chunks = MeshChunker.Split(indices.ToArray(), 0, indices.Count, vertexCount);

        // Its vertices run in order, so it splits into as few windows of the source arrays as the limit allows.
        Assert.Equal(2, chunks.Count);
        Assert.All(chunks, c => Assert.True(c.IsContiguous));
        Assert.All(chunks, c => Assert.InRange(c.VertexCount, 3, MeshChunker.MaxChunkVertices));

        // Every triangle comes back, in order, naming the same source vertices.
        var rebuilt = chunks.SelectMany(c => c.Indices.Select(i => c.Source(i))).ToList();
        Assert.Equal(indices, rebuilt);
    }

    [Fact]
    public void Only_the_sub_mesh_range_is_taken_and_bad_triangles_are_dropped()
    {
        int[] indices = [0, 1, 2, 3, 4, 99, 4, 5, 6, 6, 5, 7];

        var chunk = Assert.Single(MeshChunker.Split(indices, 3, 9, vertexCount: 8));

        Assert.Equal([4, 5, 6, 6, 5, 7], chunk.Indices.Select(i => chunk.Source(i)));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 2, 0)]
    [InlineData(100, 6, 0)]
    [InlineData(-3, 6, 1)]
    [InlineData(0, 600, 1)]
    public void Sub_mesh_ranges_are_clamped_to_the_index_list(int start, int count, int chunks)
    {
        int[] indices = [0, 1, 2];

        Assert.Equal(chunks, MeshChunker.Split(indices, start, count, 3).Count);
    }

    [Fact]
    public void A_tight_limit_starts_a_new_chunk_before_a_triangle_would_overflow()
    {
        int[] indices = [0, 1, 2, 3, 4, 5, 0, 2, 5];

        var chunks = MeshChunker.Split(indices, 0, indices.Length, 6, maxVertices: 4);

        Assert.All(chunks, c => Assert.True(c.VertexCount <= 4));
        Assert.Equal(indices, chunks.SelectMany(c => c.Indices.Select(i => c.Source(i))));
    }

    [Fact]
    public void Triangles_hopping_between_far_apart_vertices_are_regrouped_rather_than_cut_into_a_piece_each()
    {
        // Alternate triangles from the start and the end of a 200,000-vertex list: windows would need one chunk per triangle.
        const int far = 200_000;
        var indices = new List<int>();
        for (var t = 0; t < 200; t++)
        {
            var b = (t % 2 == 0 ? 0 : far) + t;
            indices.AddRange([b, b + 1, b + 2]);
        }

        var chunks = MeshChunker.Split(indices.ToArray(), 0, indices.Count, far + 300);

        var chunk = Assert.Single(chunks);
        Assert.False(chunk.IsContiguous);
        Assert.Equal(indices, chunk.Indices.Select(i => chunk.Source(i)));
    }

    [Fact]
    public void Each_sub_mesh_gets_a_window_on_its_own_vertices()
    {
        // Two parts of one mesh, as the model loader lays them out: the second part's vertices follow the first's.
        int[] indices = [0, 1, 2, 2, 1, 3, 4, 5, 6, 6, 5, 7];

        var second = Assert.Single(MeshChunker.Split(indices, 6, 6, vertexCount: 8));

        Assert.True(second.IsContiguous);
        Assert.Equal((4, 4), (second.FirstVertex, second.VertexCount));
        Assert.Equal([0, 1, 2, 2, 1, 3], second.Indices.Select(i => (int)i));
    }
}
