using System.Collections.Concurrent;
using Raylib_cs;
using Zorv.Desktop.Rendering;
using Zorv.Engine.Core;
using Zorv.Engine.Imaging;
using RL = Raylib_cs.Raylib;
using EngineMesh = Zorv.Engine.Rendering.Mesh;
using EngineTexture = Zorv.Engine.Rendering.Texture2D;
using FilterMode = Zorv.Engine.Rendering.FilterMode;
using TextureWrapMode = Zorv.Engine.Rendering.TextureWrapMode;

namespace Zorv.Desktop.Raylib;

/// <summary>The GPU copy of a texture, kept in <see cref="Zorv.Engine.Rendering.Asset.HostData"/>.</summary>
public sealed class GpuTexture
{
    public Texture2D Texture;

    public int Version;

    public bool Released;

    public TextureWrapMode Wrap;

    public FilterMode Filter;

    public bool Mipmaps;

    /// <summary>A large texture's upload spread over frames, or null.</summary>
    internal BandedUpload? Banded;
}

/// <summary>
/// A large texture on its way to the GPU in bands of rows: its storage and smaller mip levels go first, then its full-size
/// level a band at a time; it is used only once the last band is in.
/// </summary>
internal sealed class BandedUpload(uint id, int version, byte[] data, int levels)
{
    public uint Id { get; } = id;

    public int Version { get; } = version;

    /// <summary>All levels, the full-size one first (or only that one without mipmaps).</summary>
    public byte[] Data { get; } = data;

    public int Levels { get; } = levels;

    /// <summary>Rows of the full-size level uploaded so far.</summary>
    public int Rows { get; set; }
}

/// <summary>The GPU copy of a mesh: per sub-mesh, the 16-bit chunks it was split into.</summary>
public sealed class GpuMesh
{
    public List<List<Mesh>> SubMeshes { get; } = [];

    public int Version;

    public bool Released;

    /// <summary>Chunks still to upload (sub-mesh, chunk) while the upload is spread over frames; null when none is under way.</summary>
    internal Queue<(int SubMesh, MeshChunk Chunk)>? Planned;

    /// <summary>The mesh version <see cref="Planned"/> was made for.</summary>
    internal int PlannedVersion;
}

/// <summary>
/// Uploads engine textures and meshes to the GPU on first draw and again whenever their version moves on; frees the
/// GPU copy when the asset is disposed.
/// </summary>
/// <remarks>
/// Main thread only, except that assets may be disposed on any thread: their GPU copies are queued and freed at the
/// start of the next frame (<see cref="ReleasePending"/>), on the GL thread.
/// </remarks>
public sealed class GpuCache : IDisposable
{
    private readonly ConcurrentQueue<object> releaseQueue = new();
    private readonly HashSet<object> live = [];
    private readonly Queue<Mesh> chunksToFree = new();
    private readonly Log log;
    private readonly int anisotropyLimit;
    private readonly GlFunctions? gl;
    private bool releasing;

    /// <summary>
    /// Pixels of one band of a large texture's full-size level: textures of more than two bands go up over frames under
    /// the upload budget (a 2048² picture with its mip levels would otherwise hold one frame for its whole copy).
    /// </summary>
    public const int BandPixels = 512 * 1024;

    /// <summary>Largest picture whose mip levels the upload makes on the CPU when none were made ahead.</summary>
    public const int CpuMipmapPixels = 512 * 512;

    /// <param name="anisotropyLimit">Most anisotropic probes per lookup on mipmapped textures (1: none); see <see cref="TextureSampling.AnisotropyLimitFor"/>.</param>
    public GpuCache(Log log, int anisotropyLimit = TextureSampling.HardwareAnisotropy)
    {
        this.log = log;
        this.anisotropyLimit = anisotropyLimit;
        gl = GlFunctions.Load();
        White = LoadSolid(255, 255, 255, 255);
        FlatNormal = LoadSolid(128, 128, 255, 255);
    }

