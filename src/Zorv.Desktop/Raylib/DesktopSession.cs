using Zorv.Desktop.Hosting;
using Zorv.Desktop.Rendering;
using Zorv.Engine.Core;
using Zorv.Engine.Device;
using Zorv.Engine.Rendering;
using Zorv.Engine.Testing.Automation;
using Zorv.Engine.UI;

namespace Zorv.Desktop.Raylib;

/// <summary>
/// Everything the desktop host puts around a scene once the window is open: GPU caches, shaders, the font, the render
/// passes, the frame loop and the services only the window can give (text metrics, clipboard, screen capture).
/// </summary>
/// <remarks>Main thread only; build after the window exists and dispose before it closes.</remarks>
public sealed class DesktopSession : IDisposable
{
    private readonly GpuCache cache;
    private readonly ShaderLibrary shaders;
    private readonly RaylibRenderer renderer;

    public DesktopSession(Scene scene, IHostPlatform platform, string assetsDirectory, Log log)
    {
        Font = new FontAtlas(
            Path.Combine(assetsDirectory, "Fonts", "NanumGothic.ttf"),
            Path.Combine(assetsDirectory, "Fonts", "NanumGothicBold.ttf"),
            log);
        var glRenderer = GlInfo.Renderer();
        cache = new GpuCache(log, SamplingLimit(log, glRenderer));
        var freedMemory = new FreedMemoryReturn(log);
        cache.ReleasesDone += freedMemory.Request;
        shaders = new ShaderLibrary(Path.Combine(assetsDirectory, "Shaders"), log);
        var capture = new RaylibScreenCapture(scene);
        var resolve = shaders.Resolve.Shader.Id != Raylib_cs.Rlgl.GetShaderIdDefault() ? shaders.Resolve : null;
        var multisample = new MultisampleTarget(log, resolve, everyFrame: !TextureSampling.IsSoftwareRenderer(glRenderer));
        Scene3D = new ScenePass(shaders, cache, log, multisample, new UploadBudget(UploadMillisecondsPerFrame));
        renderer = new RaylibRenderer([Scene3D, new UiPass(Font, cache, shaders)], capture, log, multisample);
        Offscreen = new OffscreenRender(Scene3D);
        Host = new DesktopHost(scene, platform, renderer) { HeldBack = () => Scene3D.HeldBack };
        Locators = ScreenLocators.Default(scene);

        UiPass.RegisterServices(scene, Font);
        scene.Services.Add<IClipboard>(new RaylibClipboard());
        scene.Services.Add<IScreenCapture>(capture);

        // Files dropped on the window go to whatever part of the screen routes them.
        var drops = new FileDrops();
        scene.Services.Add(drops);
        if (platform is RaylibPlatform window)
        {
            window.FilesDropped += paths => (scene.Services.TryGet<FileDrops>() ?? drops).Deliver(paths);
        }
    }

    /// <summary>
    /// GPU upload and release time a frame may spend on a model coming or going (the first item always goes): a new
    /// model appears whole a few frames later instead of one frame stalling on all of it.
    /// </summary>
    public const double UploadMillisecondsPerFrame = 6;

    public DesktopHost Host { get; }

    /// <summary>Share of the window's size screenshots are saved at.</summary>
    public float ScreenshotScale
    {
        get => renderer.ScreenshotScale;
        set => renderer.ScreenshotScale = value;
    }

    /// <summary>Pictures of the 3D views at any size, off the window (catalog renders).</summary>
    public OffscreenRender Offscreen { get; }

    /// <summary>The 3D pass (its sky lighting state is what the benchmarks wait on).</summary>
    public ScenePass Scene3D { get; }

    /// <summary>The anisotropy this driver gets; a CPU rasterizer gets none (with it a frame takes seconds).</summary>
    private static int SamplingLimit(Log log, string? renderer)
    {
        var limit = TextureSampling.AnisotropyLimitFor(renderer);
        log.Info($"GL renderer: {renderer ?? "unknown"}; anisotropic filtering {(limit > 1 ? $"up to {limit}x" : "off (software rasterizer)")}");
        return limit;
    }

    public FontAtlas Font { get; }

    /// <summary>Textures the GPU cache holds for the scene's assets (the built-in stand-ins not counted).</summary>
    public int GpuTextures => cache.TextureCount;

    /// <summary>Meshes the GPU cache holds for the scene's assets.</summary>
    public int GpuMeshes => cache.MeshCount;

    /// <summary>How the automation driver finds where to click a named object.</summary>
    public IReadOnlyList<IScreenLocator> Locators { get; }

    public void Dispose()
    {
        Offscreen.Dispose();
        renderer.Dispose();
        shaders.Dispose();
        cache.Dispose();
        Font.Dispose();
    }
}
