using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zorv.Desktop.Rendering;
using Zorv.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Zorv.Desktop.Raylib;

/// <summary>
/// A soft contact shadow on an invisible floor at the model's lowest point. The model is drawn from below into a small
/// map of how close it comes to the floor, so the shadow follows it as it turns; the floor then shows only that map,
/// blurred, as darkness over whatever is behind it.
/// </summary>
/// <remarks>
/// Main thread only. The map is drawn again only when a part moved or changed, into a second map over as many frames
/// as <see cref="CasterMapSchedule{TPart}"/> gives it, while the floor keeps showing the last finished one.
/// </remarks>
public sealed unsafe class ContactShadow : IDisposable
{
    public const int MapSize = 128;

    /// <summary>Darkness where the model touches the floor.</summary>
    public const float Strength = 0.55f;

    private readonly ShaderLibrary shaders;
    private readonly MultisampleTarget? target;
    private readonly MaterialMap* maps;
    private readonly CasterMapSchedule<List<RlMesh>> schedule = new(chunks => chunks.Count, (chunks, i) => chunks[i].TriangleCount);
    private RenderTexture2D map;
    private RenderTexture2D next;
    private RlMesh floor;
    private MapPlace shown;
    private MapPlace drawing;
    private long frame;
    private long steppedIn = -1;
    private bool mipsDue;
    private bool mapShown;

    public ContactShadow(ShaderLibrary shaders, MultisampleTarget? target)
    {
        this.shaders = shaders;
        this.target = target;
        maps = (MaterialMap*)NativeMemory.AllocZeroed((nuint)(12 * sizeof(MaterialMap)));
        map = LoadMap();
        next = LoadMap();
        floor = RL.GenMeshPlane(1, 1, 1, 1);
    }

    /// <summary>Starts a frame: the map being drawn advances at most once per frame, however many views ask.</summary>
    public void BeginFrame() => frame++;

    /// <summary>Forgets the finished map: no floor until a new one is finished.</summary>
    public void Reset()
    {
        schedule.Reset();
        mipsDue = false;
        mapShown = false;
    }

    /// <summary>
    /// Brings the casters' map for a model inside <paramref name="bounds"/> (world space) up to date, or a step nearer.
    /// Returns true when a finished map can be shown; false when the model is flat or empty or its first map is not
    /// finished yet, in which case no floor is drawn.
    /// </summary>
    /// <param name="casters">The opaque parts this frame; the list is read, not kept.</param>
    /// <param name="complete">Finish any map due in this call (a single picture, not a run of frames).</param>
    public bool Prepare(IReadOnlyList<(List<RlMesh> Chunks, Matrix4x4 World)> casters, Bounds bounds, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(casters);
        var size = bounds.Size;
        var footprint = MathF.Max(size.X, size.Z);
        if (map.Id == 0 || next.Id == 0 || footprint <= 1e-4f || !float.IsFinite(footprint))
        {
            return false;
        }

        if (steppedIn == frame && !complete)
        {
            return Shows;
        }

        steppedIn = frame;
        if (mipsDue)
        {
            Finish();
        }

        var pose = Pose(casters, bounds);
        var work = schedule.Step(frame, casters, pose, complete);
        if (work.Started)
        {
            var half = HalfSpan(footprint);
            drawing = new MapPlace(
                new Vector4(bounds.Center.X, bounds.Center.Z, half, half),
                bounds.Min.Y,
                MathF.Max(size.Y * 0.6f, footprint * 0.2f),
                MathF.Max(size.Y, 1e-3f) * 1.01f);
        }

        if (work.Chunks.Count > 0)
        {
            Draw(work, complete);
        }

        // A model that is no longer the one mapped shows no floor until its own map is there.
        mapShown &= schedule.HasMap;
        return Shows;
    }

    /// <summary>A finished map is in <see cref="map"/> and belongs to the model the schedule maps.</summary>
    private bool Shows => schedule.HasMap && mapShown;

    /// <summary>How far the map reaches from the centre: past the footprint, so the penumbra is not cut at its edge.</summary>
    private static float HalfSpan(float footprint) => (footprint * 0.5f) + (footprint * 0.35f);

