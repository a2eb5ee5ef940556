using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zorv.Desktop.Rendering;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Zorv.Desktop.Raylib;

/// <summary>
/// Draws the 3D views: every enabled camera in ascending depth, each clearing as it asks (sky, solid colour or depth
/// only), then the active mesh renderers on the layers of its culling mask; opaque materials first, blended ones
/// ("pngshader") after them from back to front.
/// </summary>
/// <remarks>
/// Main thread only. Matrices come from the engine's camera (row vectors, left-handed, OpenGL clip space), so what is
/// drawn matches the engine's ray casts pixel for pixel; raylib takes matrices transposed.
/// </remarks>
public sealed unsafe class ScenePass : IRenderPass
{
    /// <summary>Detail normal weight of a cloth material that sets no "_DetailIntensity".</summary>
    public const float DefaultDetailIntensity = 0.35f;

    private const int MaterialMapCount = 12;

    private readonly ShaderLibrary shaders;
    private readonly GpuCache cache;
    private readonly MaterialMap* maps;
    private readonly List<DrawEntry> opaque = [];
    private readonly List<DrawEntry> blended = [];
    private readonly ProgramWarmUp warmUp = new();
    private readonly StagedReveal reveal = new();
    private readonly List<MeshRenderer> visible = [];
    private readonly UploadBudget? budget;
    private RlMesh skyQuad;

    /// <param name="budget">How much upload and release work a frame may do; without one, everything in the frame that needs it.</param>
    public ScenePass(ShaderLibrary shaders, GpuCache cache, UploadBudget? budget = null)
    {
        this.shaders = shaders;
        this.cache = cache;
        this.budget = budget;
        maps = (MaterialMap*)NativeMemory.AllocZeroed((nuint)(MaterialMapCount * sizeof(MaterialMap)));
        skyQuad = BuildSkyQuad();
    }

    /// <summary>Models not drawn in the last frame because their upload is still spread over frames.</summary>
    public int HeldBack => reveal.HeldBack;

