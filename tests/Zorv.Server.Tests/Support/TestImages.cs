using Zorv.Server.Content;

namespace Zorv.Server.Tests.Support;

public static class TestImages
{
    /// <summary>A small real JPEG whose first pixel's red value tells pictures apart.</summary>
    public static byte[] Jpeg(byte tone)
    {
        var rgb = new byte[8 * 8 * 3];
        Array.Fill(rgb, tone);
        return Zorv.Server.Content.Jpeg.Encode(rgb, 8, 8);
    }

    /// <summary>A real 2×2 PNG of <paramref name="padding"/> extra bytes after its end chunk.</summary>
    public static byte[] Png(int padding = 0)
    {
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(new byte[2 * 2 * 3], 2, 2, StbImageWriteSharp.ColorComponents.RedGreenBlue, stream);
        stream.Write(new byte[padding]);
        return stream.ToArray();
    }
}
