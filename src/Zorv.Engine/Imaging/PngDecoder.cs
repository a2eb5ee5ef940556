using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;

namespace Zorv.Engine.Imaging;

/// <summary>
/// Decodes the PNG layouts that model textures and swatches use (8 bits per sample, not interlaced: grey, grey with
/// alpha, RGB, RGBA, palette, with tRNS transparency) into RGBA32: the runtime's native zlib inflates, and the row
/// filters are undone in one pass over the inflated rows.
/// </summary>
/// <remarks>
/// Pure and thread-safe. Other layouts (16 or fewer than 8 bits per sample, Adam7 interlacing) give null and are left
/// to the general decoder. Chunk checksums are not verified, as common decoders do not; damage shows as a bad
/// compressed stream, a bad filter byte or image data cut short.
/// </remarks>
internal static class PngDecoder
{
    private const int SignatureLength = 8;

    /// <summary>The picture, or null when its layout is one this decoder leaves to the general one.</summary>
    /// <exception cref="ImageDecodeException">The PNG is damaged or cut short.</exception>
    public static DecodedImage? TryDecode(ReadOnlySpan<byte> png)
    {
        var header = ReadChunks(png, out var palette, out var transparency, out var idat);
        if (header is not { } h)
        {
            return null;
        }

        var channels = h.ColorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new ImageDecodeException($"The PNG colour type {h.ColorType} does not exist."),
        };
        if (h.ColorType == 3 && palette.Length < 3)
        {
            throw new ImageDecodeException("The PNG palette picture has no palette.");
        }

        var stride = (long)h.Width * channels;
        var rawLength = (stride + 1) * h.Height;
        if (rawLength > Array.MaxLength)
        {
            throw new ImageDecodeException($"The PNG picture is too large ({h.Width}x{h.Height}).");
        }

