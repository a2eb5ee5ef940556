using System.Collections.Concurrent;
using Raylib_cs;
using Zorv.Desktop.Rendering;
using Zorv.Engine.Core;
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
}

/// <summary>The GPU copy of a mesh: per sub-mesh, the 16-bit chunks it was split into.</summary>
public sealed class GpuMesh
{
    public List<List<Mesh>> SubMeshes { get; } = [];

    public int Version;

    public bool Released;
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
    private readonly Log log;
    private readonly int anisotropyLimit;

    /// <param name="anisotropyLimit">Most anisotropic probes per lookup on mipmapped textures (1: none); see <see cref="TextureSampling.AnisotropyLimitFor"/>.</param>
    public GpuCache(Log log, int anisotropyLimit = TextureSampling.HardwareAnisotropy)
    {
        this.log = log;
        this.anisotropyLimit = anisotropyLimit;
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
    /// The GPU texture of <paramref name="texture"/>, uploaded when new, updated in place when only its pixels changed
    /// (a camera preview changes every frame), re-sampled when its wrap or filter mode changed; or <paramref name="fallback"/>.
    /// </summary>
    public Texture2D Texture(EngineTexture? texture, Texture2D fallback)
    {
        if (texture is null || texture.IsDisposed || texture.Pixels.Length == 0)
        {
            return fallback;
        }

        var gpu = texture.HostData as GpuTexture;
        if (gpu is null || gpu.Released)
        {
            gpu = new GpuTexture { Version = -1 };
            texture.HostData = gpu;
            live.Add(gpu);
            var owned = gpu;
            texture.Disposed += _ => releaseQueue.Enqueue(owned);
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

    /// <summary>The GPU mesh of <paramref name="mesh"/> (uploaded when new or changed), or null when it has no triangles.</summary>
    public GpuMesh? Mesh(EngineMesh mesh)
    {
        if (mesh.IsDisposed || mesh.VertexCount == 0 || mesh.Indices.Length < 3)
        {
            return null;
        }

        var gpu = mesh.HostData as GpuMesh;
        if (gpu is not null && !gpu.Released && gpu.Version == mesh.Version)
        {
            return gpu;
        }

        if (gpu is null || gpu.Released)
        {
            gpu = new GpuMesh { Version = -1 };
            mesh.HostData = gpu;
            live.Add(gpu);
            mesh.Disposed += _ => releaseQueue.Enqueue(gpu);
        }
        else
        {
            Free(gpu);
        }

        foreach (var sub in mesh.GetSubMeshes())
        {
            var chunks = new List<Mesh>();
            foreach (var chunk in MeshChunker.Split(mesh.Indices, sub.IndexStart, sub.IndexCount, mesh.VertexCount))
            {
                chunks.Add(UploadChunk(mesh, chunk));
            }

            gpu.SubMeshes.Add(chunks);
        }

        gpu.Version = mesh.Version;
        return gpu;
    }

    /// <summary>Frees the GPU copies of assets disposed since the last call.</summary>
    public void ReleasePending()
    {
        while (releaseQueue.TryDequeue(out var item))
        {
            Release(item);
        }
    }

    private void Release(object item)
    {
        if (!live.Remove(item))
        {
            return;
        }

        switch (item)
        {
            case GpuTexture t:
                t.Released = true;
                if (t.Texture.Id != 0)
                {
                    RL.UnloadTexture(t.Texture);
                }

                break;
            case GpuMesh m:
                m.Released = true;
                Free(m);
                break;
            default:
                break;
        }
    }

    private static void Free(GpuMesh gpu)
    {
        foreach (var chunk in gpu.SubMeshes.SelectMany(s => s))
        {
            RL.UnloadMesh(chunk);
        }

        gpu.SubMeshes.Clear();
    }

    private unsafe Texture2D Upload(EngineTexture texture, bool mipmaps)
    {
        Texture2D gpu;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = RL.LoadTextureFromImage(image);
        }

        if (gpu.Id == 0)
        {
            log.Error($"Texture '{texture.Name}' ({texture.Width}x{texture.Height}) could not be uploaded");
            return default;
        }

        if (mipmaps)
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

    private static unsafe Mesh UploadChunk(EngineMesh source, MeshChunk chunk)
    {
        var mesh = new Mesh(chunk.SourceVertices.Length, chunk.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocTexCoords2();
        mesh.AllocIndices();

        var positions = mesh.VerticesAs<float>();
        var normals = mesh.NormalsAs<float>();
        var uv = mesh.TexCoordsAs<float>();
        var uv2 = mesh.TexCoords2As<float>();
        var hasNormals = source.Normals.Length == source.VertexCount;
        var hasUv = source.Uv.Length == source.VertexCount;
        var hasUv2 = source.Uv2.Length == source.VertexCount;
        for (var i = 0; i < chunk.SourceVertices.Length; i++)
        {
            var s = chunk.SourceVertices[i];
            var p = source.Vertices[s];
            positions[(i * 3) + 0] = p.X;
            positions[(i * 3) + 1] = p.Y;
            positions[(i * 3) + 2] = p.Z;
            var n = hasNormals ? source.Normals[s] : System.Numerics.Vector3.UnitY;
            normals[(i * 3) + 0] = n.X;
            normals[(i * 3) + 1] = n.Y;
            normals[(i * 3) + 2] = n.Z;
            var t = hasUv ? source.Uv[s] : default;
            uv[(i * 2) + 0] = t.X;
            uv[(i * 2) + 1] = t.Y;
            var t2 = hasUv2 ? source.Uv2[s] : t;
            uv2[(i * 2) + 0] = t2.X;
            uv2[(i * 2) + 1] = t2.Y;
        }

        chunk.Indices.CopyTo(mesh.IndicesAs<ushort>());
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static unsafe Texture2D LoadSolid(byte r, byte g, byte b, byte a)
    {
        var pixel = stackalloc byte[] { r, g, b, a };
        var image = new Image { Data = pixel, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var texture = RL.LoadTextureFromImage(image);
        RL.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    public void Dispose()
    {
        ReleasePending();
        foreach (var item in live.ToArray())
        {
            Release(item);
        }

        RL.UnloadTexture(White);
        RL.UnloadTexture(FlatNormal);
    }
}
