namespace Zorv.Desktop.Rendering;

/// <summary>A piece of a mesh small enough for 16-bit indices: which source vertices it uses and its local triangles.</summary>
/// <param name="SourceVertices">For each chunk vertex, the index of the source vertex it copies.</param>
/// <param name="Indices">Triangles as indices into <paramref name="SourceVertices"/>.</param>
public sealed record MeshChunk(int[] SourceVertices, ushort[] Indices);

/// <summary>
/// Splits a triangle list into chunks of at most 65,535 vertices, because the GPU meshes of the host use 16-bit
/// indices; a big scanned garment would otherwise wrap its indices and draw garbage.
/// </summary>
public static class MeshChunker
{
    public const int MaxChunkVertices = ushort.MaxValue;

    /// <summary>The chunks of the triangles <c>indices[start .. start+count)</c>; triangles with an index outside the mesh are dropped.</summary>
    public static List<MeshChunk> Split(ReadOnlySpan<int> indices, int start, int count, int vertexCount, int maxVertices = MaxChunkVertices)
    {
        if (maxVertices < 3)
        {
            throw new ArgumentOutOfRangeException(nameof(maxVertices), "A chunk needs room for one triangle.");
        }

        var chunks = new List<MeshChunk>();
        start = Math.Clamp(start, 0, indices.Length);
        var end = Math.Clamp(start + Math.Max(count, 0), start, indices.Length);
        var map = new Dictionary<int, ushort>();
        var sources = new List<int>();
        var local = new List<ushort>();

        for (var i = start; i + 2 < end; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount)
            {
                continue;
            }

            var fresh = (map.ContainsKey(a) ? 0 : 1) + (map.ContainsKey(b) ? 0 : 1) + (map.ContainsKey(c) ? 0 : 1);
            if (fresh > 0 && sources.Count + fresh > maxVertices)
            {
                chunks.Add(new MeshChunk([.. sources], [.. local]));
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
            chunks.Add(new MeshChunk([.. sources], [.. local]));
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
