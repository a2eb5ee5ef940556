using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zorv.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Zorv.Desktop.Raylib;

/// <summary>
/// A soft contact shadow on an invisible floor at the model's lowest point. Each frame the model is drawn from below
/// into a small map of how close it comes to the floor, so the shadow follows it as it turns; the floor then shows
/// only that map, blurred, as darkness over whatever is behind it.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed unsafe class ContactShadow : IDisposable
{
    public const int MapSize = 128;

    /// <summary>Darkness where the model touches the floor.</summary>
    public const float Strength = 0.55f;

    private readonly ShaderLibrary shaders;
    private readonly MultisampleTarget? target;
    private readonly MaterialMap* maps;
    private RenderTexture2D map;
    private RlMesh floor;
    private Vector4 area;
    private float floorHeight;
    private int lastHash;
    private bool drawn;

    public ContactShadow(ShaderLibrary shaders, MultisampleTarget? target)
    {
        this.shaders = shaders;
        this.target = target;
        maps = (MaterialMap*)NativeMemory.AllocZeroed((nuint)(12 * sizeof(MaterialMap)));
        map = RL.LoadRenderTexture(MapSize, MapSize);
        RL.SetTextureWrap(map.Texture, TextureWrap.Clamp);
        floor = RL.GenMeshPlane(1, 1, 1, 1);
    }

    /// <summary>
    /// Draws the casters' map for a model inside <paramref name="bounds"/> (world space). Returns false when the model
    /// is flat or empty, in which case no floor is drawn.
    /// </summary>
    public bool Prepare(IEnumerable<(List<RlMesh> Chunks, Matrix4x4 World)> casters, Bounds bounds)
    {
        var size = bounds.Size;
        var footprint = MathF.Max(size.X, size.Z);
        if (map.Id == 0 || footprint <= 1e-4f || !float.IsFinite(footprint))
        {
            return false;
        }

        // The map reaches past the footprint so the penumbra is not cut at its edge.
        var half = (footprint * 0.5f) + (footprint * 0.35f);
        var fade = MathF.Max(size.Y * 0.6f, footprint * 0.2f);
        floorHeight = bounds.Min.Y;
        area = new Vector4(bounds.Center.X, bounds.Center.Z, half, half);

        // A still model keeps its map: it is drawn again only when a part moved (the idle turn, a drag) or changed.
        var key = new HashCode();
        key.Add(bounds);
        var parts = casters.ToList();
        foreach (var (chunks, world) in parts)
        {
            key.Add(world);
            key.Add(chunks.Count);
        }

        var hash = key.ToHashCode();
        if (drawn && hash == lastHash)
        {
            return true;
        }

        lastHash = hash;
        drawn = true;
        var caster = shaders.ShadowCaster;
        RL.SetShaderValue(caster.Shader, caster.FloorHeight, floorHeight, ShaderUniformDataType.Float);
        RL.SetShaderValue(caster.Shader, caster.FadeHeight, fade, ShaderUniformDataType.Float);

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.EnableFramebuffer(map.Id);
        Rlgl.Viewport(0, 0, MapSize, MapSize);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();

        // Looking up from under the floor: x and z across the map, height into depth (nearest the floor wins).
        var range = MathF.Max(size.Y, 1e-3f) * 1.01f;
        var m = new Matrix4x4(
            1f / half, 0, 0, 0,
            0, 0, 2f / range, 0,
            0, 1f / half, 0, 0,
            -area.X / half, -area.Y / half, (-2f * floorHeight / range) - 1f, 1f);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(m));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var material = new RlMaterial { Shader = caster.Shader, Maps = maps };
        foreach (var (chunks, world) in parts)
        {
            var transform = Matrix4x4.Transpose(world);
            foreach (var chunk in chunks)
            {
                RL.DrawMesh(chunk, material, transform);
            }
        }

        Rlgl.DrawRenderBatchActive();

        // The blur comes from the map's mip levels: two lookups on the floor instead of a ring of taps per pixel.
        RL.GenTextureMipmaps(ref map.Texture);
        RL.SetTextureFilter(map.Texture, TextureFilter.Trilinear);
        if (target is not null)
        {
            target.Rebind();
        }
        else
        {
            Rlgl.DisableFramebuffer();
        }

        Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());

        // The 3D view pushes the projection it finds and the UI is drawn with it afterwards.
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        return true;
    }

    /// <summary>Draws the floor with the prepared shadow, in the current 3D view, after the opaque parts.</summary>
    public void DrawFloor()
    {
        var program = shaders.ShadowFloor;
        RL.SetShaderValue(program.Shader, program.ShadowCenter, area, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(program.Shader, program.ShadowStrength, Strength, ShaderUniformDataType.Float);
        maps[0].Texture = map.Texture;
        maps[0].Color = Raylib_cs.Color.White;

        // A hair under the lowest point, so the model's own underside does not fight with it.
        var lower = MathF.Max(area.Z, 1e-3f) * 0.004f;
        var world = Matrix4x4.CreateScale(area.Z * 2f, 1f, area.W * 2f) * Matrix4x4.CreateTranslation(area.X, floorHeight - lower, area.Y);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        RL.DrawMesh(floor, new RlMaterial { Shader = program.Shader, Maps = maps }, Matrix4x4.Transpose(world));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        maps[0] = default;
    }

    public void Dispose()
    {
        if (map.Id != 0)
        {
            RL.UnloadRenderTexture(map);
        }

        RL.UnloadMesh(floor);
        NativeMemory.Free(maps);
    }
}
