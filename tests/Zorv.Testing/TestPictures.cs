using QRCoder;

namespace Zorv.Testing;

/// <summary>Small real picture files for tests, each telling itself apart by its colours.</summary>
public static class TestPictures
{
    /// <summary>A PNG of <paramref name="width"/> × <paramref name="height"/> whose pixel (x, y from the top) is (x*40, y*40, 7, 255).</summary>
    public static byte[] Png(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)(x * 40), (byte)(y * 40), 7, 255);
            }
        }

        return Zorv.Engine.Imaging.PngEncoder.Encode(rgba, width, height);
    }

    /// <summary>A real 2×2 PNG with <paramref name="padding"/> extra bytes after its end chunk, to reach a size.</summary>
    public static byte[] PaddedPng(int padding = 0)
    {
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(new byte[2 * 2 * 3], 2, 2, StbImageWriteSharp.ColorComponents.RedGreenBlue, stream);
        stream.Write(new byte[padding]);
        return stream.ToArray();
    }

    /// <summary>
    /// <see cref="PaddedPng"/> with a header that claims <paramref name="width"/> × <paramref name="height"/> pixels (its CRC
    /// made right): what a picture bomb looks like to a reader that trusts the header.
    /// </summary>
    public static byte[] PngClaiming(uint width, uint height)
    {
        var png = PaddedPng();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), height);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32(png.AsSpan(12, 17)));
        return png;
    }

    /// <summary>A grey JPEG of <paramref name="size"/> × <paramref name="size"/> whose brightness (<paramref name="tone"/>) tells pictures apart.</summary>
    public static byte[] Jpeg(byte tone, int size = 8)
    {
        var rgb = new byte[size * size * 3];
        Array.Fill(rgb, tone);
        return Zorv.Server.Content.Jpeg.Encode(rgb, size, size);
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

    /// <summary>
    /// A PNG of a QR code holding <paramref name="text"/>, <paramref name="pixelsPerModule"/> pixels a module, dark on
    /// light (black on white unless given as RGBA), as a camera held over a printed code sees it.
    /// </summary>
    public static byte[] Qr(string text, int pixelsPerModule = 8, byte[]? dark = null, byte[]? light = null)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        return new PngByteQRCode(data).GetGraphic(pixelsPerModule, dark ?? [0, 0, 0, 255], light ?? [255, 255, 255, 255]);
    }
}