    /// <summary>The width on the floor (world units) of one texel of the caster map of a model inside <paramref name="bounds"/>.</summary>
    public static float TexelOf(Bounds bounds) => HalfSpan(MathF.Max(bounds.Size.X, bounds.Size.Z)) * 2f / MapSize;

    private static int Pose(IReadOnlyList<(List<RlMesh> Chunks, Matrix4x4 World)> casters, Bounds bounds)
    {
        var key = new HashCode();
        key.Add(bounds);
        foreach (var (chunks, world) in casters)
        {
            key.Add(world);
            key.Add(chunks.Count);
        }

        return key.ToHashCode();
    }

    /// <summary>Draws this frame's chunks into the map being made; when it is finished, its mip levels and swap are due.</summary>
    private void Draw(CasterWork<List<RlMesh>> work, bool complete)
    {
        var caster = shaders.ShadowCaster;
        RL.SetShaderValue(caster.Shader, caster.FloorHeight, drawing.FloorHeight, ShaderUniformDataType.Float);
        RL.SetShaderValue(caster.Shader, caster.FadeHeight, drawing.Fade, ShaderUniformDataType.Float);

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.EnableFramebuffer(next.Id);
        Rlgl.Viewport(0, 0, MapSize, MapSize);
        if (work.Started)
        {
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
        }

        // Looking up from under the floor: x and z across the map, height into depth (nearest the floor wins).
        var area = drawing.Area;
        var half = area.Z;
        var m = new Matrix4x4(
            1f / half, 0, 0, 0,
            0, 0, 2f / drawing.Range, 0,
            0, 1f / half, 0, 0,
            -area.X / half, -area.Y / half, (-2f * drawing.FloorHeight / drawing.Range) - 1f, 1f);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(m));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var material = new RlMaterial { Shader = caster.Shader, Maps = maps };
        foreach (var (chunks, index, world) in work.Chunks)
        {
            RL.DrawMesh(chunks[index], material, Matrix4x4.Transpose(world));
        }

        Rlgl.DrawRenderBatchActive();
        if (work.Finished)
        {
            // The mip levels wait for the next frame: a software rasterizer makes them only once the map is drawn, so
            // in the same frame they add the map's whole drawing to the chunks' own.
            mipsDue = true;
            if (complete)
            {
                Finish();
            }
        }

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
    }

    /// <summary>Makes the finished map's mip levels and shows it in place of the last one.</summary>
    private void Finish()
    {
        // The blur comes from the map's mip levels: two lookups on the floor instead of a ring of taps per pixel.
        RL.GenTextureMipmaps(ref next.Texture);
        RL.SetTextureFilter(next.Texture, TextureFilter.Trilinear);
        (map, next) = (next, map);
        shown = drawing;
        mipsDue = false;
        mapShown = true;
    }

    private static RenderTexture2D LoadMap()
    {
        var texture = RL.LoadRenderTexture(MapSize, MapSize);
        RL.SetTextureWrap(texture.Texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>Draws the caster and the floor programs once, as a model's shadow does (see <see cref="ProgramWarmUp"/>).</summary>
    public void WarmUp(List<RlMesh> chunks, Bounds bounds)
    {
        Reset();
        if (Prepare([(chunks, Matrix4x4.Identity)], bounds, complete: true))
        {
            DrawFloor();
        }

        Reset();
    }

    /// <summary>Draws the floor with the prepared shadow, in the current 3D view, after the opaque parts.</summary>
    public void DrawFloor()
    {
        var program = shaders.ShadowFloor;
        var area = shown.Area;
        var floorHeight = shown.FloorHeight;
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

        if (next.Id != 0)
        {
            RL.UnloadRenderTexture(next);
        }

        RL.UnloadMesh(floor);
        NativeMemory.Free(maps);
    }
}

/// <summary>Where a caster map lies on the floor (centre x, z and half extents) and the heights it was drawn with.</summary>
internal readonly record struct MapPlace(Vector4 Area, float FloorHeight, float Fade, float Range);
