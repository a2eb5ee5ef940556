using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zorv.Desktop.Rendering;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using Texture2D = Raylib_cs.Texture2D;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Zorv.Desktop.Raylib;

/// <summary>
/// Draws the 3D views: every enabled camera in ascending depth, each clearing as it asks (sky, solid colour or depth
/// only), then the active mesh renderers on the layers of its culling mask: opaque materials first, the soft contact
/// shadow on an invisible floor under them, blended materials last from back to front. Lit programs take the key
/// light and the light of the sky (<see cref="SkyLighting"/>).
/// </summary>
/// <remarks>
/// Main thread only. Matrices come from the engine's camera (row vectors, left-handed, OpenGL clip space), so what is
/// drawn matches the engine's ray casts pixel for pixel; raylib takes matrices transposed.
/// </remarks>
public sealed unsafe class ScenePass : IRenderPass
{
    /// <summary>Detail normal weight of a cloth material that sets no "_DetailIntensity".</summary>
    public const float DefaultDetailIntensity = 0.35f;

    /// <summary>Sheen of cloth that sets none (catalog textiles): this share of a lighter version of the textile's own colour.</summary>
    public static readonly Vector3 FabricSheenTint = new(1f);

    public const float FabricSheenRoughness = 0.55f;

    /// <summary>Roughness of the fibres' own reflection on cloth that sets none.</summary>
    public const float FabricRoughness = 0.85f;

    private const int MaterialMapCount = 12;
    private const int EnvironmentSlot = 5;
    private const int SheenTableSlot = 6;

    private static readonly string[] LitTextures = [Engine.Rendering.Material.MainTextureName, "_BumpMap", "_OcclusionMap", "_EmissionMap", "_MetallicGlossMap"];

    private readonly ShaderLibrary shaders;
    private readonly GpuCache cache;
    private readonly MaterialMap* maps;
    private readonly List<DrawEntry> opaque = [];
    private readonly List<DrawEntry> blended = [];
    private readonly ProgramWarmUp warmUp = new();
    private readonly StagedReveal reveal = new();
    private readonly List<MeshRenderer> visible = [];
    private readonly UploadBudget? budget;
    private readonly SkyLighting skyLighting;
    private readonly ContactShadow shadow;
    private readonly Texture2D sheenTable;
    private readonly Vector4[] texSt = new Vector4[5];
    private readonly float[] texRotation = new float[5];
    private readonly int[] texUv = new int[5];
    private RlMesh skyQuad;
    private float exposure = 1f;
    private Vector2 drawSize;

    /// <param name="budget">How much upload and release work a frame may do; without one, everything in the frame that needs it.</param>
    public ScenePass(ShaderLibrary shaders, GpuCache cache, Log log, MultisampleTarget? target = null, UploadBudget? budget = null)
    {
        this.shaders = shaders;
        this.cache = cache;
        this.budget = budget;
        maps = (MaterialMap*)NativeMemory.AllocZeroed((nuint)(MaterialMapCount * sizeof(MaterialMap)));
        skyQuad = BuildSkyQuad();
        skyLighting = new SkyLighting(log);
        shadow = new ContactShadow(shaders, target);
        sheenTable = LoadSheenTable();
    }

    /// <summary>Models not drawn in the last frame because their upload is still spread over frames.</summary>
    public int HeldBack => reveal.HeldBack;

    /// <summary>The sky's light, for the benchmarks' "lighting made" wait.</summary>
    public SkyLighting SkyLighting => skyLighting;

    /// <summary>The framebuffer an off-screen picture is drawn into while <see cref="Draw"/> runs for it; null for the window.</summary>
    public uint? OffscreenFramebuffer { get; set; }

