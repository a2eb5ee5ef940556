using System.Runtime.CompilerServices;
using Zorv.Engine.Imaging;
using Zorv.Smoke.Tests.Support;

namespace Zorv.Smoke.Tests.Desktop.Rendering;

/// <summary>
/// The real program renders fixed scenes (<c>--scene</c>) and the middle of each picture, where the model stands,
/// is compared with a committed reference at half size. The software rasterizer draws the same picture run after run;
/// the tolerance leaves room for a different CPU's rounding, not for a change of shading.
/// </summary>
/// <remarks>
/// To render the references anew on purpose (after a deliberate change of the look): run
/// <c>ZORV_UPDATE_GOLDEN=1 dotnet test tests/Zorv.Smoke.Tests --filter GoldenImageTests</c>, look at the pictures in
/// tests/Zorv.Smoke.Tests/Desktop/Rendering/Golden and commit them.
/// </remarks>
[Collection(DesktopCollection.Name)]
public class GoldenImageTests(XvfbDisplay display)
{
    public const string UpdateVariable = "ZORV_UPDATE_GOLDEN";

    /// <summary>Largest mean difference per channel, in levels of 255.</summary>
    private const double MeanTolerance = 2.0;

    /// <summary>Largest difference that 99 in 100 pixels may reach (edges and sheen highlights move first).</summary>
    private const int PercentileTolerance = 24;

    // The region of the 1280x800 window that holds the model in the viewer's framing.
    private const int RegionX = 320;
    private const int RegionY = 200;
    private const int RegionWidth = 640;
    private const int RegionHeight = 400;

    private const string Script = "waitlog \"Sky lighting ready\" 60\nwait 3\nscreenshot scene.png\nquit\n";

    [Theory]
    [InlineData("sheen-chair")]
    [InlineData("dressed-sofa")]
    [InlineData("plain-grey")]
    public void Scene_matches_its_reference_picture(string scene)
    {
        var shot = DesktopProgram.Run(display, Script, ["--scene", scene]).AssertSucceeded().Screenshot("scene.png");
        var half = HalfSize(shot);
        var referencePath = Path.Combine(GoldenFolder(), scene + ".png");
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
        {
            File.WriteAllBytes(referencePath, PngEncoder.Encode(half, RegionWidth / 2, RegionHeight / 2));
            return;
        }

        Assert.True(File.Exists(referencePath), $"No reference picture {referencePath}; render it with {UpdateVariable}=1");
        var reference = Picture.Load(referencePath);
        Assert.Equal((RegionWidth / 2, RegionHeight / 2), (reference.Width, reference.Height));
        var (mean, p99) = Compare(half, reference);
        Assert.True(mean <= MeanTolerance && p99 <= PercentileTolerance,
            $"{scene} differs from its reference: mean {mean:F2} levels (limit {MeanTolerance}), 99th percentile {p99} (limit {PercentileTolerance})");
    }

    [Fact]
    public void Mid_grey_swatch_under_a_white_sky_keeps_its_own_level()
    {
        // A textile of sRGB 128 lit by a white sky of intensity 1 and nothing else: decoding, linear light, the cloth's
        // energy balance and the tone curve together must give the swatch back as it was painted.
        var shot = DesktopProgram.Run(display, Script, ["--scene", "grey-swatch"]).AssertSucceeded().Screenshot("scene.png");
        var swatch = shot.Mean(590, 370, 100, 60);
        var sky = shot.At(20, 20);

        Assert.InRange(swatch.R, 125, 131);
        Assert.True(swatch.DistanceTo(new Rgb(swatch.R, swatch.R, swatch.R)) <= 1, $"the grey turned {swatch}");
        Assert.True(sky.R >= 250, $"the white sky shows as {sky}");
    }

