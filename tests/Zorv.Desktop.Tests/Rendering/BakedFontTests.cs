/*
 * Follows a font bake from FontAtlas.Bake through ToFile to BakedFont.TryRead, which gives the
 * bake back only for intact bytes and the same font hash, size and code points. One bake at size
 * 40 is made on first use and shared by the tests, so none of them may change it. The file name is
 * checked against the same three keys, and the mip chain on small arrays of its own.
 */
using Zorv.Desktop.Raylib;
using Zorv.Desktop.Rendering;

namespace Zorv.Desktop.Tests.Rendering;

/// <summary>Atlases baked from the shipped font and kept on disk: what a later start reads back, and what it refuses.</summary>
public class BakedFontTests
{
    /// <summary>
    /// Reads the fonts from the test's output folder, so they have to be copied there by the build.
    /// </summary>
    private static readonly Lazy<FontFaces> Faces = new(() => FontFaces.Read(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts")));

    /// <summary>
    /// Sorted, because the glyphs of a bake are expected in rising order of code point.
    /// </summary>
    private static readonly int[] Points = [.. "AWg한₩".Select(c => (int)c).Order()];

    private static readonly Lazy<BakedFont> Baked = new(() => FontAtlas.Bake(Faces.Value.RegularTtf, 40, Points));

    [Fact]
    public void A_bake_holds_each_code_point_inside_its_atlas_and_advances_as_layout_measures()
    {
        var baked = Baked.Value;

        Assert.Equal(Points, baked.Glyphs.Select(g => g.Codepoint));
        foreach (var g in baked.Glyphs)
        {
            Assert.InRange(g.X + g.Width, 1, baked.Width);
            Assert.InRange(g.Y + g.Height, 1, baked.Height);

            // Layout measures with the font file's metrics; the drawn text must advance by the same widths.
            Assert.Equal(Faces.Value.RegularMetrics.Advance(g.Codepoint, 40), g.AdvanceX, 1.0);
        }

        // The glyphs' pixels are coverage: a 'W' is ink in its box, the padding around the boxes is empty.
        var w = baked.Glyphs.Single(g => g.Codepoint == 'W');
        var ink = 0;
        // Level 0 holds one byte per pixel, row after row, so a pixel is found at y * Width + x.
        for (var y = (int)w.Y; y < (int)(w.Y + w.Height); y++)
        {
            for (var x = (int)w.X; x < (int)(w.X + w.Width); x++)
            {
                ink += baked.Levels[0][(y * baked.Width) + x] > 128 ? 1 : 0;
            }
        }

        Assert.True(ink > 50, $"{ink} inked pixels in the W");
        // The top left pixel lies in the padding, so no ink may reach it.
        Assert.Equal(0, baked.Levels[0][0]);
    }

    [Fact]
    public void A_stored_bake_reads_back_whole_for_the_same_font_size_and_characters()
    {
        var baked = Baked.Value;
        var hash = Faces.Value.RegularHash;

        // Hash, size and points must be the ones used for the bake; the refusal test below changes
        // them one at a time.
        var read = BakedFont.TryRead(baked.ToFile(hash), hash, 40, Points);

        Assert.NotNull(read);
        Assert.Equal(baked.Glyphs, read.Glyphs);
        Assert.Equal((baked.Width, baked.Height, baked.Size, baked.Padding), (read.Width, read.Height, read.Size, read.Padding));
        Assert.Equal(baked.Levels.Length, read.Levels.Length);
        for (var l = 0; l < baked.Levels.Length; l++)
        {
            Assert.Equal(baked.Levels[l], read.Levels[l]);
        }
    }

    public static TheoryData<string> Refusals() => ["one byte changed", "cut short", "empty", "not a bake", "other font", "other size", "other characters", "fewer characters"];

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_damaged_or_foreign_file_is_no_bake(string fault)
    {
        var hash = Faces.Value.RegularHash;
        var file = Baked.Value.ToFile(hash);
        // Starts from values that match, so each case spoils a single thing and the refusal can
        // only come from that.
        var (size, points, fontHash) = (40, Points, hash);
        switch (fault)
        {
            case "one byte changed":
                // Flips one bit and keeps the length, so only a check of the content can notice
                // it.
                file[file.Length / 2] ^= 0x40;
                break;
            case "cut short":
                file = file[..^100];
                break;
            case "empty":
                file = [];
                break;
            case "not a bake":
                // The start of a real font file: plenty of bytes, but of another format.
                file = Faces.Value.RegularTtf[..4096];
                break;
            case "other font":
                fontHash = Faces.Value.BoldHash;
                break;
            case "other size":
                size = 20;
                break;
            case "other characters":
                // Keeps the number of points and their order and raises only the last by one, so
                // comparing counts is not enough.
                points = [.. Points[..^1], Points[^1] + 1];
                break;
            default:
                // Reached by "fewer characters": the file holds one glyph more than is asked for,
                // and is still refused.
                points = Points[..^1];
                break;
        }

        Assert.Null(BakedFont.TryRead(file, fontHash, size, points));
    }

    [Fact]
    public void The_file_name_follows_the_font_the_size_and_the_exact_characters()
    {
        var hash = Faces.Value.RegularHash;
        var name = BakedFont.FileName(hash, 40, Points);

        // A copy of the array must give the same name, so the name depends on the values and not
        // on the instance.
        Assert.Equal(name, BakedFont.FileName(hash, 40, [.. Points]));
        Assert.NotEqual(name, BakedFont.FileName(hash, 20, Points));
        Assert.NotEqual(name, BakedFont.FileName(Faces.Value.BoldHash, 40, Points));
        Assert.NotEqual(name, BakedFont.FileName(hash, 40, Points[..^1]));
        // GetFileName returns the name unchanged only if it holds no folder part, so it can be
        // joined to any folder.
        Assert.Equal(name, Path.GetFileName(name));
    }

    [Fact]
    public void Mip_levels_halve_down_to_one_pixel_averaging_each_block_and_keeping_a_lone_edge()
    {
        // 3x2: the third column has no partner and is averaged with itself.
        byte[] coverage = [0, 255, 100, 255, 0, 100];

        var levels = BakedFont.MipChain(coverage, 3, 2);

        Assert.Equal(2, levels.Length);
        Assert.Equal(coverage, levels[0]);
        // Half of 3x2 is 1x1, made from the first two columns: (0 + 255 + 255 + 0) / 4 = 127.5,
        // rounded up to 128.
        Assert.Equal([128], levels[1]);
        var wide = BakedFont.MipChain(new byte[1024 * 4], 1024, 4);
        // 1024x4 becomes 512x2, then 256x1; from there the height stays at 1 and only the width
        // halves, down to one pixel.
        Assert.Equal([1024 * 4, 512 * 2, 256, 128, 64, 32, 16, 8, 4, 2, 1], wide.Select(l => l.Length));
    }
}
