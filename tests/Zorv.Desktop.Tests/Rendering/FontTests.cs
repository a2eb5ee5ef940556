/*
 * Checks the font shipped with the program and the code that reads it. TrueTypeMetrics parses the
 * file's bytes and answers glyph and width questions, while CodepointSet gathers the characters
 * the atlas must hold and raises its version when it grows. The parsed font is shared by the tests
 * that only query it; the test for malformed data reads the file itself and cuts it short.
 */
using Zorv.Desktop.Rendering;

namespace Zorv.Desktop.Tests.Rendering;

public class FontTests
{
    private static readonly string FontFolder = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");

    private static readonly Lazy<TrueTypeMetrics> Regular = new(() => new TrueTypeMetrics(File.ReadAllBytes(Path.Combine(FontFolder, "NanumGothic.ttf"))));

    [Fact]
    public void The_shipped_font_covers_latin_and_every_hangul_syllable_and_carries_its_licence()
    {
        var font = Regular.Value;

        foreach (var c in "AZaz09!?@₩")
        {
            Assert.True(font.HasGlyph(c), $"missing glyph for '{c}'");
        }

        // This range is the Unicode block of precomposed Hangul, 11,172 syllables, with both ends
        // included.
        for (var c = 0xAC00; c <= 0xD7A3; c++)
        {
            Assert.True(font.HasGlyph(c), $"missing Hangul syllable U+{c:X4}");
        }

        Assert.Contains("SIL OPEN FONT LICENSE", File.ReadAllText(Path.Combine(FontFolder, "OFL.txt")), StringComparison.Ordinal);
    }

    [Fact]
    public void Widths_add_up_per_character_and_scale_with_the_size()
    {
        var font = Regular.Value;

        Assert.Equal(font.Advance('A', 20) + font.Advance('B', 20), font.MeasureWidth("AB", 20), 3);
        Assert.Equal(2 * font.MeasureWidth("안녕 hi", 16), font.MeasureWidth("안녕 hi", 32), 3);
        Assert.True(font.Advance('i', 20) < font.Advance('W', 20));
        Assert.True(font.Advance('한', 20) > font.Advance('a', 20));
        Assert.Equal(0, font.MeasureWidth("\n\t", 20));
        Assert.Equal(font.Advance('가', 24), font.Advance('힣', 24), 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(300)]
    public void Malformed_font_data_is_refused_with_a_clear_error(int length)
    {
        // Keeps only the first bytes of the real font: none at all, 12, which is just the TrueType
        // header, or 300, which ends long before the glyph data.
        var bytes = File.ReadAllBytes(Path.Combine(FontFolder, "NanumGothic.ttf")).Take(length).ToArray();

        Assert.Throws<InvalidDataException>(() => new TrueTypeMetrics(bytes));
    }

    [Fact]
    public void The_atlas_code_points_start_with_latin_and_grow_only_with_new_characters()
    {
        var set = new CodepointSet();
        var start = set.Count;
        Assert.True(set.Contains('A') && set.Contains('é') && !set.Contains('한'));

        Assert.False(set.AddText("Hello, world"));
        Assert.Equal(0, set.Version);

        Assert.True(set.AddText("한글 한글"));
        // Only 한 and 글 are new; the repeated word and the space add nothing. The version rises
        // once for the call, not once per character.
        Assert.Equal(start + 2, set.Count);
        Assert.Equal(1, set.Version);

        Assert.False(set.AddText("글한\n"));
        Assert.Equal(1, set.Version);
        Assert.True(set.AddText("😀"));
        // The emoji is two UTF-16 chars in the string, so finding 0x1F600 proves the surrogate
        // pair was joined into one code point.
        Assert.Contains(0x1F600, set.ToArray());
    }
}