    public void Draw(Scene scene)
    {
        budget?.BeginFrame();
        var size = scene.ScreenSize;
        drawSize = size;
        var settings = scene.Services.TryGet<RenderSettings>();
        skyLighting.Update(settings);
        exposure = settings?.Exposure ?? 1f;
        var light = Light.FindKeyLight(scene);
        warmUp.OnFrame(shaders, skyQuad);
        reveal.Select(scene.FindAll<MeshRenderer>().Where(r => r.Enabled).ToList(), RootOf, Prepare, visible);
        cache.ReleasePending(budget);
        var renderers = visible;

        foreach (var camera in Camera.AllInDrawOrder(scene))
        {
            var view = camera.GetViewMatrix();
            var projection = camera.GetProjectionMatrix(size);
            var part = ViewportPass.Begin(camera, size);
            try
            {
                Clear(camera, settings, view, projection);
                DrawCamera(camera, renderers, view, projection, light);
            }
            finally
            {
                ViewportPass.End(part, size);
            }
        }
    }

    private static object RootOf(MeshRenderer renderer)
    {
        var t = renderer.Transform;
        while (t.Parent is { } parent)
        {
            t = parent;
        }

        return t.GameObject;
    }

    /// <summary>Uploads what a part lacks (its mesh and every texture of its materials); true when all of it is on the GPU.</summary>
    private bool Prepare(MeshRenderer renderer, bool budgeted)
    {
        var allowance = budgeted ? budget : null;
        var ready = renderer.Mesh is not { } mesh || cache.Prepare(mesh, allowance);
        foreach (var material in renderer.SharedMaterials)
        {
            if (material is null)
            {
                continue;
            }

            foreach (var texture in material.Textures.Values)
            {
                ready &= cache.Prepare(texture, allowance);
            }
        }

        return ready;
    }

    private void Clear(Camera camera, RenderSettings? settings, Matrix4x4 view, Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        switch (camera.ClearMode)
        {
            case CameraClearMode.DepthOnly:
                // glClear honours the colour mask: with colour writes off only the depth buffer is cleared.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
            case CameraClearMode.SolidColor:
                RL.ClearBackground(ToRl(camera.BackgroundColor));
                break;
            default:
                RL.ClearBackground(ToRl(camera.BackgroundColor));
                if (settings?.SkyMaterial is { } sky)
                {
                    DrawSky(sky, view, projection);
                }

                break;
        }
    }

