/*
 * Checks how a texture's filter and anisotropy are picked from the graphics renderer's name, the
 * texture's filter mode and its mipmaps. The name goes through AnisotropyLimitFor, which gives 1
 * for a CPU rasterizer and HardwareAnisotropy otherwise, and TextureSampling.For then combines
 * that limit with the texture's own settings. Names are plain strings here, so no graphics device
 * is needed.
 */
using Zorv.Desktop.Rendering;
using Zorv.Engine.Rendering;

namespace Zorv.Desktop.Tests.Rendering;

public class TextureSamplingTests
{
    /// <summary>
    /// Single words do not decide a row: the Radeon name holds "LLVM 15.0.6" just as llvmpipe's
    /// does, and "Mesa" occurs on both sides. A null name counts as a GPU and so gets the full
    /// limit.
    /// </summary>
    public static TheoryData<string?, bool> Renderers => new()
    {
        { "llvmpipe (LLVM 15.0.6, 256 bits)", true },
        { "softpipe", true },
        { "Mesa X11 swrast", true },
        { "Software Rasterizer", true },
        { "Google SwiftShader", true },
        { "GDI Generic", true },
        { "Microsoft Basic Render Driver", true },
        { "NVIDIA GeForce RTX 3060/PCIe/SSE2", false },
        { "AMD Radeon RX 6700 XT (radeonsi, navi22, LLVM 15.0.6, DRM 3.49)", false },
        { "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false },
        { "Apple M1", false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(Renderers))]
    public void Anisotropy_is_off_on_cpu_rasterizers_and_on_for_gpus(string? renderer, bool software)
    {
        Assert.Equal(software, TextureSampling.IsSoftwareRenderer(renderer));
        Assert.Equal(software ? 1 : TextureSampling.HardwareAnisotropy, TextureSampling.AnisotropyLimitFor(renderer));
    }

    [Fact]
    public void The_tiled_detail_normal_map_is_trilinear_everywhere_and_anisotropic_only_on_a_gpu()
    {
        // The cloth detail map tiles and has mipmaps: under llvmpipe its 8x anisotropic lookups cost seconds a frame.
        var detail = new Texture2D(64, 64, new byte[64 * 64 * 4]) { WrapMode = TextureWrapMode.Repeat };
        Assert.True(detail.Mipmaps);

        var software = TextureSampling.For(detail.FilterMode, detail.Mipmaps, TextureSampling.AnisotropyLimitFor("llvmpipe (LLVM 15.0.6, 256 bits)"));
        var gpu = TextureSampling.For(detail.FilterMode, detail.Mipmaps, TextureSampling.AnisotropyLimitFor("NVIDIA GeForce RTX 3060/PCIe/SSE2"));

        Assert.Equal(new TextureSampling(SamplingFilter.Trilinear, 1), software);
        Assert.Equal(new TextureSampling(SamplingFilter.Trilinear, TextureSampling.HardwareAnisotropy), gpu);
    }

    /// <summary>
    /// The full hardware limit is passed in, so the 1 in the result has to come from For itself.
    /// Trilinear without mipmaps drops to Bilinear, as there are no levels to blend between.
    /// </summary>
    [Theory]
    [InlineData(FilterMode.Point, true, SamplingFilter.Point)]
    [InlineData(FilterMode.Point, false, SamplingFilter.Point)]
    [InlineData(FilterMode.Bilinear, false, SamplingFilter.Bilinear)]
    [InlineData(FilterMode.Trilinear, false, SamplingFilter.Bilinear)]
    public void Textures_without_mipmaps_or_with_point_filtering_never_get_anisotropy(FilterMode filter, bool mipmaps, SamplingFilter expected)
    {
        Assert.Equal(new TextureSampling(expected, 1), TextureSampling.For(filter, mipmaps, TextureSampling.HardwareAnisotropy));
    }
}
