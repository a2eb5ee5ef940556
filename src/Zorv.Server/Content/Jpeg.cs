using StbImageWriteSharp;

namespace Zorv.Server.Content;

/// <summary>JPEG encoding of RGB pixel rows (top row first).</summary>
public static class Jpeg
{
    public static bool IsJpeg(ReadOnlySpan<byte> bytes) => bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;

    /// <summary>A picture file as JPEG: JPEG bytes as they are, PNG, BMP, TGA or GIF decoded and encoded again.</summary>
    /// <exception cref="ArgumentException">The bytes are no picture the decoder knows.</exception>
    public static byte[] FromPicture(byte[] bytes)
    {
        if (IsJpeg(bytes))
        {
            return bytes;
        }

        StbImageSharp.ImageResult image;
        try
        {
            image = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlue);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            throw new ArgumentException("The file is not a picture (JPEG, PNG, BMP, TGA or GIF).", e);
        }

        return Encode(image.Data, image.Width, image.Height);
    }

    public static byte[] Encode(byte[] rgb, int width, int height, int quality = 90)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, width, height, ColorComponents.RedGreenBlue, stream, quality);
        return stream.ToArray();
    }
}