        var raw = ArrayPool<byte>.Shared.Rent((int)rawLength);
        try
        {
            Inflate(idat, raw.AsSpan(0, (int)rawLength));
            var pixels = GC.AllocateUninitializedArray<byte>(checked(h.Width * h.Height * 4));
            Unfilter(raw.AsSpan(0, (int)rawLength), (int)stride, h.Height, channels);
            Expand(raw, (int)stride, h, channels, palette, transparency, pixels);
            return new DecodedImage(h.Width, h.Height, pixels);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(raw);
        }
    }

    private readonly record struct Header(int Width, int Height, int BitDepth, int ColorType, int Interlace);

    /// <summary>
    /// Reads IHDR and the chunks up to IEND: the palette, the transparency and every IDAT's data in one array; null for
    /// a layout left to the general decoder.
    /// </summary>
    private static Header? ReadChunks(ReadOnlySpan<byte> png, out byte[] palette, out byte[] transparency, out byte[] idat)
    {
        palette = [];
        transparency = [];
        idat = [];
        var pos = SignatureLength;
        Header? header = null;
        var parts = new List<(int Start, int Length)>();
        long idatLength = 0;
        while (true)
        {
            if (pos + 8 > png.Length)
            {
                if (parts.Count > 0)
                {
                    // No IEND: the image data may still be whole; the inflate below tells.
                    break;
                }

                throw new ImageDecodeException("The PNG picture is cut short before its image data.");
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            var type = png.Slice(pos + 4, 4);
            var data = pos + 8;
            if (length > int.MaxValue || data + (long)length > png.Length)
            {
                throw new ImageDecodeException("The PNG picture is cut short.");
            }

            var body = png.Slice(data, (int)length);
            if (header is null)
            {
                if (!type.SequenceEqual("IHDR"u8) || length < 13)
                {
                    throw new ImageDecodeException("The PNG picture does not start with its header.");
                }

                var width = BinaryPrimitives.ReadInt32BigEndian(body);
                var height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (width <= 0 || height <= 0)
                {
                    throw new ImageDecodeException("The PNG header is damaged.");
                }

                header = new Header(width, height, body[8], body[9], body[12]);
                if (body[8] != 8 || body[12] != 0 || body[10] != 0 || body[11] != 0)
                {
                    // 16-bit or packed samples, interlacing, or unknown methods: the general decoder's work.
                    return null;
                }
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                palette = body.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                transparency = body.ToArray();
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                parts.Add((data, (int)length));
                idatLength += length;
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }

            pos = data + (int)length + 4;
        }

        if (parts.Count == 0)
        {
            throw new ImageDecodeException("The PNG picture has no image data.");
        }

        idat = GC.AllocateUninitializedArray<byte>((int)Math.Min(idatLength, Array.MaxLength));
        var at = 0;
        foreach (var (start, length) in parts)
        {
            png.Slice(start, length).CopyTo(idat.AsSpan(at));
            at += length;
        }

        return header;
    }

    private static void Inflate(byte[] idat, Span<byte> raw)
    {
        try
        {
            using var source = new MemoryStream(idat, writable: false);
            using var zlib = new ZLibStream(source, CompressionMode.Decompress);
            var read = zlib.ReadAtLeast(raw, raw.Length, throwOnEndOfStream: false);
            if (read < raw.Length)
            {
                throw new ImageDecodeException($"The PNG image data is cut short ({read} of {raw.Length} bytes).");
            }
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            // Bad deflate data: InvalidDataException, or the zlib library's own error (an IOException).
            throw new ImageDecodeException($"The PNG image data is damaged: {ex.Message}", ex);
        }
    }

    /// <summary>Undoes each row's filter in place; every row then starts with its (now meaningless) filter byte.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Unfilter(Span<byte> raw, int stride, int height, int bpp)
    {
        var rowLength = stride + 1;
        Span<byte> zero = stride <= 16384 ? stackalloc byte[stride] : new byte[stride];
        zero.Clear();
        for (var y = 0; y < height; y++)
        {
            var row = raw.Slice((y * rowLength) + 1, stride);
            ReadOnlySpan<byte> up = y == 0 ? zero : raw.Slice(((y - 1) * rowLength) + 1, stride);
            var filter = raw[y * rowLength];
            switch (filter)
            {
                case 0:
                    break;
                case 1:
                    for (var i = bpp; i < row.Length; i++)
                    {
                        row[i] += row[i - bpp];
                    }

                    break;
                case 2:
                    for (var i = 0; i < row.Length; i++)
                    {
                        row[i] += up[i];
                    }

                    break;
                case 3:
                    for (var i = 0; i < bpp; i++)
                    {
                        row[i] += (byte)(up[i] >> 1);
                    }

                    for (var i = bpp; i < row.Length; i++)
                    {
                        row[i] += (byte)((row[i - bpp] + up[i]) >> 1);
                    }

                    break;
                case 4:
                    for (var i = 0; i < bpp; i++)
                    {
                        row[i] += up[i];
                    }

                    for (var i = bpp; i < row.Length; i++)
                    {
                        row[i] += Paeth(row[i - bpp], up[i], up[i - bpp]);
                    }

                    break;
                default:
                    throw new ImageDecodeException($"The PNG row {y} has the unknown filter {filter}.");
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte Paeth(int a, int b, int c)
    {
        var pa = Math.Abs(b - c);
        var pb = Math.Abs(a - c);
        var pc = Math.Abs(a + b - c - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }

    /// <summary>The unfiltered rows as RGBA32: grey spread over RGB, palette entries looked up, tRNS turned into alpha.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Expand(byte[] raw, int stride, Header h, int channels, byte[] palette, byte[] transparency, byte[] pixels)
    {
        Span<byte> lookup = stackalloc byte[256 * 4];
        if (h.ColorType == 3)
        {
            // Entries past the palette read as transparent black; entries without a tRNS value are opaque.
            lookup.Clear();
            for (var i = 0; i < 256 && (i * 3) + 2 < palette.Length; i++)
            {
                lookup[i * 4] = palette[i * 3];
                lookup[(i * 4) + 1] = palette[(i * 3) + 1];
                lookup[(i * 4) + 2] = palette[(i * 3) + 2];
                lookup[(i * 4) + 3] = i < transparency.Length ? transparency[i] : (byte)255;
            }
        }

        // A colour key (grey or RGB, given as 16-bit values): pixels of exactly that colour are transparent.
        var greyKey = h.ColorType == 0 && transparency.Length >= 2 ? BinaryPrimitives.ReadUInt16BigEndian(transparency) : -1;
        var rgbKey = h.ColorType == 2 && transparency.Length >= 6
            ? (R: BinaryPrimitives.ReadUInt16BigEndian(transparency), G: BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(2)), B: BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(4)))
            : (R: -1, G: -1, B: -1);
        var width = h.Width;
        for (var y = 0; y < h.Height; y++)
        {
            ReadOnlySpan<byte> row = raw.AsSpan((y * (stride + 1)) + 1, stride);
            var target = pixels.AsSpan(y * width * 4, width * 4);
            switch (h.ColorType)
            {
                case 0:
                    for (var x = 0; x < width; x++)
                    {
                        var g = row[x];
                        target[x * 4] = g;
                        target[(x * 4) + 1] = g;
                        target[(x * 4) + 2] = g;
                        target[(x * 4) + 3] = g == greyKey ? (byte)0 : (byte)255;
                    }

                    break;
                case 2:
                    for (var x = 0; x < width; x++)
                    {
                        var (r, g, b) = (row[x * 3], row[(x * 3) + 1], row[(x * 3) + 2]);
                        target[x * 4] = r;
                        target[(x * 4) + 1] = g;
                        target[(x * 4) + 2] = b;
                        target[(x * 4) + 3] = r == rgbKey.R && g == rgbKey.G && b == rgbKey.B ? (byte)0 : (byte)255;
                    }

                    break;
                case 3:
                    for (var x = 0; x < width; x++)
                    {
                        lookup.Slice(row[x] * 4, 4).CopyTo(target.Slice(x * 4, 4));
                    }

                    break;
                case 4:
                    for (var x = 0; x < width; x++)
                    {
                        var g = row[x * 2];
                        target[x * 4] = g;
                        target[(x * 4) + 1] = g;
                        target[(x * 4) + 2] = g;
                        target[(x * 4) + 3] = row[(x * 2) + 1];
                    }

                    break;
                default:
                    row.CopyTo(target);
                    break;
            }
        }
    }
}
