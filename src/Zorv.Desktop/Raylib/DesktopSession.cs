using Zorv.Desktop.Diagnostics;
using Zorv.Desktop.Hosting;
using Zorv.Desktop.Rendering;
using Zorv.Engine.Core;
using Zorv.Engine.Device;
using Zorv.Engine.Rendering;
using Zorv.Engine.Services.Storage;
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

    /// <param name="scene">The scene the window shows; its <see cref="AppPaths"/> give the font cache's folder.</param>
    /// <param name="platform">The open window.</param>
    /// <param name="assetsDirectory">The program's fonts and GL programs.</param>
    /// <param name="log">The program's log.</param>
    /// <param name="faces">The UI font, when read already (the program reads it while the window opens).</param>
    public DesktopSession(Scene scene, IHostPlatform platform, string assetsDirectory, Log log, FontFaces? faces = null)
    {
        var fontCache = scene.Services.TryGet<AppPaths>() is { } paths ? Path.Combine(paths.Cache, FontCacheFolder) : null;
        Font = new FontAtlas(faces ?? FontFaces.Read(Path.Combine(assetsDirectory, FontsFolder)), fontCache, log);
        StartTimeline.Mark("font files read");
        var glRenderer = GlInfo.Renderer();
        cache = new GpuCache(log, SamplingLimit(log, glRenderer));
        var freedMemory = new FreedMemoryReturn(log);
        cache.ReleasesDone += freedMemory.Request;
        StartTimeline.Mark("GPU cache");
        shaders = new ShaderLibrary(Path.Combine(assetsDirectory, "Shaders"), log);
        StartTimeline.Mark("shaders compiled");
        var capture = new RaylibScreenCapture(scene);
        var resolve = shaders.Resolve.Shader.Id != Raylib_cs.Rlgl.GetShaderIdDefault() ? shaders.Resolve : null;
        var multisample = new MultisampleTarget(log, resolve, everyFrame: !TextureSampling.IsSoftwareRenderer(glRenderer));
        Scene3D = new ScenePass(shaders, cache, log, multisample, new UploadBudget(UploadMillisecondsPerFrame));
        renderer = new RaylibRenderer([Scene3D, new UiPass(Font, cache, shaders)], capture, log, multisample);
        StartTimeline.Mark("render passes");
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

    /// <summary>The program's fonts, under its assets folder.</summary>
    public const string FontsFolder = "Fonts";

    /// <summary>Baked font atlases, under the cache folder.</summary>
    public const string FontCacheFolder = "fonts";

    /// <summary>
    /// GPU upload and release time a frame may spend on a model coming or going (the first item always goes): a new
    /// model appears whole a few frames later instead of one frame stalling on all of it. Those frames draw none of it, so
    /// they take the larger share; the frame that first draws it uploads nothing.
    /// </summary>
    public const double UploadMillisecondsPerFrame = 9;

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
