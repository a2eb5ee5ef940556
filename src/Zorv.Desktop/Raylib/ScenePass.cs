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
/// only), then the active mesh renderers on the layers of its culling mask: opaque materials first (near to far), the
/// sky behind them, the soft contact shadow on an invisible floor under them, blended materials last from back to
/// front. Each material draws with the program variant for the features it has. Lit programs take the key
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

    /// <summary>Cloth rougher than this reflects the sky from its irradiance (<see cref="ProgramFeatures.RoughReflection"/>).</summary>
    public const float RoughReflectionFrom = 0.7f;

    /// <summary>A model material's maps in the order of the programs' per-map arrays (maps.glsl).</summary>
    public static readonly string[] MapNames =
    [
        Engine.Rendering.Material.MainTextureName, "_BumpMap", "_OcclusionMap", "_EmissionMap", "_MetallicGlossMap",
        "_ClearcoatMap", "_ClearcoatRoughnessMap", "_ClearcoatNormalMap", "_SheenColorMap", "_SheenRoughnessMap",
    ];

    private readonly ShaderLibrary shaders;
    private readonly GpuCache cache;
    private readonly MaterialMap* maps;
    private readonly List<DrawEntry> opaque = [];
    private readonly List<DrawEntry> blended = [];
    private readonly ProgramWarmUp warmUp;
    private readonly HashSet<(ProgramKind, ProgramFeatures)> warmed = [];
    private bool warmedThisFrame;
    private int warmedVariants;
    private WarmUpModel? warmModel;
    private readonly List<(List<RlMesh> Chunks, Matrix4x4 World)> casters = [];
    private readonly List<MeshRenderer> enabled = [];
    private readonly StagedReveal reveal = new();
    private readonly List<MeshRenderer> visible = [];
    private readonly UploadBudget? budget;
    private readonly SkyLighting skyLighting;
    private readonly ContactShadow shadow;
    private readonly CasterShapes casterShapes;
    private readonly Texture2D sheenTable;
    private readonly Vector4[] texSt = new Vector4[MapNames.Length];
    private readonly float[] texRotation = new float[MapNames.Length];
    private readonly int[] texUv = new int[MapNames.Length];
    private readonly GlFunctions? gl = GlFunctions.Load();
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
        casterShapes = new CasterShapes(cache, log);
        sheenTable = LoadSheenTable();
        warmUp = new ProgramWarmUp(WarmUpSteps());
    }

    /// <summary>
    /// One step per program variant the demo models and catalog textiles use, then the shadow's two programs. A model
    /// whose materials need another variant has it warmed while its upload is still held back (<see cref="Prepare"/>).
    /// </summary>
    private IEnumerable<Action> WarmUpSteps()
    {
        foreach (var (kind, features) in ShaderLibrary.CommonVariants)
        {
            yield return () => WarmVariant(kind, features);
        }

        yield return () =>
        {
            if (cache.Mesh(WarmModel.Mesh) is { SubMeshes: [var chunks, ..] })
            {
                shadow.WarmUp(chunks, WarmModel.Mesh.Bounds);
                Rlgl.EnableBackfaceCulling();
            }
        };
    }

    /// <summary>Draws a few pixels with one program variant, culling off and on, so its first real draw compiles nothing.</summary>
    private void WarmVariant(ProgramKind kind, ProgramFeatures features)
    {
        features &= ShaderLibrary.FeaturesOf(kind);
        if (warmed.Contains((kind, features)) || cache.Mesh(WarmModel.Mesh) is not { SubMeshes: [var chunks, ..] })
        {
            return;
        }

        warmed.Add((kind, features));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        foreach (var material in WarmModel.Materials)
        {
            DrawMaterial(kind, features, material, chunks, Matrix4x4.Identity, Vector3.UnitZ, null);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// The mesh, picture and materials the program warm-up draws with, made at its first step: the first frames (the
    /// loading overlay) draw no 3D view and do not wait for them.
    /// </summary>
    private WarmUpModel WarmModel => warmModel ??= new WarmUpModel();

    private sealed class WarmUpModel : IDisposable
    {
        public WarmUpModel() => Materials = ProgramWarmUp.Materials(Texture);

        public Engine.Rendering.Mesh Mesh { get; } = ProgramWarmUp.Mesh();

        public Engine.Rendering.Texture2D Texture { get; } = ProgramWarmUp.Texture();

        public IReadOnlyList<Engine.Rendering.Material> Materials { get; }

        public void Dispose()
        {
            Mesh.Dispose();
            Texture.Dispose();
        }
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
        warmedThisFrame = false;
        warmUp.OnFrame();
        shadow.BeginFrame();
        enabled.Clear();
        foreach (var renderer in scene.FindAll<MeshRenderer>())
        {
            if (renderer.Enabled)
            {
                enabled.Add(renderer);
            }
        }

        // A variant warmed in this frame (a compile on a software rasterizer) counts as a whole allowance of work.
        reveal.Select(enabled, RootOf, Prepare, visible, () => (budget?.SpentMs ?? 0) + (warmedVariants * (budget?.MillisecondsPerFrame ?? 0)));
        cache.ReleasePending(budget);
        var renderers = visible;

        foreach (var camera in Camera.AllInDrawOrder(scene))
        {
            var view = camera.GetViewMatrix();
            var projection = camera.GetProjectionMatrix(size);
            var part = ViewportPass.Begin(camera, size);
            try
            {
                var sky = Clear(camera, settings);
                DrawCamera(camera, renderers, view, projection, light, sky);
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

            // A variant the warm-up has not drawn would be compiled by the model's first drawn frame: it is drawn
            // here instead, while the model is still held back, at most one a frame.
            var kind = shaders.KindOf(material.Shader.Name);
            var variant = (Kind: kind, Features: FeaturesOf(material, kind) & ShaderLibrary.FeaturesOf(kind));
            if (budgeted && !warmed.Contains(variant))
            {
                if (warmedThisFrame)
                {
                    ready = false;
                }
                else
                {
                    warmedThisFrame = true;
                    warmedVariants++;
                    WarmVariant(variant.Kind, variant.Features);
                }
            }
        }

        return ready;
    }

    /// <summary>Clears as the camera asks; returns the sky to draw behind the opaque parts, if it clears to one.</summary>
    private static Engine.Rendering.Material? Clear(Camera camera, RenderSettings? settings)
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
                return settings?.SkyMaterial;
        }

        return null;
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

        // The quad lies on the far plane and is drawn after the opaque parts with the depth test: pixels they cover
        // skip the sky's shading, which on a software rasterizer is a large share of the frame.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        RL.DrawMesh(skyQuad, new RlMaterial { Shader = program.Shader, Maps = maps }, Matrix4x4.Identity);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawCamera(Camera camera, List<MeshRenderer> renderers, Matrix4x4 view, Matrix4x4 projection, Light? light, Engine.Rendering.Material? sky)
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

                var kind = shaders.KindOf(material.Shader.Name);
                var item = new DrawEntry(gpu.SubMeshes[i], mesh, i, material, kind, FeaturesOf(material, kind), world, Vector3.DistanceSquared(eye, bounds.Center));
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
        var complete = OffscreenFramebuffer is not null;
        var shadowed = camera.ClearMode != CameraClearMode.DepthOnly && modelBounds is { } box
            && CastersReady(box, complete) && shadow.Prepare(casters, box, complete);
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
            DrawMaterial(item.Kind, item.Features, item.Material, item.Chunks, item.World, eye, light);
        }

        if (sky is not null)
        {
            DrawSky(sky, view, projection);
        }

        if (shadowed)
        {
            shadow.DrawFloor();
        }

        foreach (var item in blended)
        {
            DrawMaterial(item.Kind, item.Features, item.Material, item.Chunks, item.World, eye, light);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
    }

    /// <summary>
    /// Fills <see cref="casters"/> with the opaque parts as the caster map draws them: heavy meshes by their coarse shape
    /// (<see cref="CasterShapes"/>). False while a heavy mesh's first shape is still being made: no map is started
    /// until it is there. A single picture draws every part whole, so that it never depends on a pool thread's timing.
    /// </summary>
    private bool CastersReady(Bounds modelBounds, bool complete)
    {
        casters.Clear();
        var cell = ContactShadow.TexelOf(modelBounds) * CasterShapes.CellTexels;
        foreach (var entry in opaque)
        {
            var chunks = complete ? entry.Chunks : casterShapes.ChunksFor(entry.Mesh, entry.SubMesh, cell / LargestScale(entry.World), entry.Chunks, budget);
            if (chunks is null)
            {
                return false;
            }

            casters.Add((chunks, entry.World));
        }

        return true;
    }

    /// <summary>The largest stretch a world matrix gives any axis (row vectors: its first three rows).</summary>
    private static float LargestScale(Matrix4x4 m) => MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));

    private void DrawMaterial(ProgramKind kind, ProgramFeatures features, Engine.Rendering.Material material, List<RlMesh> chunks, Matrix4x4 world, Vector3 eye, Light? light)
    {
        var program = shaders[kind, features];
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
            var (sheen, sheenRoughness) = SheenOf(material, kind);
            RL.SetShaderValue(shader, program.SheenColor, sheen, ShaderUniformDataType.Vec3);
            SetFloat(shader, program.SheenRoughness, sheenRoughness);
            SetMapTransforms(program, material);
            BindMap(features, ProgramFeatures.SheenColorMap, material, 8);
            BindMap(features, ProgramFeatures.SheenRoughnessMap, material, 9);
        }

        var cull = false;
        if (kind == ProgramKind.Lit)
        {
            BindMap(features, ProgramFeatures.NormalMap, material, 1);
            BindMap(features, ProgramFeatures.OcclusionMap, material, 2);
            BindMap(features, ProgramFeatures.EmissionMap, material, 3);
            BindMap(features, ProgramFeatures.MetallicRoughnessMap, material, 4);
            BindMap(features, ProgramFeatures.ClearcoatMap, material, 5);
            BindMap(features, ProgramFeatures.ClearcoatRoughnessMap, material, 6);
            BindMap(features, ProgramFeatures.ClearcoatNormalMap, material, 7);
            SetFloat(shader, program.BumpScale, material.HasFloat("_BumpScale") ? material.GetFloat("_BumpScale") : 1f);
            SetFloat(shader, program.OcclusionStrength, material.HasFloat("_OcclusionStrength") ? material.GetFloat("_OcclusionStrength") : 1f);
            SetFloat(shader, program.Metallic, material.GetFloat("_Metallic"));
            SetFloat(shader, program.Roughness, material.HasFloat("_Glossiness") ? 1f - material.GetFloat("_Glossiness") : 0.5f);
            var emission = material.Colors.TryGetValue("_EmissionColor", out var e) ? new Vector3(e.R, e.G, e.B) : Vector3.Zero;
            RL.SetShaderValue(shader, program.EmissionColor, emission, ShaderUniformDataType.Vec3);
            SetFloat(shader, program.Clearcoat, material.GetFloat("_ClearcoatFactor"));
            SetFloat(shader, program.ClearcoatRoughness, material.GetFloat("_ClearcoatRoughness"));
            SetFloat(shader, program.ClearcoatNormalScale, material.HasFloat("_ClearcoatNormalScale") ? material.GetFloat("_ClearcoatNormalScale") : 1f);
            cull = material.GetFloat("_Cull") >= 1.5f;
        }

        if (kind == ProgramKind.Cloth)
        {
            var normalName = ClothNormalMapOf(material);
            maps[1].Texture = cache.Texture(material.GetTexture(normalName), cache.FlatNormal);
            maps[2].Texture = cache.Texture(material.GetTexture("_DetailNormal"), cache.FlatNormal);
            maps[3].Texture = cache.Texture(material.GetTexture("_OcclusionMap"), cache.White);
            SetSt(program.NormTexSt, shader, material.GetTextureScale(normalName), material.GetTextureOffset(normalName));
            SetSt(program.DetailSt, shader, material.GetTextureScale("_DetailNormal"), material.GetTextureOffset("_DetailNormal"));
            SetFloat(shader, program.DetailIntensity, DetailIntensityOf(material));
            SetFloat(shader, program.Roughness, ClothRoughnessOf(material));
            SetFloat(shader, program.NormalScale, normalName == "_BumpMap" && material.HasFloat("_BumpScale") ? material.GetFloat("_BumpScale") : 1f);
            SetInt(shader, program.OcclusionUv, material.GetFloat("_OcclusionMapUV") >= 0.5f ? 1 : 0);
            SetFloat(shader, program.OcclusionStrength, material.HasFloat("_OcclusionStrength") ? material.GetFloat("_OcclusionStrength") : 1f);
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
        var transform = Matrix4x4.Transpose(world);
        foreach (var chunk in chunks)
        {
            RL.DrawMesh(chunk, rlMaterial, transform);
        }
    }

    /// <summary>
    /// The program features <paramref name="material"/> needs when drawn by <paramref name="kind"/>: a feature for each
    /// map it has (a textile's normal map on cloth, or the model's own before a textile is put on), the detail normal
    /// where it is weighted, the clear coat and sheen where their factors reach above zero, and the cut of MASK.
    /// </summary>
    public static ProgramFeatures FeaturesOf(Engine.Rendering.Material material, ProgramKind kind)
    {
        var f = ProgramFeatures.None;
        void Add(ProgramFeatures feature, bool when)
        {
            if (when)
            {
                f |= feature;
            }
        }

        bool Has(string name) => material.GetTexture(name) is { IsDisposed: false, Pixels.Length: > 0 };
        switch (kind)
        {
            case ProgramKind.Cloth:
                Add(ProgramFeatures.NormalMap, Has(ClothNormalMapOf(material)));
                Add(ProgramFeatures.DetailNormal, Has("_DetailNormal") && DetailIntensityOf(material) != 0f);
                Add(ProgramFeatures.OcclusionMap, Has("_OcclusionMap") && (!material.HasFloat("_OcclusionStrength") || material.GetFloat("_OcclusionStrength") > 0f));
                Add(ProgramFeatures.RoughReflection, ClothRoughnessOf(material) >= RoughReflectionFrom);
                var ownSheen = material.Colors.ContainsKey("_SheenColor");
                Add(ProgramFeatures.SheenColorMap, ownSheen && Has("_SheenColorMap"));
                Add(ProgramFeatures.SheenRoughnessMap, ownSheen && Has("_SheenRoughnessMap"));
                break;
            case ProgramKind.Lit:
                Add(ProgramFeatures.AlphaMask, AlphaModeOf(material) == 1);
                Add(ProgramFeatures.NormalMap, Has("_BumpMap"));
                Add(ProgramFeatures.OcclusionMap, Has("_OcclusionMap"));
                Add(ProgramFeatures.EmissionMap, Has("_EmissionMap"));
                Add(ProgramFeatures.MetallicRoughnessMap, Has("_MetallicGlossMap"));
                if (material.GetFloat("_ClearcoatFactor") > 0f)
                {
                    f |= ProgramFeatures.Clearcoat;
                    Add(ProgramFeatures.ClearcoatMap, Has("_ClearcoatMap"));
                    Add(ProgramFeatures.ClearcoatRoughnessMap, Has("_ClearcoatRoughnessMap"));
                    Add(ProgramFeatures.ClearcoatNormalMap, Has("_ClearcoatNormalMap"));
                }

                if (SheenOf(material, kind).Color is var sheen && MathF.Max(sheen.X, MathF.Max(sheen.Y, sheen.Z)) > 0f)
                {
                    f |= ProgramFeatures.Sheen;
                    Add(ProgramFeatures.SheenColorMap, Has("_SheenColorMap"));
                    Add(ProgramFeatures.SheenRoughnessMap, Has("_SheenRoughnessMap"));
                }

                break;
            default:
                Add(ProgramFeatures.AlphaMask, AlphaModeOf(material) == 1);
                break;
        }

        return f;
    }

    /// <summary>
    /// The sheen colour (linear) and roughness a program gets: the material's own, or on cloth that sets none the
    /// fabric default, a negative tint that tells the cloth program to take the sheen from the textile's own colour, so a
    /// light boucle stays light and a velvet glows in its own hue.
    /// </summary>
    private static (Vector3 Color, float Roughness) SheenOf(Engine.Rendering.Material material, ProgramKind kind)
    {
        var color = material.Colors.TryGetValue("_SheenColor", out var sc) ? new Vector3(sc.R, sc.G, sc.B) : (kind == ProgramKind.Cloth ? -FabricSheenTint : Vector3.Zero);
        var roughness = material.HasFloat("_SheenRoughness") ? material.GetFloat("_SheenRoughness") : FabricSheenRoughness;
        return (color, roughness);
    }

    /// <summary>Before a textile is put on, a model's own normal map shapes its cloth.</summary>
    private static string ClothNormalMapOf(Engine.Rendering.Material material) =>
        material.GetTexture("_NormTex") is null && material.GetTexture("_BumpMap") is not null ? "_BumpMap" : "_NormTex";

    private static float DetailIntensityOf(Engine.Rendering.Material material) =>
        material.HasFloat("_DetailIntensity") ? material.GetFloat("_DetailIntensity") : DefaultDetailIntensity;

    private static float ClothRoughnessOf(Engine.Rendering.Material material) =>
        material.HasFloat("_Glossiness") ? Math.Clamp(1f - material.GetFloat("_Glossiness"), 0.03f, 1f) : FabricRoughness;

    /// <summary>Scale, offset, rotation and UV set of every model map, for the programs that read them (maps.glsl).</summary>
    private void SetMapTransforms(GpuProgram program, Engine.Rendering.Material material)
    {
        if (program.TexSt < 0)
        {
            return;
        }

        for (var i = 0; i < MapNames.Length; i++)
        {
            var name = MapNames[i];
            var offset = material.GetTextureOffset(name);
            texSt[i] = new Vector4(material.GetTextureScale(name), offset.X, offset.Y);
            texRotation[i] = material.GetFloat(name + "Rotation");
            texUv[i] = material.GetFloat(name + "UV") >= 0.5f ? 1 : 0;
        }

        RL.SetShaderValueV(program.Shader, program.TexSt, texSt, ShaderUniformDataType.Vec4, texSt.Length);
        RL.SetShaderValueV(program.Shader, program.TexRotation, texRotation, ShaderUniformDataType.Float, texRotation.Length);
        RL.SetShaderValueV(program.Shader, program.TexUv, texUv, ShaderUniformDataType.Int, texUv.Length);
    }

    /// <summary>Binds model map <paramref name="index"/> (<see cref="MapNames"/>) to its sampler when the variant reads it.</summary>
    private void BindMap(ProgramFeatures features, ProgramFeatures feature, Engine.Rendering.Material material, int index)
    {
        if (!features.HasFlag(feature))
        {
            return;
        }

        // Maps 0-4 sit on samplers 0-4, which raylib binds; the environment and the sheen table take 5 and 6, so the
        // rest follow from 7, on units bound here (GpuProgram.LastSampler).
        var texture = cache.Texture(material.GetTexture(MapNames[index]), cache.White);
        if (index < 5)
        {
            maps[index].Texture = texture;
        }
        else
        {
            BindOwnUnit(index + 2, texture.Id);
        }
    }

    private void BindOwnUnit(int unit, uint id)
    {
        if (gl is null)
        {
            return;
        }

        gl.ActiveTexture(GlFunctions.Texture0 + unit);
        gl.BindTexture(GlFunctions.Texture2D, id);
        gl.ActiveTexture(GlFunctions.Texture0);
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
        warmModel?.Dispose();
        skyLighting.Dispose();
        shadow.Dispose();
        RL.UnloadTexture(sheenTable);
        RL.UnloadMesh(skyQuad);
        skyQuad = default;
        NativeMemory.Free(maps);
    }

    /// <summary>
    /// Runs the draw lists' code (adding, sorting, copying the casters) once on made-up entries, off the main thread:
    /// generic code over this pass's own structs is not precompiled, and the first frame that draws a model would
    /// otherwise compile it.
    /// </summary>
    /// <remarks>Any thread; touches no GL state.</remarks>
    public static void WarmUpDrawLists()
    {
        var material = new Engine.Rendering.Material(Engine.Rendering.Shader.Standard);
        using var mesh = new Engine.Rendering.Mesh();
        var entries = new List<DrawEntry>();
        var casters = new List<(List<RlMesh> Chunks, Matrix4x4 World)>();

        // More entries than the sort orders by swaps alone, so that its general path is compiled too.
        for (var i = 0; i < 6; i++)
        {
            entries.Add(new DrawEntry([], mesh, 0, material, default, default, Matrix4x4.Identity, i % 2 == 0 ? i : -i));
        }

        entries.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        entries.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var entry in entries)
        {
            casters.Add((entry.Chunks, entry.World));
        }

        IReadOnlyList<(List<RlMesh> Chunks, Matrix4x4 World)> read = casters;
        foreach (var caster in read)
        {
            _ = caster.World;
        }

        // The contact shadow keeps a copy of the casters it maps over frames.
        var copy = new List<(List<RlMesh> Chunks, Matrix4x4 World)>();
        copy.AddRange(read);
    }

    private readonly record struct DrawEntry(List<RlMesh> Chunks, Engine.Rendering.Mesh Mesh, int SubMesh, Engine.Rendering.Material Material, ProgramKind Kind, ProgramFeatures Features, Matrix4x4 World, float Distance);
}