    /// <summary>Stands in for a missing main texture.</summary>
    public Texture2D White { get; }

    /// <summary>Stands in for a missing normal map (no bump).</summary>
    public Texture2D FlatNormal { get; }

    public int TextureCount => live.Count(o => o is GpuTexture);

    public int MeshCount => live.Count(o => o is GpuMesh);

    /// <summary>
    /// Raised on the GL thread when the queue of freed GPU copies has run empty after a frame that freed some (a
    /// replaced model's release is done), so that the memory they held can be handed back.
    /// </summary>
    public event Action? ReleasesDone;

    /// <summary>
    /// The GPU texture of <paramref name="texture"/>, uploaded when new, updated in place when only its pixels changed
    /// (a camera preview changes every frame), re-sampled when its wrap or filter mode changed; or <paramref name="fallback"/>.
    /// </summary>
    public Texture2D Texture(EngineTexture? texture, Texture2D fallback)
    {
        if (texture is null || texture.IsDisposed || texture.Pixels.Length == 0)
        {
            return fallback;
        }

        var gpu = GpuTextureOf(texture);

        if (gpu.Banded is { } unfinished)
        {
            // Wanted whole now (a shown model): the bands so far are dropped and it goes up in one piece.
            DeleteTexture(unfinished.Id);
            gpu.Banded = null;
        }

        var mipmaps = texture.Mipmaps && texture.FilterMode != FilterMode.Point;
        var sameShape = gpu.Texture.Id != 0 && gpu.Texture.Width == texture.Width && gpu.Texture.Height == texture.Height && gpu.Mipmaps == mipmaps;
        if (gpu.Version != texture.Version)
        {
            if (sameShape)
            {
                UpdatePixels(gpu, texture);
            }
            else
            {
                if (gpu.Texture.Id != 0)
                {
                    RL.UnloadTexture(gpu.Texture);
                }

                gpu.Texture = Upload(texture, mipmaps);
                gpu.Mipmaps = mipmaps;
                ApplySampling(gpu, texture);
            }

            gpu.Version = texture.Version;
        }
        else if (gpu.Wrap != texture.WrapMode || gpu.Filter != texture.FilterMode)
        {
            ApplySampling(gpu, texture);
        }

        return gpu.Texture.Id != 0 ? gpu.Texture : fallback;
    }

    /// <summary>True when <paramref name="texture"/> has nothing to upload (absent, empty, or its GPU copy is current).</summary>
    public bool IsCurrent(EngineTexture? texture) =>
        texture is null || texture.IsDisposed || texture.Pixels.Length == 0
        || (texture.HostData is GpuTexture { Released: false } gpu && gpu.Version == texture.Version);

    /// <summary>True when <paramref name="mesh"/> has nothing to upload (no triangles, or its GPU copy is current).</summary>
    public static bool IsCurrent(EngineMesh mesh) =>
        mesh.IsDisposed || mesh.VertexCount == 0 || mesh.Indices.Length < 3
        || (mesh.HostData is GpuMesh { Released: false } gpu && gpu.Version == mesh.Version);

