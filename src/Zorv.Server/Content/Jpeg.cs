using StbImageWriteSharp;

namespace Zorv.Server.Content;

/// <summary>JPEG encoding of RGB pixel rows (top row first).</summary>
public static class Jpeg
{
    public static byte[] Encode(byte[] rgb, int width, int height, int quality = 90)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, width, height, ColorComponents.RedGreenBlue, stream, quality);
        return stream.ToArray();
    }
}
