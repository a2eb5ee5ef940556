using Zorv.Server.Content;

namespace Zorv.Server.Tests.Support;

public static class TestImages
{
    /// <summary>A small real JPEG whose first pixel's red value tells pictures apart.</summary>
    public static byte[] Jpeg(byte tone)
    {
        var rgb = new byte[8 * 8 * 3];
        Array.Fill(rgb, tone);
        return Content.Jpeg.Encode(rgb, 8, 8);
    }

    /// <summary>A real 2×2 PNG of <paramref name="padding"/> extra bytes after its end chunk.</summary>
    public static byte[] Png(int padding = 0)
    {
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(new byte[2 * 2 * 3], 2, 2, StbImageWriteSharp.ColorComponents.RedGreenBlue, stream);
        stream.Write(new byte[padding]);
        return stream.ToArray();
    }

    /// <summary>
    /// <see cref="Png"/> with a header that claims <paramref name="width"/> × <paramref name="height"/> pixels (its CRC
    /// made right): what a picture bomb looks like to a reader that trusts the header.
    /// </summary>
    public static byte[] PngClaiming(uint width, uint height)
    {
        var png = Png();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), height);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32(png.AsSpan(12, 17)));
        return png;
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        return ~crc;
    }
}
