using System.Numerics;
using Zorv.Desktop.Raylib;
using Zorv.Engine.Core;
using EngineMesh = Zorv.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Zorv.Desktop.Tests.Raylib;

public class CasterShapesTests
{
    /// <summary>Stands in for the GPU: records what it was asked to upload and hands back a chunk per sub-mesh, marked by its triangle count.</summary>
    private sealed class FakeGpu
    {
        public List<EngineMesh> Uploaded { get; } = [];

        public bool Ready { get; set; } = true;

        public IReadOnlyList<List<RlMesh>>? Upload(EngineMesh mesh, Zorv.Desktop.Rendering.UploadBudget? budget)
        {
            Uploaded.Add(mesh);
            return Ready ? mesh.GetSubMeshes().Select(s => new List<RlMesh> { new() { TriangleCount = s.IndexCount / 3 } }).ToList() : null;
        }
    }

    /// <summary>A flat grid of quads x quads over a square of <paramref name="size"/>, two triangles each.</summary>
    private static EngineMesh Grid(int quads, float size = 1f)
    {
        var positions = new List<Vector3>();
        for (var r = 0; r <= quads; r++)
        {
            for (var c = 0; c <= quads; c++)
            {
                positions.Add(new Vector3(c * size / quads, 0f, r * size / quads));
            }
        }

        var indices = new List<int>();
        for (var r = 0; r < quads; r++)
        {
            for (var c = 0; c < quads; c++)
            {
                var a = (r * (quads + 1)) + c;
                indices.AddRange([a, a + 1, a + quads + 2, a, a + quads + 2, a + quads + 1]);
            }
        }

        return new EngineMesh { Name = "grid", Vertices = [.. positions], Indices = [.. indices] };
    }

    private static readonly List<RlMesh> Full = [new() { TriangleCount = -1 }];

    /// <summary>Asks every few milliseconds until the shape is there (it is made on a pool thread).</summary>
    private static async Task<List<RlMesh>> ShapeOf(CasterShapes shapes, EngineMesh mesh, float cell)
    {
        for (var i = 0; i < 500; i++)
        {
            if (shapes.ChunksFor(mesh, 0, cell, Full) is { } chunks)
            {
                return chunks;
            }

            await Task.Delay(10);
        }

        throw new TimeoutException("no shape was made");
    }

    [Fact]
    public void A_light_mesh_draws_its_own_chunks_at_once()
    {
        var gpu = new FakeGpu();
        var shapes = new CasterShapes(gpu.Upload, new Log());
        using var mesh = Grid(10);

        Assert.Same(Full, shapes.ChunksFor(mesh, 0, 0.1f, Full));
        Assert.Empty(gpu.Uploaded);
    }

    [Fact]
    public async Task A_heavy_mesh_waits_for_its_coarse_shape_then_draws_that_until_its_texel_moves_far()
    {
        var gpu = new FakeGpu();
        var shapes = new CasterShapes(gpu.Upload, new Log());
        using var mesh = Grid(120); // 28,800 triangles

        // The first ask only starts the shape: the map is not started from the full mesh meanwhile.
        Assert.Null(shapes.ChunksFor(mesh, 0, 0.05f, Full));

        var coarse = await ShapeOf(shapes, mesh, 0.05f);
        var made = Assert.Single(gpu.Uploaded);
        Assert.InRange(coarse[0].TriangleCount, 1, 2 * 21 * 21);
        Assert.NotSame(mesh, made);

        // A texel within half and twice the one it was made for keeps the same shape; further off, a new one is made
        // while the old one stays on show.
        Assert.Equal(coarse[0].TriangleCount, shapes.ChunksFor(mesh, 0, 0.09f, Full)![0].TriangleCount);
        Assert.Equal(coarse[0].TriangleCount, shapes.ChunksFor(mesh, 0, 0.2f, Full)![0].TriangleCount);
        for (var i = 0; i < 500 && gpu.Uploaded[^1] == made; i++)
        {
            await Task.Delay(10);
            shapes.ChunksFor(mesh, 0, 0.2f, Full);
        }

        Assert.True(made.IsDisposed, "the replaced shape's copy is let go");
        Assert.True(shapes.ChunksFor(mesh, 0, 0.2f, Full)![0].TriangleCount < coarse[0].TriangleCount);
    }

    [Fact]
    public async Task A_changed_mesh_is_not_shadowed_by_its_old_shape_and_a_disposed_one_frees_its_copy()
    {
        var gpu = new FakeGpu();
        var shapes = new CasterShapes(gpu.Upload, new Log());
        var mesh = Grid(120);
        await ShapeOf(shapes, mesh, 0.05f);
        var first = gpu.Uploaded[^1];

        mesh.MarkChanged();
        Assert.Null(shapes.ChunksFor(mesh, 0, 0.05f, Full));
        await ShapeOf(shapes, mesh, 0.05f);
        Assert.True(first.IsDisposed);

        var second = gpu.Uploaded[^1];
        mesh.Dispose();
        Assert.True(second.IsDisposed);
    }

    [Fact]
    public async Task A_shape_still_going_up_holds_the_map_and_one_that_keeps_most_triangles_gives_the_full_mesh()
    {
        var gpu = new FakeGpu { Ready = false };
        var shapes = new CasterShapes(gpu.Upload, new Log());
        using var fine = Grid(120);

        // Made, but its GPU copy is not whole yet.
        for (var i = 0; i < 500 && gpu.Uploaded.Count == 0; i++)
        {
            Assert.Null(shapes.ChunksFor(fine, 0, 0.05f, Full));
            await Task.Delay(10);
        }

        Assert.Null(shapes.ChunksFor(fine, 0, 0.05f, Full));
        gpu.Ready = true;
        Assert.NotSame(Full, shapes.ChunksFor(fine, 0, 0.05f, Full));

        // Cubes far smaller than its triangles cluster nothing away: the full mesh is drawn, with no second copy.
        using var coarseGrid = Grid(120, size: 1000f);
        gpu.Uploaded.Clear();
        Assert.Same(Full, await ShapeOf(shapes, coarseGrid, 0.05f));
        Assert.Empty(gpu.Uploaded);
    }
}