    /// <summary>
    /// Uploads <paramref name="texture"/> if it needs it and <paramref name="budget"/> allows (always, without a budget);
    /// true when its GPU copy is current afterwards.
    /// </summary>
    public bool Prepare(EngineTexture? texture, UploadBudget? budget)
    {
        if (IsCurrent(texture))
        {
            return true;
        }

        if (budget is { CanUpload: false })
        {
            return false;
        }

        if (budget is not null && gl is not null && texture!.Width * texture.Height > BandPixels * 2)
        {
            return PrepareBanded(texture, budget);
        }

        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        Texture(texture, White);
        budget?.Spent(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        return true;
    }

    /// <summary>
    /// The mesh counterpart of <see cref="Prepare(EngineTexture?, UploadBudget?)"/>: a large mesh goes up a chunk at a
    /// time under the budget, over as many frames as it needs, and counts as current only once all of it is there.
    /// </summary>
    public bool Prepare(EngineMesh mesh, UploadBudget? budget)
    {
        if (IsCurrent(mesh))
        {
            return true;
        }

        if (budget is null)
        {
            Mesh(mesh);
            return true;
        }

        if (!budget.CanUpload)
        {
            return false;
        }

        var gpu = Plan(mesh);
        var planned = gpu.Planned!;
        while (planned.Count > 0 && budget.CanUpload)
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            var (sub, chunk) = planned.Dequeue();
            gpu.SubMeshes[sub].Add(UploadChunk(mesh, chunk));
            budget.Spent(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }

        if (planned.Count > 0)
        {
            return false;
        }

        gpu.Planned = null;
        gpu.Version = mesh.Version;
        return true;
    }

    /// <summary>The GPU mesh of <paramref name="mesh"/> (uploaded when new or changed), or null when it has no triangles.</summary>
    public GpuMesh? Mesh(EngineMesh mesh)
    {
        if (mesh.IsDisposed || mesh.VertexCount == 0 || mesh.Indices.Length < 3)
        {
            return null;
        }

        if (mesh.HostData is GpuMesh { Released: false } current && current.Version == mesh.Version)
        {
            return current;
        }

        var gpu = Plan(mesh);
        var planned = gpu.Planned!;
        while (planned.Count > 0)
        {
            var (sub, chunk) = planned.Dequeue();
            gpu.SubMeshes[sub].Add(UploadChunk(mesh, chunk));
        }

        gpu.Planned = null;
        gpu.Version = mesh.Version;
        return gpu;
    }

    /// <summary>
    /// The GPU mesh of <paramref name="mesh"/> with its chunks planned: kept as it is when an upload of this version is
    /// under way, otherwise emptied and planned anew.
    /// </summary>
    private GpuMesh Plan(EngineMesh mesh)
    {
        var gpu = mesh.HostData as GpuMesh;
        if (gpu is null || gpu.Released)
        {
            gpu = new GpuMesh { Version = -1 };
            mesh.HostData = gpu;
            live.Add(gpu);
            var owned = gpu;
            mesh.Disposed += _ => releaseQueue.Enqueue(owned);
        }
        else if (gpu.Planned is not null && gpu.PlannedVersion == mesh.Version)
        {
            return gpu;
        }
        else
        {
            Free(gpu);
        }

        var planned = new Queue<(int, MeshChunk)>();
        var subMeshes = mesh.GetSubMeshes();
        for (var i = 0; i < subMeshes.Count; i++)
        {
            gpu.SubMeshes.Add([]);
            foreach (var chunk in MeshChunker.Split(mesh.Indices, subMeshes[i].IndexStart, subMeshes[i].IndexCount, mesh.VertexCount))
            {
                planned.Enqueue((i, chunk));
            }
        }

        gpu.Planned = planned;
        gpu.PlannedVersion = mesh.Version;
        gpu.Version = -1;
        return gpu;
    }

    /// <summary>
    /// Frees the GPU copies of assets disposed since the last call; with a <paramref name="budget"/>, only as many as
    /// it allows in this frame, the rest in the next frames (a replaced model's release is spread like its upload: a
    /// large mesh's chunks are freed one at a time, as they went up).
    /// </summary>
    public void ReleasePending(UploadBudget? budget = null)
    {
        while (budget is null || budget.CanUpload)
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            if (chunksToFree.TryDequeue(out var chunk))
            {
                RL.UnloadMesh(chunk);
            }
            else if (releaseQueue.TryDequeue(out var item))
            {
                releasing |= Release(item);
            }
            else
            {
                break;
            }

            budget?.Spent(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }

        if (releasing && releaseQueue.IsEmpty && chunksToFree.Count == 0)
        {
            releasing = false;
            ReleasesDone?.Invoke();
        }
    }

    /// <summary>The GPU record of <paramref name="texture"/>, made (and queued for release with it) when it has none or its last was released.</summary>
    private GpuTexture GpuTextureOf(EngineTexture texture)
    {
        if (texture.HostData is GpuTexture { Released: false } gpu)
        {
            return gpu;
        }

        var made = new GpuTexture { Version = -1 };
        texture.HostData = made;
        live.Add(made);
        texture.Disposed += _ => releaseQueue.Enqueue(made);
        return made;
    }

    /// <summary>One step of a large texture's upload: storage and small levels first, then bands of its full-size level.</summary>
    private unsafe bool PrepareBanded(EngineTexture texture, UploadBudget budget)
    {
        var gpu = GpuTextureOf(texture);

        var mipmaps = texture.Mipmaps && texture.FilterMode != FilterMode.Point;
        var (width, height) = (texture.Width, texture.Height);
        if (gpu.Banded is { } stale && stale.Version != texture.Version)
        {
            DeleteTexture(stale.Id);
            gpu.Banded = null;
        }

        if (gpu.Banded is null)
        {
            // Levels made ahead are needed: the GPU could make them only once the full-size level is whole.
            var prepared = mipmaps && texture.PreparedMipmaps is { } chain && chain.Version == texture.Version ? chain : null;
            if (mipmaps && prepared is null)
            {
                var whole = System.Diagnostics.Stopwatch.GetTimestamp();
                Texture(texture, White);
                budget.Spent(System.Diagnostics.Stopwatch.GetElapsedTime(whole).TotalMilliseconds);
                return true;
            }

            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            texture.PreparedMipmaps = null;
            var banded = new BandedUpload(NewTexture(), texture.Version, prepared?.Data ?? texture.Pixels, prepared?.Levels ?? 1);
            gl!.BindTexture(GlFunctions.Texture2D, banded.Id);
            fixed (byte* data = banded.Data)
            {
                var offset = (long)width * height * 4;
                for (var level = 0; level < banded.Levels; level++)
                {
                    var (w, h) = (Math.Max(1, width >> level), Math.Max(1, height >> level));
                    gl.TexImage2D(GlFunctions.Texture2D, level, GlFunctions.Rgba8, w, h, 0, GlFunctions.Rgba, GlFunctions.UnsignedByte, level == 0 ? null : data + offset);
                    offset += level == 0 ? 0 : (long)w * h * 4;
                }
            }

            gl.TexParameteri(GlFunctions.Texture2D, GlFunctions.TextureMaxLevel, banded.Levels - 1);
            gl.BindTexture(GlFunctions.Texture2D, 0);
            gpu.Banded = banded;
            budget.Spent(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }

        var upload = gpu.Banded;
        var bandRows = Math.Max(1, BandPixels / width);
        while (upload.Rows < height && budget.CanUpload)
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            var rows = Math.Min(bandRows, height - upload.Rows);
            gl!.BindTexture(GlFunctions.Texture2D, upload.Id);
            fixed (byte* data = upload.Data)
            {
                gl.TexSubImage2D(GlFunctions.Texture2D, 0, 0, upload.Rows, width, rows, GlFunctions.Rgba, GlFunctions.UnsignedByte, data + ((long)upload.Rows * width * 4));
            }

            gl.BindTexture(GlFunctions.Texture2D, 0);
            upload.Rows += rows;
            budget.Spent(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }

        if (upload.Rows < height)
        {
            return false;
        }

        if (gpu.Texture.Id != 0)
        {
            RL.UnloadTexture(gpu.Texture);
        }

        gpu.Texture = new Texture2D { Id = upload.Id, Width = width, Height = height, Mipmaps = upload.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        gpu.Mipmaps = mipmaps;
        gpu.Banded = null;
        ApplySampling(gpu, texture);
        gpu.Version = texture.Version;
        return true;
    }

    private unsafe uint NewTexture()
    {
        uint id;
        gl!.GenTextures(1, &id);
        return id;
    }

    private unsafe void DeleteTexture(uint id) => gl?.DeleteTextures(1, &id);

    /// <summary>Frees one GPU copy; false when it was already gone.</summary>
    private bool Release(object item)
    {
        if (!live.Remove(item))
        {
            return false;
        }

        switch (item)
        {
            case GpuTexture t:
                t.Released = true;
                if (t.Banded is { } unfinished)
                {
                    DeleteTexture(unfinished.Id);
                    t.Banded = null;
                }

                if (t.Texture.Id != 0)
                {
                    RL.UnloadTexture(t.Texture);
                }

                break;
            case GpuMesh m:
                // Its chunks are freed by the next steps of the release, under the same allowance.
                m.Released = true;
                foreach (var chunk in m.SubMeshes.SelectMany(sub => sub))
                {
                    chunksToFree.Enqueue(chunk);
                }

                m.SubMeshes.Clear();
                m.Planned = null;
                break;
            default:
                break;
        }

        return true;
    }

    private static void Free(GpuMesh gpu)
    {
        foreach (var chunk in gpu.SubMeshes.SelectMany(s => s))
        {
            RL.UnloadMesh(chunk);
        }

        gpu.SubMeshes.Clear();
        gpu.Planned = null;
    }

    private unsafe Texture2D Upload(EngineTexture texture, bool mipmaps)
    {
        // Levels made ahead off the main thread are copied as they are; a large picture without them gets them from the GPU.
        var prepared = mipmaps && texture.PreparedMipmaps is { } chain && chain.Version == texture.Version ? chain : null;
        texture.PreparedMipmaps = null;

        // A small picture's levels are made here: a software rasterizer's own mipmap pass costs several times as much.
        if (mipmaps && prepared is null && (long)texture.Width * texture.Height <= CpuMipmapPixels)
        {
            prepared = MipChain.Build(texture.Pixels, texture.Width, texture.Height, texture.Version);
        }

        Texture2D gpu;
        fixed (byte* pixels = prepared?.Data ?? texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = prepared?.Levels ?? 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = RL.LoadTextureFromImage(image);
        }

        if (gpu.Id == 0)
        {
            log.Error($"Texture '{texture.Name}' ({texture.Width}x{texture.Height}) could not be uploaded");
            return default;
        }

        if (mipmaps && prepared is null)
        {
            RL.GenTextureMipmaps(ref gpu);
        }

        return gpu;
    }

    private static unsafe void UpdatePixels(GpuTexture gpu, EngineTexture texture)
    {
        fixed (byte* pixels = texture.Pixels)
        {
            RL.UpdateTexture(gpu.Texture, pixels);
        }

        if (gpu.Mipmaps)
        {
            RL.GenTextureMipmaps(ref gpu.Texture);
        }
    }

    private void ApplySampling(GpuTexture gpu, EngineTexture texture)
    {
        gpu.Wrap = texture.WrapMode;
        gpu.Filter = texture.FilterMode;
        if (gpu.Texture.Id == 0)
        {
            return;
        }

        var sampling = TextureSampling.For(texture.FilterMode, gpu.Mipmaps, anisotropyLimit);
        RL.SetTextureWrap(gpu.Texture, texture.WrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        RL.SetTextureFilter(gpu.Texture, sampling.Filter switch
        {
            SamplingFilter.Point => TextureFilter.Point,
            SamplingFilter.Trilinear => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });

        if (sampling.Anisotropy > 1)
        {
            // Sharpens oblique cloth; raylib clamps to the driver's limit and leaves it off when absent.
            RL.SetTextureFilter(gpu.Texture, sampling.Anisotropy >= 8 ? TextureFilter.Anisotropic8X : TextureFilter.Anisotropic4X);
        }
    }

    /// <summary>
    /// Uploads one chunk. A contiguous chunk hands raylib pointers straight into the pinned source arrays (no copy on
    /// our side; GL copies them into its buffers), a remapped one gathers its vertices first. Missing normals point up,
    /// missing UVs are zero, a missing second UV set repeats the first.
    /// </summary>
    private static unsafe Mesh UploadChunk(EngineMesh source, MeshChunk chunk)
    {
        var count = source.VertexCount;
        var positions = source.Vertices;
        var normals = source.Normals.Length == count ? source.Normals : Filled(count, System.Numerics.Vector3.UnitY);
        var uv = source.Uv.Length == count ? source.Uv : new System.Numerics.Vector2[count];
        var uv2 = source.Uv2.Length == count ? source.Uv2 : uv;
        var first = chunk.FirstVertex;
        if (chunk.Remap is { } remap)
        {
            positions = Gather(positions, remap);
            normals = Gather(normals, remap);
            uv = Gather(uv, remap);
            uv2 = Gather(uv2, remap);
            first = 0;
        }

        var mesh = new Mesh(chunk.VertexCount, chunk.Indices.Length / 3);

        // raylib keeps (and frees) the indices: it draws indexed only while the mesh holds them.
        mesh.AllocIndices();
        chunk.Indices.CopyTo(mesh.IndicesAs<ushort>());
        fixed (System.Numerics.Vector3* p = positions, n = normals)
        fixed (System.Numerics.Vector2* t = uv, t2 = uv2)
        {
            mesh.Vertices = (float*)(p + first);
            mesh.Normals = (float*)(n + first);
            mesh.TexCoords = (float*)(t + first);
            mesh.TexCoords2 = (float*)(t2 + first);
            RL.UploadMesh(ref mesh, false);
        }

        // The vertices stay in the engine's arrays: raylib must neither keep nor free these pointers.
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.TexCoords = null;
        mesh.TexCoords2 = null;
        return mesh;
    }

    private static T[] Filled<T>(int count, T value)
    {
        var array = new T[count];
        Array.Fill(array, value);
        return array;
    }

    private static T[] Gather<T>(T[] source, int[] remap)
    {
        var result = new T[remap.Length];
        for (var i = 0; i < remap.Length; i++)
        {
            result[i] = source[remap[i]];
        }

        return result;
    }

    /// <summary>
    /// A solid stand-in sampled exactly like a model's own textures (power-of-two, a full mip chain, trilinear, repeat): a
    /// software rasterizer builds a program variant per texture state it meets, so a material that lacks a map must not
    /// differ from one that has it.
    /// </summary>
    private static unsafe Texture2D LoadSolid(byte r, byte g, byte b, byte a)
    {
        const int Pixels = (StandInSize * StandInSize) + ((StandInSize / 2) * (StandInSize / 2)) + 1;
        var levels = stackalloc byte[Pixels * 4];
        for (var i = 0; i < Pixels; i++)
        {
            levels[(i * 4) + 0] = r;
            levels[(i * 4) + 1] = g;
            levels[(i * 4) + 2] = b;
            levels[(i * 4) + 3] = a;
        }

        var image = new Image { Data = levels, Width = StandInSize, Height = StandInSize, Mipmaps = 3, Format = PixelFormat.UncompressedR8G8B8A8 };
        var texture = RL.LoadTextureFromImage(image);
        RL.SetTextureWrap(texture, TextureWrap.Repeat);
        RL.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    /// <summary>Side of the stand-in textures: the smallest square with the mip chain of a large texture (three levels).</summary>
    private const int StandInSize = 4;

    public void Dispose()
    {
        ReleasePending();
        foreach (var item in live.ToArray())
        {
            Release(item);
        }

        ReleasePending();
        RL.UnloadTexture(White);
        RL.UnloadTexture(FlatNormal);
    }
}
