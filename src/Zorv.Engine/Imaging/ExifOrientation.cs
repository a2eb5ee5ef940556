using System.Buffers.Binary;

namespace Zorv.Engine.Imaging;

/// <summary>
/// The EXIF orientation of a JPEG photo (1 upright … 8), and the turn that makes its pixels upright: phones and cameras
/// store the sensor's rows and only note how the picture was held.
/// </summary>
/// <remarks>Thread-safe, pure.</remarks>
public static class ExifOrientation
{
    /// <summary>The orientation tag of a JPEG's EXIF block; 1 (upright) when there is none or it cannot be read.</summary>
    public static int Read(ReadOnlySpan<byte> jpeg)
    {
        if (jpeg.Length < 4 || jpeg[0] != 0xFF || jpeg[1] != 0xD8)
        {
            return 1;
        }

        var i = 2;
        while (i + 4 <= jpeg.Length && jpeg[i] == 0xFF)
        {
            var marker = jpeg[i + 1];
            var length = BinaryPrimitives.ReadUInt16BigEndian(jpeg[(i + 2)..]);
            if (marker is 0xDA or 0xD9 || length < 2 || i + 2 + length > jpeg.Length)
            {
                return 1;
            }

            var segment = jpeg.Slice(i + 4, length - 2);
            if (marker == 0xE1 && segment.Length > 14 && segment[..6].SequenceEqual("Exif\0\0"u8))
            {
                return FromTiff(segment[6..]);
            }

            i += 2 + length;
        }

        return 1;
    }

    /// <summary>Decodes a photo and turns it upright by its EXIF orientation.</summary>
    /// <exception cref="ImageDecodeException">Not a picture the decoder reads.</exception>
    public static DecodedImage DecodeUpright(byte[] bytes)
    {
        var image = ImageDecoder.Decode(bytes);
        return Apply(image, Read(bytes));
    }

    /// <summary>The picture as it is meant to be seen for <paramref name="orientation"/> (1–8; others leave it alone).</summary>
    public static DecodedImage Apply(DecodedImage image, int orientation)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (orientation is < 2 or > 8)
        {
            return image;
        }

        int w = image.Width, h = image.Height;
        var swap = orientation >= 5;
        int ow = swap ? h : w, oh = swap ? w : h;
        var output = new byte[image.Pixels.Length];
        var source = image.Pixels;
        for (var y = 0; y < oh; y++)
        {
            for (var x = 0; x < ow; x++)
            {
                // Where the upright pixel (x, y) lies in the stored picture.
                var (sx, sy) = orientation switch
                {
                    2 => (w - 1 - x, y),
                    3 => (w - 1 - x, h - 1 - y),
                    4 => (x, h - 1 - y),
                    5 => (y, x),
                    6 => (y, h - 1 - x),
                    7 => (w - 1 - y, h - 1 - x),
                    _ => (w - 1 - y, x),
                };
                Buffer.BlockCopy(source, ((sy * w) + sx) * 4, output, ((y * ow) + x) * 4, 4);
            }
        }

        return new DecodedImage(ow, oh, output);
    }

    private static int FromTiff(ReadOnlySpan<byte> tiff)
    {
        var little = tiff[0] == 'I' && tiff[1] == 'I';
        if (!little && !(tiff[0] == 'M' && tiff[1] == 'M'))
        {
            return 1;
        }

        ushort U16(ReadOnlySpan<byte> s) => little ? BinaryPrimitives.ReadUInt16LittleEndian(s) : BinaryPrimitives.ReadUInt16BigEndian(s);
        uint U32(ReadOnlySpan<byte> s) => little ? BinaryPrimitives.ReadUInt32LittleEndian(s) : BinaryPrimitives.ReadUInt32BigEndian(s);

        // The offset is the file's own: counted in 64 bits so that a huge one cannot wrap round into the block.
        long ifd = U32(tiff[4..]);
        if (ifd + 2 > tiff.Length)
        {
            return 1;
        }

        var count = U16(tiff[(int)ifd..]);
        for (var n = 0; n < count; n++)
        {
            var entry = (int)ifd + 2 + (n * 12);
            if (entry + 12 > tiff.Length)
            {
                return 1;
            }

            if (U16(tiff[entry..]) == 0x0112)
            {
                var value = U16(tiff[(entry + 8)..]);
                return value is >= 1 and <= 8 ? value : 1;
            }
        }

        return 1;
    }
}
