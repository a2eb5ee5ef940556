/*
 * Turns raw RGBA32 pixels into complete PNG or JPEG bytes, built in memory by StbImageWriteSharp.
 * In both encoders the texture overload passes its pixels and size to the array overload. That one
 * runs the shared size check before the writer sees the buffer, so a mismatch throws instead of
 * producing a picture.
 */
using StbImageWriteSharp;
using Zorv.Engine.Rendering;

namespace Zorv.Engine.Imaging;

/// <summary>Encodes RGBA32 pixels (row 0 at the top) as PNG.</summary>
/// <remarks>Thread-safe.</remarks>
public static class PngEncoder
{
    public static byte[] Encode(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ObjectDisposedException.ThrowIf(texture.IsDisposed, texture);
        return Encode(texture.Pixels, texture.Width, texture.Height);
    }

    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        Check(rgba, width, height);
        using var output = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    internal static void Check(byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        // The length must match exactly, so a padded buffer is refused too: 2x3 needs 24 bytes.
        // The product is taken in 64 bits because in 32 bits 65536x65536 would wrap to 0 and let
        // an empty array pass.
        if (rgba.Length != (long)width * height * 4)
        {
            throw new ArgumentException($"A {width}x{height} RGBA32 picture needs {(long)width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        }
    }
}

/// <summary>Encodes RGBA32 pixels (row 0 at the top) as JPEG; alpha is dropped.</summary>
/// <remarks>Thread-safe.</remarks>
public static class JpegEncoder
{
    /// <param name="quality">1 (smallest) … 100 (best).</param>
    public static byte[] Encode(Texture2D texture, int quality = 90)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ObjectDisposedException.ThrowIf(texture.IsDisposed, texture);
        return Encode(texture.Pixels, texture.Width, texture.Height, quality);
    }

    public static byte[] Encode(byte[] rgba, int width, int height, int quality = 90)
    {
        PngEncoder.Check(rgba, width, height);
        using var output = new MemoryStream();
        // Out-of-range quality is clamped, not refused: 0 encodes as 1, 250 as 100.
        new ImageWriter().WriteJpg(rgba, width, height, ColorComponents.RedGreenBlueAlpha, output, Math.Clamp(quality, 1, 100));
        return output.ToArray();
    }
}
