/*
 * Builds small PNG files in memory and checks that ImageDecoder gives the same RGBA bytes for them
 * as StbImageSharp, and an ImageDecodeException when they are damaged. Png does the encoding: it
 * makes or takes the samples, filters each row, compresses the rows and writes the chunks through
 * ImagingTests.Chunk. Layouts and Damage supply the cases, and damage is either done to the bytes
 * of a good file or asked of Png by its parameters. Seeds are fixed, so a case has the same pixels
 * on each run.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;
using Zorv.Engine.Imaging;

namespace Zorv.Engine.Tests.Imaging;

/// <summary>
/// The PNG layouts pictures come in (colour types, row filters, transparency, split image data), each decoded to the
/// same RGBA pixels as the general decoder gives for the same file.
/// </summary>
public class PngLayoutTests
{
    public static TheoryData<string, byte, int, bool, int> Layouts() => new()
    {
        // name, colour type, bit depth, with tRNS, IDAT chunk size (0: one chunk)
        { "grey", 0, 8, false, 0 },
        { "grey with a colour key", 0, 8, true, 0 },
        { "RGB", 2, 8, false, 0 },
        { "RGB with a colour key, image data in 7-byte chunks", 2, 8, true, 7 },
        { "palette", 3, 8, false, 0 },
        { "palette with alpha for some entries", 3, 8, true, 64 },
        { "grey and alpha", 4, 8, false, 0 },
        { "RGBA", 6, 8, false, 0 },
        { "RGBA in 1-byte chunks", 6, 8, false, 1 },
        { "16-bit grey (the general decoder's)", 0, 16, false, 0 },
        { "16-bit RGBA (the general decoder's)", 6, 16, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_layout_and_row_filter_decodes_to_the_pixels_of_the_general_decoder(string name, byte colorType, int bitDepth, bool withTransparency, int chunkSize)
    {
        // The rows cycle through all five filters from every kind of neighbour, often enough for the predictor's ties.
        var png = Png(width: 61, height: 25, colorType, bitDepth, withTransparency, chunkSize, seed: colorType * 31 + bitDepth);

        var ours = ImageDecoder.Decode(png);
        var general = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);

        Assert.Equal((general.Width, general.Height), (ours.Width, ours.Height));
        Assert.True(general.Data.AsSpan().SequenceEqual(ours.Pixels), name);
    }

    [Fact]
    public void A_colour_key_makes_exactly_the_pixels_of_that_colour_transparent()
    {
        // Row 0 is all key colour (grey 9), row 1 is grey 10.
        var png = Png(width: 3, height: 2, colorType: 0, bitDepth: 8, withTransparency: true, chunkSize: 0, seed: 0, samples: [9, 9, 9, 10, 10, 10]);

        var pixels = ImageDecoder.Decode(png).Pixels;

        Assert.Equal([9, 9, 9, 0], pixels[..4]);
        Assert.Equal([10, 10, 10, 255], pixels[12..16]);
    }

    /// <summary>
    /// Each function gets the good file; the last two ignore it and build their own. The cut of 40
    /// bytes takes the 12-byte IEND chunk, the 4-byte checksum of IDAT and the last 24 bytes of its
    /// data. The first 33 bytes are the 8-byte signature and the 25-byte IHDR chunk.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage() => new()
    {
        { "image data cut in the middle", png => png[..(png.Length - 40)] },
        { "no image data chunk", png => [.. png[..33], .. png[^12..]] },
        { "compressed stream garbled", png => Garble(png) },
        { "a row filter that does not exist", png => Png(width: 4, height: 3, colorType: 6, bitDepth: 8, withTransparency: false, chunkSize: 0, seed: 1, badFilter: 7) },
        { "a palette picture without its palette", png => Png(width: 4, height: 3, colorType: 3, bitDepth: 8, withTransparency: false, chunkSize: 0, seed: 1, withPalette: false) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_png_is_a_decode_error(string what, Func<byte[], byte[]> damage)
    {
        var good = Png(width: 40, height: 30, colorType: 2, bitDepth: 8, withTransparency: false, chunkSize: 0, seed: 5);

        var ex = Assert.Throws<ImageDecodeException>(() => ImageDecoder.Decode(damage(good)));

        Assert.False(string.IsNullOrWhiteSpace(ex.Message), what);
    }

    private static byte[] Garble(byte[] png)
    {
        var copy = png.ToArray();
        // The first bytes of the deflate data after the zlib header (IDAT data starts at 33 + 8).
        for (var i = 43; i < 60; i++)
        {
            // Deflate reads a block header from the low bits, so 0xFF announces a block of the
            // reserved type 3, which is an error.
            copy[i] = 0xFF;
        }

        return copy;
    }

    /// <summary>A PNG written here sample by sample: row y uses filter y % 5 (or <paramref name="badFilter"/> on row 1).</summary>
    private static byte[] Png(int width, int height, byte colorType, int bitDepth, bool withTransparency, int chunkSize, int seed, byte[]? samples = null, byte? badFilter = null, bool withPalette = true)
    {
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Bytes per pixel, which is also how far back the filters look for the left neighbour: 1
        // for grey, 8 for 16-bit RGBA.
        var bpp = channels * bitDepth / 8;
        var stride = width * bpp;
        var random = new Random(seed);
        // Given samples are used as they are and must fill stride * height bytes, row by row.
        var image = samples ?? new byte[stride * height];
        if (samples is null)
        {
            random.NextBytes(image);
            if (colorType == 3)
            {
                // Indices inside a 20-entry palette.
                for (var i = 0; i < image.Length; i++)
                {
                    image[i] %= 20;
                }
            }

            if (withTransparency && colorType is 0 or 2)
            {
                // Some pixels of exactly the key colour (all samples 9).
                for (var p = 0; p < width * height; p += 5)
                {
                    // Random bytes would seldom hit the key by chance, least of all in RGB. The 9s
                    // match the tRNS values written below.
                    image.AsSpan(p * bpp, bpp).Fill(9);
                }
            }
        }

        using var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            var filter = badFilter is { } bad && y == 1 ? bad : (byte)(y % 5);
            raw.WriteByte(filter);
            for (var i = 0; i < stride; i++)
            {
                int x = image[(y * stride) + i];
                // Neighbours outside the picture count as 0. They are read from the unfiltered
                // samples, since a decoder has those restored by the time it needs them.
                int a = i >= bpp ? image[(y * stride) + i - bpp] : 0;
                int b = y > 0 ? image[((y - 1) * stride) + i] : 0;
                int c = i >= bpp && y > 0 ? image[((y - 1) * stride) + i - bpp] : 0;
                var predicted = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The cast wraps modulo 256: 5 - 10 is stored as 251, and the decoder gets back
                // 251 + 10 = 261, which is 5 again in a byte. An unknown filter number leaves the
                // sample unchanged.
                raw.WriteByte((byte)(x - predicted));
            }
        }

        using var compressed = new MemoryStream();
        // The zlib stream must be closed before the bytes are read, because closing it writes out
        // the end of the data and the checksum.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw.ToArray());
        }

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay 0: the standard compression and filter methods, and no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = (byte)bitDepth;
        ihdr[9] = colorType;
        ImagingTests.Chunk(png, "IHDR", ihdr);
        if (colorType == 3 && withPalette)
        {
            var palette = new byte[20 * 3];
            random.NextBytes(palette);
            ImagingTests.Chunk(png, "PLTE", palette);
        }

        if (withTransparency)
        {
            // A palette gets alpha for the first 5 of its 20 entries; the others are opaque by
            // default. A grey or RGB key is stored as 16-bit values, so 9 is written as 0, 9.
            ImagingTests.Chunk(png, "tRNS", colorType switch
            {
                3 => [0, 128, 255, 7, 200],
                0 => [0, 9],
                _ => [0, 9, 0, 9, 0, 9],
            });
        }

        var data = compressed.ToArray();
        var size = chunkSize > 0 ? chunkSize : data.Length;
        for (var at = 0; at < data.Length; at += size)
        {
            ImagingTests.Chunk(png, "IDAT", data[at..Math.Min(data.Length, at + size)]);
        }

        ImagingTests.Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static int Paeth(int a, int b, int c)
    {
        // The order of the tests settles ties, left before up before upper left, and must match
        // the decoder's. For a = 11, b = 8, c = 10, p is 9 and the distances are 2, 1 and 1, so b
        // is taken.
        var p = a + b - c;
        var (pa, pb, pc) = (Math.Abs(p - a), Math.Abs(p - b), Math.Abs(p - c));
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
