namespace Zorv.Desktop.Rendering;

/// <summary>How a GPU texture is sampled: its filter and how many anisotropic probes a fragment may take.</summary>
public readonly record struct TextureSampling(SamplingFilter Filter, int Anisotropy)
{
    /// <summary>Anisotropy the host asks for on a hardware GPU, where it costs next to nothing.</summary>
    public const int HardwareAnisotropy = 8;

    // Substrings of GL_RENDERER naming a rasterizer that runs on the CPU (Mesa's llvmpipe/softpipe/swrast, Google's
    // SwiftShader, Windows' fallbacks). On those every anisotropic probe is a full trilinear lookup in software:
    // a tiled cloth detail map with 8x anisotropy turned each frame into seconds of work.
    private static readonly string[] SoftwareRenderers =
        ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "gdi generic", "basic render driver"];

    /// <summary>Whether <paramref name="glRenderer"/> (the driver's GL_RENDERER string) is a CPU rasterizer; unknown counts as a GPU.</summary>
    public static bool IsSoftwareRenderer(string? glRenderer) =>
        glRenderer is not null && SoftwareRenderers.Any(s => glRenderer.Contains(s, StringComparison.OrdinalIgnoreCase));

    /// <summary>The most anisotropy worth asking of <paramref name="glRenderer"/>: none on a CPU rasterizer.</summary>
    public static int AnisotropyLimitFor(string? glRenderer) => IsSoftwareRenderer(glRenderer) ? 1 : HardwareAnisotropy;

    /// <summary>
    /// The sampling of a texture with the given filter and mipmaps under <paramref name="anisotropyLimit"/>: point stays
    /// point, mipmapped textures are trilinear (anisotropic up to the limit), others bilinear.
    /// </summary>
    public static TextureSampling For(Engine.Rendering.FilterMode filter, bool mipmaps, int anisotropyLimit) => filter switch
    {
        Engine.Rendering.FilterMode.Point => new(SamplingFilter.Point, 1),
        _ when mipmaps => new(SamplingFilter.Trilinear, Math.Max(1, anisotropyLimit)),
        _ => new(SamplingFilter.Bilinear, 1),
    };
}

public enum SamplingFilter
{
    Point,
    Bilinear,
    Trilinear,
}
