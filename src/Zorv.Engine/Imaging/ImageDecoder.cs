using System.Buffers.Binary;
using StbImageSharp;
using Zorv.Engine.Rendering;

namespace Zorv.Engine.Imaging;

/// <summary>A picture that could not be decoded: not a JPEG or PNG, truncated, or too large.</summary>
public sealed class ImageDecodeException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>A decoded picture: RGBA32 pixels, row 0 at the top (see <see cref="Texture2D"/>).</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Pixels)
{
    /// <summary>A texture over these pixels (the array is handed over, not copied).</summary>
    /// <remarks>Any thread; put it on the screen from the main thread.</remarks>
    public Texture2D ToTexture(string name = "") => new(Width, Height, Pixels) { Name = name };
}

/// <summary>Decodes JPEG and PNG bytes into RGBA32 pixels: the common PNG layouts through <see cref="PngDecoder"/>, everything else through StbImageSharp.</summary>
/// <remarks>Thread-safe, pure: meant to run off the main thread (see <see cref="ImageLoading"/>).</remarks>
public static class ImageDecoder
{
    /// <summary>Largest picture accepted, in pixels (a guard against files that claim absurd sizes).</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    /// <summary>The width and height a PNG or JPEG header declares, without decoding; false for other or damaged data.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        (width, height) = Sniff(bytes) switch
        {
            "PNG" => PngSize(bytes),
            "JPEG" => JpegSize(bytes),
            _ => (0, 0),
        };
        return width > 0 && height > 0;
    }

    /// <summary>Decodes <paramref name="bytes"/>; rows come out top first, every pixel as 4 bytes RGBA.</summary>
    /// <exception cref="ImageDecodeException">The data is not a picture this decoder reads.</exception>
    public static DecodedImage Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var kind = Sniff(bytes);
        if (kind is null)
        {
            throw new ImageDecodeException(bytes.Length == 0 ? "The picture is empty." : "The data is neither a PNG nor a JPEG picture.");
        }

        // The header is read here rather than by the decoder: the decoder loops forever on some cut JPEG headers.
        var (width, height) = kind == "PNG" ? PngSize(bytes) : JpegSize(bytes);
        if (width <= 0 || height <= 0)
        {
            throw new ImageDecodeException($"The {kind} header is damaged or cut short.");
        }

        if ((long)width * height > MaxPixels)
        {
            throw new ImageDecodeException($"The {kind} picture is too large ({width}x{height}).");
        }

        if (kind == "PNG" && PngDecoder.TryDecode(bytes) is { } png)
        {
            return png;
        }

        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex)
        {
            throw new ImageDecodeException($"The {kind} picture is damaged or truncated: {ex.Message}", ex);
        }

        if (result?.Data is null || result.Width <= 0 || result.Height <= 0 || result.Data.Length != (long)result.Width * result.Height * 4)
        {
            throw new ImageDecodeException($"The {kind} picture is damaged or truncated.");
        }

        return new DecodedImage(result.Width, result.Height, result.Data);
    }

    /// <summary>Decodes into a texture named <paramref name="name"/>.</summary>
    public static Texture2D DecodeTexture(byte[] bytes, string name = "") => Decode(bytes).ToTexture(name);

    private static (int Width, int Height) PngSize(ReadOnlySpan<byte> b)
    {
        // Signature, then the IHDR chunk: length 13, "IHDR", width and height big-endian.
        if (b.Length < 33 || b[12] != (byte)'I' || b[13] != (byte)'H' || b[14] != (byte)'D' || b[15] != (byte)'R')
        {
            return (0, 0);
        }

        return (BinaryPrimitives.ReadInt32BigEndian(b[16..]), BinaryPrimitives.ReadInt32BigEndian(b[20..]));
    }

    /// <summary>Walks the JPEG segments up to the start of the scan; the frame size, or (0, 0) when the header is damaged.</summary>
    private static (int Width, int Height) JpegSize(ReadOnlySpan<byte> b)
    {
        var pos = 2;
        (int, int) size = (0, 0);
        while (pos + 4 <= b.Length)
        {
            if (b[pos] != 0xFF)
            {
                return (0, 0);
            }

            var marker = b[pos + 1];
            if (marker == 0xFF)
            {
                pos++; // fill byte
                continue;
            }

            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                pos += 2;
                continue;
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(b[(pos + 2)..]);
            if (length < 2 || pos + 2 + length > b.Length)
            {
                return (0, 0);
            }

            var isFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (isFrame)
            {
                if (length < 7)
                {
                    return (0, 0);
                }

                size = (BinaryPrimitives.ReadUInt16BigEndian(b[(pos + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(b[(pos + 5)..]));
            }
            else if (marker == 0xDA)
            {
                // Start of scan: the header is complete when a frame came before it and scan data follows.
                return pos + 2 + length < b.Length ? size : (0, 0);
            }
            else if (marker == 0xD9)
            {
                return (0, 0);
            }

            pos += 2 + length;
        }

        return (0, 0);
    }

    /// <summary>"PNG", "JPEG" or null, from the file signature.</summary>
    public static string? Sniff(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 8 && bytes[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }))
        {
            return "PNG";
        }

        if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF)
        {
            return "JPEG";
        }

        return null;
    }
}