    [Fact]
    public void Saved_picture_is_anti_aliased_like_the_window()
    {
        // The grey card's slanted left edge against the white sky: a multisampled frame blends the two along the edge,
        // a single-sampled one (what a screenshot of a window without a multisampled visual gave) jumps from white to grey.
        var shot = DesktopProgram.Run(display, Script, ["--scene", "grey-swatch"]).AssertSucceeded().Screenshot("scene.png");
        int blended = 0, rows = 0;
        for (var y = 300; y < 500; y += 3)
        {
            for (var x = 200; x < 640; x++)
            {
                var edge = shot.At(x, y);
                if (edge.R >= 245)
                {
                    continue;
                }

                var inside = shot.At(x + 4, y);
                rows++;
                if (edge.R > inside.R + 12)
                {
                    blended++;
                }

                break;
            }
        }

        Assert.True(rows >= 50, $"the card's edge was not found ({rows} rows)");
        Assert.True(blended * 2 >= rows, $"only {blended} of {rows} edge pixels are blended");
    }

    [Fact]
    public void Single_sided_backs_are_culled_double_sided_ones_drawn_and_opaque_ignores_alpha()
    {
        // Three dark cards before a white sky: the backs of a single-sided and a double-sided card, then a card whose
        // picture is fully transparent in an opaque material.
        var shot = DesktopProgram.Run(display, Script, ["--scene", "sides-and-alpha"]).AssertSucceeded().Screenshot("scene.png");

        Assert.True(shot.Mean(465, 360, 20, 20).R >= 245, $"the single-sided card's back shows: {shot.Mean(465, 360, 20, 20)}");
        Assert.True(shot.Mean(630, 360, 20, 20).R < 150, $"the double-sided card's back is missing: {shot.Mean(630, 360, 20, 20)}");
        Assert.True(shot.Mean(795, 360, 20, 20).R < 150, $"the opaque card with a transparent picture is missing: {shot.Mean(795, 360, 20, 20)}");
    }

    [Fact]
    public void Sheen_colour_and_clear_coat_maps_shape_the_shading()
    {
        // Black cards under a white sky: a white sheen tinted by a red sheen map, a coat its map takes away, a coat its map keeps.
        var shot = DesktopProgram.Run(display, Script, ["--scene", "coat-and-sheen-maps"]).AssertSucceeded().Screenshot("scene.png");
        var sheen = shot.Mean(465, 360, 20, 20);
        var noCoat = shot.Mean(630, 360, 20, 20);
        var coat = shot.Mean(795, 360, 20, 20);

        Assert.True(sheen.R > sheen.B + 20 && sheen.R > sheen.G + 20, $"the sheen is not red: {sheen}");
        Assert.True(coat.R > noCoat.R + 20, $"the coat map changes nothing: kept {coat}, taken away {noCoat}");
    }

    /// <summary>The model region averaged 2x2 into RGBA.</summary>
    private static byte[] HalfSize(Picture shot)
    {
        Assert.Equal((1280, 800), (shot.Width, shot.Height));
        int w = RegionWidth / 2, h = RegionHeight / 2;
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var sx = RegionX + (x * 2);
                var sy = RegionY + (y * 2);
                Rgb a = shot.At(sx, sy), b = shot.At(sx + 1, sy), c = shot.At(sx, sy + 1), d = shot.At(sx + 1, sy + 1);
                var o = ((y * w) + x) * 4;
                rgba[o] = (byte)((a.R + b.R + c.R + d.R + 2) / 4);
                rgba[o + 1] = (byte)((a.G + b.G + c.G + d.G + 2) / 4);
                rgba[o + 2] = (byte)((a.B + b.B + c.B + d.B + 2) / 4);
                rgba[o + 3] = 255;
            }
        }

        return rgba;
    }

    private static (double Mean, int Percentile99) Compare(byte[] rgba, Picture reference)
    {
        var diffs = new int[reference.Width * reference.Height];
        long sum = 0;
        for (var y = 0; y < reference.Height; y++)
        {
            for (var x = 0; x < reference.Width; x++)
            {
                var i = (y * reference.Width) + x;
                var r = reference.At(x, y);
                int dr = Math.Abs(rgba[i * 4] - r.R), dg = Math.Abs(rgba[(i * 4) + 1] - r.G), db = Math.Abs(rgba[(i * 4) + 2] - r.B);
                sum += dr + dg + db;
                diffs[i] = Math.Max(dr, Math.Max(dg, db));
            }
        }

        Array.Sort(diffs);
        return (sum / (3.0 * diffs.Length), diffs[(int)(diffs.Length * 0.99)]);
    }

    private static string GoldenFolder([CallerFilePath] string source = "") => Path.Combine(Path.GetDirectoryName(source)!, "Golden");
}
