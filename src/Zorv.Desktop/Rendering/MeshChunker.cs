namespace Zorv.Desktop.Rendering;

/// <summary>A piece of a mesh small enough for 16-bit indices: which source vertices it uses and its local triangles.</summary>
/// <remarks>
/// Most chunks take a contiguous run of the source's vertices (<see cref="FirstVertex"/> .. + <see cref="VertexCount"/>),
/// so the host can hand the source arrays to the GPU as they are; a mesh whose triangles jump across the whole vertex
/// list gets chunks that name their vertices one by one (<see cref="Remap"/>).
/// </remarks>
public sealed class MeshChunk
{
    private MeshChunk(int firstVertex, int vertexCount, int[]? remap, ushort[] indices)
    {
        FirstVertex = firstVertex;
        VertexCount = vertexCount;
        Remap = remap;
        Indices = indices;
    }

    /// <summary>First source vertex of a contiguous chunk (0 for a remapped one).</summary>
    public int FirstVertex { get; }

    public int VertexCount { get; }

    /// <summary>For each chunk vertex of a remapped chunk, the source vertex it copies; null for a contiguous chunk.</summary>
    public int[]? Remap { get; }

    /// <summary>Triangles as indices into the chunk's vertices.</summary>
    public ushort[] Indices { get; }

    public bool IsContiguous => Remap is null;

    /// <summary>The source vertex of chunk vertex <paramref name="local"/>.</summary>
    public int Source(int local) => Remap is { } remap ? remap[local] : FirstVertex + local;

    /// <summary>For each chunk vertex, the source vertex it copies.</summary>
    public IEnumerable<int> SourceVertices => Enumerable.Range(0, VertexCount).Select(Source);

    internal static MeshChunk Contiguous(int first, int count, ushort[] indices) => new(first, count, null, indices);

    internal static MeshChunk Remapped(int[] sources, ushort[] indices) => new(0, sources.Length, sources, indices);
}

/// <summary>
/// Splits a triangle list into chunks of at most 65,535 vertices, because the GPU meshes of the host use 16-bit
/// indices; a big scanned garment would otherwise wrap its indices and draw garbage.
/// </summary>
public static class MeshChunker
{
    public const int MaxChunkVertices = ushort.MaxValue;

    /// <summary>The chunks of the triangles <c>indices[start .. start+count)</c>; triangles with an index outside the mesh are dropped.</summary>
    /// <remarks>
    /// Runs of triangles whose vertices lie within a window of <paramref name="maxVertices"/> become contiguous chunks
    /// (the usual case: exporters keep a part's vertices together); when that would cut the list into many small pieces,
    /// the triangles are regrouped by the vertices they use instead.
    /// </remarks>
    public static List<MeshChunk> Split(ReadOnlySpan<int> indices, int start, int count, int vertexCount, int maxVertices = MaxChunkVertices)
    {
        if (maxVertices < 3)
        {
            throw new ArgumentOutOfRangeException(nameof(maxVertices), "A chunk needs room for one triangle.");
        }

        start = Math.Clamp(start, 0, indices.Length);
        var end = Math.Clamp(start + Math.Max(count, 0), start, indices.Length);
        var range = indices[start..end];
        return TrySplitContiguous(range, vertexCount, maxVertices) ?? SplitRemapped(range, vertexCount, maxVertices);
    }

    private static bool Valid(ReadOnlySpan<int> indices, int i, int vertexCount) =>
        (uint)indices[i] < (uint)vertexCount && (uint)indices[i + 1] < (uint)vertexCount && (uint)indices[i + 2] < (uint)vertexCount;

    private static List<MeshChunk>? TrySplitContiguous(ReadOnlySpan<int> indices, int vertexCount, int maxVertices)
    {
        // First the chunk boundaries (triangle runs and their vertex windows), then the local indices.
        var runs = new List<(int Start, int End, int Min, int Max, int Kept)>();
        int runStart = 0, min = int.MaxValue, max = -1, kept = 0, overallMin = int.MaxValue, overallMax = -1;
        var triangleEnd = indices.Length - (indices.Length % 3);
        for (var i = 0; i < triangleEnd; i += 3)
        {
            if (!Valid(indices, i, vertexCount))
            {
                continue;
            }

            var lo = Math.Min(indices[i], Math.Min(indices[i + 1], indices[i + 2]));
            var hi = Math.Max(indices[i], Math.Max(indices[i + 1], indices[i + 2]));
            if (hi - lo + 1 > maxVertices)
            {
                return null;
            }

            overallMin = Math.Min(overallMin, lo);
            overallMax = Math.Max(overallMax, hi);
            if (kept > 0 && Math.Max(max, hi) - Math.Min(min, lo) + 1 > maxVertices)
            {
                runs.Add((runStart, i, min, max, kept));
                runStart = i;
                (min, max, kept) = (int.MaxValue, -1, 0);
            }

            min = Math.Min(min, lo);
            max = Math.Max(max, hi);
            kept++;
        }

        if (kept > 0)
        {
            runs.Add((runStart, triangleEnd, min, max, kept));
        }

        // Far more pieces than the vertex span needs: the triangles hop around; regrouping gives fewer draws.
        var needed = runs.Count == 0 ? 0 : ((overallMax - overallMin) / maxVertices) + 1;
        if (runs.Count > (needed * 2) + 1)
        {
            return null;
        }

        var chunks = new List<MeshChunk>(runs.Count);
        foreach (var run in runs)
        {
            var local = new ushort[run.Kept * 3];
            var at = 0;
            for (var i = run.Start; i < run.End; i += 3)
            {
                if (!Valid(indices, i, vertexCount))
                {
                    continue;
                }

                local[at++] = (ushort)(indices[i] - run.Min);
                local[at++] = (ushort)(indices[i + 1] - run.Min);
                local[at++] = (ushort)(indices[i + 2] - run.Min);
            }

            chunks.Add(MeshChunk.Contiguous(run.Min, run.Max - run.Min + 1, local));
        }

        return chunks;
    }

    private static List<MeshChunk> SplitRemapped(ReadOnlySpan<int> indices, int vertexCount, int maxVertices)
    {
        var chunks = new List<MeshChunk>();
        var map = new Dictionary<int, ushort>();
        var sources = new List<int>();
        var local = new List<ushort>();

        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            if (!Valid(indices, i, vertexCount))
            {
                continue;
            }

            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var fresh = (map.ContainsKey(a) ? 0 : 1) + (map.ContainsKey(b) ? 0 : 1) + (map.ContainsKey(c) ? 0 : 1);
            if (fresh > 0 && sources.Count + fresh > maxVertices)
            {
                chunks.Add(MeshChunk.Remapped([.. sources], [.. local]));
                map.Clear();
                sources.Clear();
                local.Clear();
            }

            local.Add(Local(a));
            local.Add(Local(b));
            local.Add(Local(c));
        }

        if (local.Count > 0)
        {
            chunks.Add(MeshChunk.Remapped([.. sources], [.. local]));
        }

        return chunks;

        ushort Local(int source)
        {
            if (!map.TryGetValue(source, out var index))
            {
                index = (ushort)sources.Count;
                map[source] = index;
                sources.Add(source);
            }

            return index;
        }
    }
}
