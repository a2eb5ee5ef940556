using System.Runtime.CompilerServices;
using Zorv.Desktop.Rendering;
using Zorv.Engine.Core;
using EngineMesh = Zorv.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Zorv.Desktop.Raylib;

/// <summary>
/// Coarser shapes of heavy meshes for the contact shadow's caster map, made on a pool thread by
/// <see cref="VertexClustering"/> in cubes of <see cref="CellTexels"/> map texels. The map is a small picture that the
/// floor shows only blurred, so a vertex moved by that much changes nothing one can see, while a software rasterizer pays for every
/// triangle drawn into it, and with a map of few tiles on few of its threads (a 300,000-triangle model's map cost more
/// than its own view).
/// </summary>
/// <remarks>
/// Main thread only, except that meshes may be disposed on any thread. A shape is made again when its mesh changes or
/// the texel moves past half or twice the one it was made for (until then the last one is used, while the mesh is the
/// same). Shapes are made one after another on one pool thread at a time: the rasterizer's own threads want the other
/// cores while the model's first frames are drawn.
/// </remarks>
/// <param name="upload">
/// Brings a coarse shape's GPU copy up under the frame's allowance: its chunks per sub-mesh once all of it is on the
/// GPU, null while it is still on its way.
/// </param>
public sealed class CasterShapes(Func<EngineMesh, UploadBudget?, IReadOnlyList<List<RlMesh>>?> upload, Log log)
{
    /// <summary>Shapes whose GPU copies live in <paramref name="cache"/>.</summary>
    public CasterShapes(GpuCache cache, Log log)
        : this((mesh, budget) => cache.Prepare(mesh, budget) ? cache.Mesh(mesh)?.SubMeshes : null, log)
    {
    }

    /// <summary>
    /// The cube's width in map texels: the floor's sharpest lookup is at mip level 1.5, a blend over two to four texels
    /// (shadow_floor.fs), so a shape true to two texels looks the same there.
    /// </summary>
    public const float CellTexels = 2f;

    /// <summary>Meshes with fewer triangles draw their own shape into the map: clustering would win little there.</summary>
    public const int MinTriangles = 20_000;

    /// <summary>A clustered shape keeping more than this share of the triangles is not worth a second GPU copy.</summary>
    public const float MostKept = 0.6f;

    private readonly ConditionalWeakTable<EngineMesh, Entry> entries = new();
    private Task queue = Task.CompletedTask;

    /// <summary>
    /// The chunks the map draws sub-mesh <paramref name="subMesh"/> of <paramref name="mesh"/> with, for clustering cubes
    /// of <paramref name="cell"/> (in the mesh's own units): the coarse shape once it is made, <paramref name="full"/>
    /// for a light mesh or one that does not cluster well, or null while the first shape is still being made.
    /// </summary>
    /// <param name="budget">The frame's upload allowance the coarse shape's GPU copy goes up under; none: at once.</param>
    public List<RlMesh>? ChunksFor(EngineMesh mesh, int subMesh, float cell, List<RlMesh> full, UploadBudget? budget = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (mesh.TriangleCount < MinTriangles || !(cell > 0f) || !float.IsFinite(cell))
        {
            return full;
        }

        var entry = entries.GetValue(mesh, m => new Entry(m));
        entry.Collect(mesh, log);
        if (!entry.IsBuilding && !entry.Fits(mesh.Version, cell))
        {
            queue = entry.Start(mesh, cell, queue);
        }

        if (!entry.HasShape || entry.Version != mesh.Version)
        {
            return null;
        }

        if (entry.Coarse is not { } coarse)
        {
            return full;
        }

        if (upload(coarse, budget) is not { } subMeshes)
        {
            return null;
        }

        return subMesh < subMeshes.Count ? subMeshes[subMesh] : full;
    }

    /// <summary>Whether a shape made for <paramref name="made"/> still serves <paramref name="wanted"/>.</summary>
    public static bool CellServes(float made, float wanted) => wanted >= made * 0.5f && wanted <= made * 2f;

    private sealed class Entry
    {
        private readonly Lock gate = new();
        private Task<VertexClustering.Result>? build;
        private int buildVersion;
        private float buildCell;
        private int triangles;
        private float cell;
        private bool abandoned;
        private EngineMesh? coarse;

        public Entry(EngineMesh source) => source.Disposed += _ => Abandon();

        /// <summary>A shape (coarse, or the mesh's own where clustering won too little) is at hand.</summary>
        public bool HasShape { get; private set; }

        public EngineMesh? Coarse
        {
            get
            {
                lock (gate)
                {
                    return coarse is { IsDisposed: false } ? coarse : null;
                }
            }
        }

        /// <summary>The mesh version of the shape at hand.</summary>
        public int Version { get; private set; } = -1;

        public bool IsBuilding => build is not null;

        public bool Fits(int meshVersion, float wanted) => HasShape && Version == meshVersion && CellServes(cell, wanted);

        /// <summary>Queues the shape's making after <paramref name="after"/>; returns the new end of the queue.</summary>
        public Task Start(EngineMesh mesh, float wanted, Task after)
        {
            // The arrays are taken now: a mesh is changed by replacing its arrays (bumping its version), never in place
            // while it is on the screen.
            var positions = mesh.Vertices;
            var indices = mesh.Indices;
            var subMeshes = mesh.GetSubMeshes().ToArray();
            (buildVersion, buildCell, triangles) = (mesh.Version, wanted, mesh.TriangleCount);
            var made = after.ContinueWith(_ => VertexClustering.Simplify(positions, indices, subMeshes, wanted), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            build = made;
            return made;
        }

        /// <summary>Takes a finished shape in (on the main thread: the GPU copy is made from it later).</summary>
        public void Collect(EngineMesh source, Log log)
        {
            if (build is not { IsCompleted: true } done)
            {
                return;
            }

            build = null;
            if (!done.IsCompletedSuccessfully)
            {
                log.Warn($"The contact shadow could not simplify mesh '{source.Name}': {done.Exception?.GetBaseException().Message}; it draws the full mesh");
                Replace(null);
            }
            else
            {
                // Completed successfully (checked above), so reading the result does not wait.
#pragma warning disable RS0030
                var shape = done.Result;
#pragma warning restore RS0030
                Replace(shape.TriangleCount > triangles * MostKept ? null
                    : new EngineMesh { Name = source.Name + " (shadow shape)", Vertices = shape.Positions, Indices = shape.Indices, SubMeshes = shape.SubMeshes });
            }

            (Version, cell, HasShape) = (buildVersion, buildCell, true);
        }

        private void Replace(EngineMesh? next)
        {
            EngineMesh? old;
            lock (gate)
            {
                if (abandoned)
                {
                    next?.Dispose();
                    next = null;
                }

                (old, coarse) = (coarse, next);
            }

            old?.Dispose();
        }

        private void Abandon()
        {
            EngineMesh? old;
            lock (gate)
            {
                abandoned = true;
                (old, coarse) = (coarse, null);
            }

            old?.Dispose();
        }
    }
}