    private void DrawSky(Engine.Rendering.Material sky, Matrix4x4 view, Matrix4x4 projection)
    {
        var program = shaders.Sky;
        var picture = sky.MainTexture;
        var hasGradient = sky.Colors.ContainsKey("_TopColor") || sky.Colors.ContainsKey("_BottomColor");
        var usePicture = picture is not null && !hasGradient ? 1 : 0;
        var top = sky.Colors.TryGetValue("_TopColor", out var t) ? t : sky.Color;
        var horizon = sky.Colors.TryGetValue("_HorizonColor", out var h) ? h : Engine.Rendering.Color.Lerp(top, sky.Colors.GetValueOrDefault("_BottomColor", top), 0.5f);
        var bottom = sky.Colors.TryGetValue("_BottomColor", out var b) ? b : horizon;

        var inverse = Matrix4x4.Invert(view * projection, out var inv) ? inv : Matrix4x4.Identity;
        RL.SetShaderValueMatrix(program.Shader, program.InverseViewProjection, Matrix4x4.Transpose(inverse));
        RL.SetShaderValue(program.Shader, program.TopColor, top.ToVector4(), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(program.Shader, program.HorizonColor, horizon.ToVector4(), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(program.Shader, program.BottomColor, bottom.ToVector4(), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(program.Shader, program.UsePicture, usePicture, ShaderUniformDataType.Int);

        ResetMaps();
        maps[0].Texture = usePicture == 1 ? cache.Texture(picture, cache.White) : cache.White;
        maps[0].Color = RlColor.White;
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        RL.DrawMesh(skyQuad, new RlMaterial { Shader = program.Shader, Maps = maps }, Matrix4x4.Identity);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawCamera(Camera camera, List<MeshRenderer> renderers, Matrix4x4 view, Matrix4x4 projection, Light? light)
    {
        opaque.Clear();
        blended.Clear();
        var eye = camera.Transform.Position;
        Bounds? modelBounds = null;
        foreach (var renderer in renderers)
        {
            if (!Layers.InMask(renderer.GameObject.Layer, camera.CullingMask) || renderer.Mesh is not { } mesh)
            {
                continue;
            }

            var gpu = cache.Mesh(mesh);
            if (gpu is null)
            {
                continue;
            }

            var world = renderer.Transform.LocalToWorldMatrix;
            var bounds = renderer.Bounds;
            modelBounds = modelBounds is { } b ? b.Encapsulate(bounds) : bounds;
            var materials = camera.MaterialsFor(renderer);
            for (var i = 0; i < gpu.SubMeshes.Count && i < materials.Count; i++)
            {
                if (materials[i] is not { } material)
                {
                    continue;
                }

                var item = new DrawEntry(gpu.SubMeshes[i], material, world, Vector3.DistanceSquared(eye, bounds.Center));
                (ShaderLibrary.IsBlended(material.RenderQueue) ? blended : opaque).Add(item);
            }
        }

        blended.Sort((a, b) => b.Distance.CompareTo(a.Distance));

        // Near parts first, so the depth test spares the shading of what they hide.
        opaque.Sort((a, b) => a.Distance.CompareTo(b.Distance));

        // The floor's caster map is drawn before the view, into its own small framebuffer.
        // The map's own framebuffer and viewport are given back for the window's whole view; a pane or an off-screen
        // picture takes its own back, and the pane's scissor must not clip the map's clear.
        ViewportPass.Suspend(camera);
        var shadowed = camera.ClearMode != CameraClearMode.DepthOnly && modelBounds is { } box && shadow.Prepare(opaque.Select(e => (e.Chunks, e.World)), box);
        ViewportPass.Resume(camera, drawSize, OffscreenFramebuffer);

        var camera3D = new Camera3D(eye, eye + camera.Transform.Forward, camera.Transform.Up, camera.FieldOfView, CameraProjection.Perspective);
        RL.BeginMode3D(camera3D);

        // Replace raylib's look-at with the engine's own matrices (raylib stores them transposed).
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();

        foreach (var item in opaque)
        {
            DrawEntryNow(item, eye, light);
        }

        if (shadowed)
        {
            shadow.DrawFloor();
        }

        foreach (var item in blended)
        {
            DrawEntryNow(item, eye, light);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
    }

    private void DrawEntryNow(DrawEntry item, Vector3 eye, Light? light)
    {
        var material = item.Material;
        var kind = shaders.KindOf(material.Shader.Name);
        var program = shaders[kind];
        var shader = program.Shader;

        ResetMaps();
        maps[0].Texture = cache.Texture(material.MainTexture, cache.White);
        maps[0].Color = ToRl(material.Color);
        SetSt(program.MainTexSt, shader, material.MainTextureScale, material.MainTextureOffset);
        SetFloat(shader, program.Exposure, exposure);
        var alphaMode = AlphaModeOf(material);
        SetInt(shader, program.AlphaMode, alphaMode);
        SetFloat(shader, program.AlphaCutoff, material.GetFloat("_Cutoff"));

        if (kind != ProgramKind.Unlit)
        {
            var direction = light is { IsActiveAndEnabled: true } ? light.Direction : new Vector3(0, -1, 0);
            var color = light is { IsActiveAndEnabled: true } ? ColorMath.SrgbToLinear(new Vector3(light.Color.R, light.Color.G, light.Color.B)) * light.Intensity : Vector3.Zero;
            RL.SetShaderValue(shader, program.LightDirection, Vector3.Normalize(direction), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(shader, program.LightColor, color, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(shader, program.ViewPosition, eye, ShaderUniformDataType.Vec3);
            if (program.IrradianceSh >= 0)
            {
                RL.SetShaderValueV(shader, program.IrradianceSh, skyLighting.Irradiance, ShaderUniformDataType.Vec3, 9);
            }

            SetFloat(shader, program.EnvironmentLevels, EnvironmentLighting.Levels);
            SetFloat(shader, program.EnvironmentLevelHeight, EnvironmentLighting.LevelHeight);
            maps[EnvironmentSlot].Texture = skyLighting.Specular;
            maps[SheenTableSlot].Texture = sheenTable;
            var sheen = material.Colors.TryGetValue("_SheenColor", out var sc) ? new Vector3(sc.R, sc.G, sc.B) : (kind == ProgramKind.Cloth ? -Vector3.One : Vector3.Zero);
            var sheenRoughness = material.HasFloat("_SheenRoughness") ? material.GetFloat("_SheenRoughness") : FabricSheenRoughness;
            if (sheen.X < 0)
            {
                // Catalog cloth: a negative tint tells the cloth program to take the sheen from the textile's own colour,
                // so a light boucle stays light and a velvet glows in its own hue.
                sheen = -FabricSheenTint;
            }

            RL.SetShaderValue(shader, program.SheenColor, sheen, ShaderUniformDataType.Vec3);
            SetFloat(shader, program.SheenRoughness, sheenRoughness);
        }

        var cull = false;
        if (kind == ProgramKind.Lit)
        {
            for (var i = 0; i < LitTextures.Length; i++)
            {
                var name = LitTextures[i];
                texSt[i] = new Vector4(material.GetTextureScale(name), material.GetTextureOffset(name).X, material.GetTextureOffset(name).Y);
                texRotation[i] = material.GetFloat(name + "Rotation");
                texUv[i] = material.GetFloat(name + "UV") >= 0.5f ? 1 : 0;
            }

            maps[1].Texture = cache.Texture(material.GetTexture("_BumpMap"), cache.FlatNormal);
            maps[2].Texture = cache.Texture(material.GetTexture("_OcclusionMap"), cache.White);
            maps[3].Texture = cache.Texture(material.GetTexture("_EmissionMap"), cache.White);
            maps[4].Texture = cache.Texture(material.GetTexture("_MetallicGlossMap"), cache.White);
            RL.SetShaderValueV(shader, program.TexSt, texSt, ShaderUniformDataType.Vec4, texSt.Length);
            RL.SetShaderValueV(shader, program.TexRotation, texRotation, ShaderUniformDataType.Float, texRotation.Length);
            RL.SetShaderValueV(shader, program.TexUv, texUv, ShaderUniformDataType.Int, texUv.Length);
            var hasBump = material.GetTexture("_BumpMap") is not null;
            SetFloat(shader, program.BumpScale, !hasBump ? 0f : material.HasFloat("_BumpScale") ? material.GetFloat("_BumpScale") : 1f);
            SetFloat(shader, program.OcclusionStrength, material.HasFloat("_OcclusionStrength") ? material.GetFloat("_OcclusionStrength") : 1f);
            SetFloat(shader, program.Metallic, material.GetFloat("_Metallic"));
            SetFloat(shader, program.Roughness, material.HasFloat("_Glossiness") ? 1f - material.GetFloat("_Glossiness") : 0.5f);
            var emission = material.Colors.TryGetValue("_EmissionColor", out var e) ? new Vector3(e.R, e.G, e.B) : Vector3.Zero;
            RL.SetShaderValue(shader, program.EmissionColor, emission, ShaderUniformDataType.Vec3);
            SetFloat(shader, program.Clearcoat, material.GetFloat("_ClearcoatFactor"));
            SetFloat(shader, program.ClearcoatRoughness, material.GetFloat("_ClearcoatRoughness"));
            cull = material.GetFloat("_Cull") >= 1.5f;
        }

        if (kind == ProgramKind.Cloth)
        {
            // Before a textile is put on, a model's own normal map shapes its cloth.
            var ownNormals = material.GetTexture("_NormTex") is null && material.GetTexture("_BumpMap") is not null;
            var normalName = ownNormals ? "_BumpMap" : "_NormTex";
            maps[1].Texture = cache.Texture(material.GetTexture(normalName), cache.FlatNormal);
            maps[2].Texture = cache.Texture(material.GetTexture("_DetailNormal"), cache.FlatNormal);
            maps[3].Texture = cache.Texture(material.GetTexture("_OcclusionMap"), cache.White);
            SetSt(program.NormTexSt, shader, material.GetTextureScale(normalName), material.GetTextureOffset(normalName));
            SetSt(program.DetailSt, shader, material.GetTextureScale("_DetailNormal"), material.GetTextureOffset("_DetailNormal"));
            var intensity = material.HasFloat("_DetailIntensity") ? material.GetFloat("_DetailIntensity") : DefaultDetailIntensity;
            SetFloat(shader, program.DetailIntensity, intensity);
            SetFloat(shader, program.Roughness, material.HasFloat("_Glossiness") ? Math.Clamp(1f - material.GetFloat("_Glossiness"), 0.03f, 1f) : FabricRoughness);
            SetFloat(shader, program.NormalScale, ownNormals && material.HasFloat("_BumpScale") ? material.GetFloat("_BumpScale") : 1f);
            SetInt(shader, program.OcclusionUv, material.GetFloat("_OcclusionMapUV") >= 0.5f ? 1 : 0);
            SetFloat(shader, program.OcclusionStrength, material.GetTexture("_OcclusionMap") is null ? 0f : material.HasFloat("_OcclusionStrength") ? material.GetFloat("_OcclusionStrength") : 1f);
        }

        Rlgl.DrawRenderBatchActive();
        if (cull)
        {
            // The engine's front faces are OpenGL's back faces (clockwise on screen), so its back faces are culled as GL front faces.
            Rlgl.SetCullFace(0);
            Rlgl.EnableBackfaceCulling();
        }
        else
        {
            Rlgl.DisableBackfaceCulling();
        }

        var rlMaterial = new RlMaterial { Shader = shader, Maps = maps };
        var transform = Matrix4x4.Transpose(item.World);
        foreach (var chunk in item.Chunks)
        {
            RL.DrawMesh(chunk, rlMaterial, transform);
        }
    }

    /// <summary>0 opaque (alpha ignored), 1 mask (cut at "_Cutoff"), 2 blend (the transparent queue).</summary>
    public static int AlphaModeOf(Engine.Rendering.Material material) =>
        ShaderLibrary.IsBlended(material.RenderQueue) ? 2 : material.HasFloat("_Cutoff") ? 1 : 0;

    private static void SetFloat(Raylib_cs.Shader shader, int location, float value)
    {
        if (location >= 0)
        {
            RL.SetShaderValue(shader, location, value, ShaderUniformDataType.Float);
        }
    }

    private static void SetInt(Raylib_cs.Shader shader, int location, int value)
    {
        if (location >= 0)
        {
            RL.SetShaderValue(shader, location, value, ShaderUniformDataType.Int);
        }
    }

    private static Texture2D LoadSheenTable()
    {
        const int Size = SheenAlbedo.ProgramTableSize;
        var table = SheenAlbedo.ProgramTable;
        Texture2D texture;
        fixed (float* data = table)
        {
            var image = new Image { Data = data, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
            texture = RL.LoadTextureFromImage(image);
        }

        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    private static void SetSt(int location, Raylib_cs.Shader shader, Vector2 scale, Vector2 offset)
    {
        if (location >= 0)
        {
            RL.SetShaderValue(shader, location, new Vector4(scale, offset.X, offset.Y), ShaderUniformDataType.Vec4);
        }
    }

    private void ResetMaps()
    {
        for (var i = 0; i < MaterialMapCount; i++)
        {
            maps[i] = default;
        }
    }

    private static RlColor ToRl(Engine.Rendering.Color c) =>
        new((byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    private static RlMesh BuildSkyQuad()
    {
        var mesh = new RlMesh(4, 2);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        float[] corners = [-1, -1, 0, 1, -1, 0, 1, 1, 0, -1, 1, 0];
        float[] uv = [0, 1, 1, 1, 1, 0, 0, 0];
        ushort[] indices = [0, 1, 2, 0, 2, 3];
        corners.CopyTo(mesh.VerticesAs<float>());
        uv.CopyTo(mesh.TexCoordsAs<float>());
        indices.CopyTo(mesh.IndicesAs<ushort>());
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        skyLighting.Dispose();
        shadow.Dispose();
        RL.UnloadTexture(sheenTable);
        RL.UnloadMesh(skyQuad);
        skyQuad = default;
        NativeMemory.Free(maps);
    }

    private readonly record struct DrawEntry(List<RlMesh> Chunks, Engine.Rendering.Material Material, Matrix4x4 World, float Distance);
}