    public void Draw(Scene scene)
    {
        budget?.BeginFrame();
        var size = scene.ScreenSize;
        var settings = scene.Services.TryGet<RenderSettings>();
        var light = Light.FindKeyLight(scene);
        warmUp.OnFrame(shaders, skyQuad);
        reveal.Select(scene.FindAll<MeshRenderer>().Where(r => r.Enabled).ToList(), RootOf, Prepare, visible);
        cache.ReleasePending(budget);
        var renderers = visible;

        foreach (var camera in Camera.AllInDrawOrder(scene))
        {
            var view = camera.GetViewMatrix();
            var projection = camera.GetProjectionMatrix(size);
            Clear(camera, settings, view, projection);
            DrawCamera(camera, renderers, view, projection, settings, light);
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

    private void DrawCamera(Camera camera, List<MeshRenderer> renderers, Matrix4x4 view, Matrix4x4 projection, RenderSettings? settings, Light? light)
    {
        opaque.Clear();
        blended.Clear();
        var eye = camera.Transform.Position;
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
            var materials = renderer.SharedMaterials;
            for (var i = 0; i < gpu.SubMeshes.Count && i < materials.Count; i++)
            {
                if (materials[i] is not { } material)
                {
                    continue;
                }

                var item = new DrawEntry(gpu.SubMeshes[i], material, world, Vector3.DistanceSquared(eye, renderer.Bounds.Center));
                (ShaderLibrary.IsBlended(material.Shader.Name, material.RenderQueue) ? blended : opaque).Add(item);
            }
        }

        blended.Sort((a, b) => b.Distance.CompareTo(a.Distance));

        var camera3D = new Camera3D(eye, eye + camera.Transform.Forward, camera.Transform.Up, camera.FieldOfView, CameraProjection.Perspective);
        RL.BeginMode3D(camera3D);

        // Replace raylib's look-at with the engine's own matrices (raylib stores them transposed).
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();

        var environment = Environment(settings);
        foreach (var item in opaque)
        {
            DrawEntryNow(item, eye, light, environment);
        }

        foreach (var item in blended)
        {
            DrawEntryNow(item, eye, light, environment);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
    }

    private void DrawEntryNow(DrawEntry item, Vector3 eye, Light? light, (Vector3 Sky, Vector3 Ground) environment)
    {
        var material = item.Material;
        var kind = shaders.KindOf(material.Shader.Name);
        var program = shaders[kind];
        var shader = program.Shader;

        ResetMaps();
        maps[0].Texture = cache.Texture(material.MainTexture, cache.White);
        maps[0].Color = ToRl(material.Color);
        SetSt(program.MainTexSt, shader, material.MainTextureScale, material.MainTextureOffset);

        if (kind != ProgramKind.Unlit)
        {
            var direction = light is { IsActiveAndEnabled: true } ? light.Direction : new Vector3(0, -1, 0);
            var color = light is { IsActiveAndEnabled: true } ? new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity : Vector3.Zero;
            RL.SetShaderValue(shader, program.LightDirection, Vector3.Normalize(direction), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(shader, program.LightColor, color, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(shader, program.AmbientSky, environment.Sky, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(shader, program.AmbientGround, environment.Ground, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(shader, program.ViewPosition, eye, ShaderUniformDataType.Vec3);
        }

        if (kind == ProgramKind.Lit)
        {
            maps[1].Texture = cache.Texture(material.GetTexture("_BumpMap"), cache.FlatNormal);
            maps[2].Texture = cache.Texture(material.GetTexture("_OcclusionMap"), cache.White);
            maps[3].Texture = cache.Texture(material.GetTexture("_EmissionMap"), cache.White);
            RL.SetShaderValue(shader, program.BumpScale, material.HasFloat("_BumpScale") ? material.GetFloat("_BumpScale") : 1f, ShaderUniformDataType.Float);
            RL.SetShaderValue(shader, program.OcclusionStrength, material.HasFloat("_OcclusionStrength") ? material.GetFloat("_OcclusionStrength") : 1f, ShaderUniformDataType.Float);
            var occlusionUv = material.HasFloat("_OcclusionMapUV") ? material.GetFloat("_OcclusionMapUV") : material.GetFloat("_OcclusionUV");
            RL.SetShaderValue(shader, program.OcclusionUv, occlusionUv >= 0.5f ? 1 : 0, ShaderUniformDataType.Int);
            var emission = material.Colors.TryGetValue("_EmissionColor", out var e) ? new Vector3(e.R, e.G, e.B) : Vector3.Zero;
            RL.SetShaderValue(shader, program.EmissionColor, emission, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(shader, program.AlphaCutoff, material.HasFloat("_Cutoff") ? material.GetFloat("_Cutoff") : -1f, ShaderUniformDataType.Float);
        }

        if (kind == ProgramKind.Cloth)
        {
            maps[1].Texture = cache.Texture(material.GetTexture("_NormTex"), cache.FlatNormal);
            maps[2].Texture = cache.Texture(material.GetTexture("_DetailNormal"), cache.FlatNormal);
            SetSt(program.NormTexSt, shader, material.GetTextureScale("_NormTex"), material.GetTextureOffset("_NormTex"));
            SetSt(program.DetailSt, shader, material.GetTextureScale("_DetailNormal"), material.GetTextureOffset("_DetailNormal"));
            var intensity = material.HasFloat("_DetailIntensity") ? material.GetFloat("_DetailIntensity") : DefaultDetailIntensity;
            RL.SetShaderValue(shader, program.DetailIntensity, intensity, ShaderUniformDataType.Float);
        }

        var rlMaterial = new RlMaterial { Shader = shader, Maps = maps };
        var transform = Matrix4x4.Transpose(item.World);
        foreach (var chunk in item.Chunks)
        {
            RL.DrawMesh(chunk, rlMaterial, transform);
        }
    }

    private static void SetSt(int location, Raylib_cs.Shader shader, Vector2 scale, Vector2 offset)
    {
        if (location >= 0)
        {
            RL.SetShaderValue(shader, location, new Vector4(scale, offset.X, offset.Y), ShaderUniformDataType.Vec4);
        }
    }

    /// <summary>The hemispherical environment: the scene's ambient light, brighter from the sky than from the ground.</summary>
    private static (Vector3 Sky, Vector3 Ground) Environment(RenderSettings? settings)
    {
        var ambient = settings is null
            ? new Vector3(0.4f, 0.4f, 0.42f)
            : new Vector3(settings.AmbientLight.R, settings.AmbientLight.G, settings.AmbientLight.B) * settings.AmbientIntensity;
        return (ambient * 1.15f, ambient * 0.6f);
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
        RL.UnloadMesh(skyQuad);
        skyQuad = default;
        NativeMemory.Free(maps);
    }

    private readonly record struct DrawEntry(List<RlMesh> Chunks, Engine.Rendering.Material Material, Matrix4x4 World, float Distance);
}
