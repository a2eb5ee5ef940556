/*
 * Checks the conversion of packed YUYV bytes to RGBA, where two neighbouring pixels share one U
 * and one V but keep their own luma. Known colours test the arithmetic and its clamping, and small
 * hand-written frames test row stride and odd widths. Sizes that are empty or need more bytes than
 * are given must throw.
 */
using Zorv.Engine.Device;

namespace Zorv.Engine.Tests.Device;

public sealed class YuyvTests
{
    /// <summary>
    /// Video-range BT.601 values with their RGB: the reference colours, the range's ends, and values outside it that
    /// must clamp instead of wrapping round.
    /// </summary>
    public static TheoryData<string, byte, byte, byte, byte, byte, byte> Colours => new()
    {
        { "black", 16, 128, 128, 0, 0, 0 },
        { "white", 235, 128, 128, 255, 255, 255 },
        { "mid grey", 126, 128, 128, 128, 128, 128 },
        { "red", 81, 90, 240, 255, 0, 0 },
        { "green", 145, 54, 34, 0, 255, 0 },
        { "blue", 41, 240, 110, 0, 0, 255 },
        { "luma above the range clamps to white", 255, 128, 128, 255, 255, 255 },
        { "luma below the range clamps to black", 0, 128, 128, 0, 0, 0 },
        { "full red difference on white clamps red", 235, 128, 255, 255, 152, 255 },
        { "no chroma at all on black clamps red and blue", 16, 0, 0, 0, 154, 0 },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void A_pixel_pair_converts_to_its_known_colour(string what, byte y, byte u, byte v, byte r, byte g, byte b)
    {
        // The byte order is luma, U, luma, V. Both pixels get the same luma, so the same colour is
        // expected at output bytes 0 and 4.
        var rgba = Yuyv.ToRgba([y, u, y, v], 2, 1);

        Assert.True(Near(rgba, 0, r, g, b) && Near(rgba, 4, r, g, b), $"{what}: got {string.Join(",", rgba)}");
        Assert.Equal(255, rgba[3]);
        Assert.Equal(255, rgba[7]);
    }

    [Fact]
    public void Each_pixel_of_a_pair_keeps_its_own_luma_and_rows_follow_the_stride()
    {
        // Two rows of two pixels, each row padded to 6 bytes: row 0 black then white, row 1 white then black.
        byte[] source = [16, 128, 235, 128, 99, 99, 235, 128, 16, 128, 99, 99];
        var rgba = Yuyv.ToRgba(source, 2, 2, stride: 6);

        Assert.Equal([0, 0, 0, 255, 255, 255, 255, 255, 255, 255, 255, 255, 0, 0, 0, 255], rgba);
    }

    [Fact]
    public void An_odd_width_converts_its_last_pixel_from_its_own_luma()
    {
        // Three pixels in six bytes: one whole pair, then luma 235 and a U with no V after it. The
        // last pixel must still come out white.
        byte[] source = [16, 128, 16, 128, 235, 128];
        var rgba = Yuyv.ToRgba(source, 3, 1);

        Assert.Equal(12, rgba.Length);
        Assert.Equal([255, 255, 255, 255], rgba[8..]);
    }

    /// <summary>
    /// Four by two pixels take 16 bytes, so 15 is one short. With stride 6 the second row starts at
    /// byte 6 and needs 4 more, so 9 is one short too. The last two cases have a zero width or
    /// height.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 15, 0)]
    [InlineData(2, 2, 9, 6)]
    [InlineData(0, 1, 4, 0)]
    [InlineData(2, 0, 4, 0)]
    public void A_frame_too_short_for_its_size_or_an_empty_size_is_refused(int width, int height, int bytes, int stride)
    {
        Assert.ThrowsAny<ArgumentException>(() => Yuyv.ToRgba(new byte[bytes], width, height, stride));
    }

    /// <summary>
    /// Allows each channel to be off by one for rounding; alpha is checked apart from this.
    /// </summary>
    private static bool Near(byte[] rgba, int at, byte r, byte g, byte b) =>
        Math.Abs(rgba[at] - r) <= 1 && Math.Abs(rgba[at + 1] - g) <= 1 && Math.Abs(rgba[at + 2] - b) <= 1;
}
