namespace Zorv.Engine.Device;

/// <summary>Turns YUYV 4:2:2 camera frames (two pixels in four bytes: Y0 U Y1 V) into RGBA32 with the BT.601 video range.</summary>
/// <remarks>Thread-safe, pure; runs on the camera's thread.</remarks>
public static class Yuyv
{
    /// <summary>Converts one frame; <paramref name="source"/> holds at least width × height × 2 bytes, rows top first.</summary>
    public static byte[] ToRgba(ReadOnlySpan<byte> source, int width, int height, int stride = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (stride <= 0)
        {
            stride = width * 2;
        }

        if (source.Length < ((long)stride * (height - 1)) + (width * 2))
        {
            throw new ArgumentException($"A {width}x{height} YUYV frame needs {(long)stride * height} bytes, got {source.Length}.", nameof(source));
        }

        var rgba = new byte[checked(width * height * 4)];
        for (var y = 0; y < height; y++)
        {
            var row = source.Slice(y * stride, width * 2);
            var o = y * width * 4;
            for (var x = 0; x + 1 < width; x += 2)
            {
                var i = x * 2;
                int u = row[i + 1] - 128, v = row[i + 3] - 128;
                Pixel(rgba, o, row[i], u, v);
                Pixel(rgba, o + 4, row[i + 2], u, v);
                o += 8;
            }

            if (width % 2 == 1)
            {
                var i = (width - 1) * 2;
                Pixel(rgba, o, row[i], row[i + 1] - 128, 0);
            }
        }

        return rgba;
    }

    private static void Pixel(byte[] rgba, int o, int luma, int u, int v)
    {
        var c = 298 * (luma - 16);
        rgba[o] = Clamp((c + (409 * v) + 128) >> 8);
        rgba[o + 1] = Clamp((c - (100 * u) - (208 * v) + 128) >> 8);
        rgba[o + 2] = Clamp((c + (516 * u) + 128) >> 8);
        rgba[o + 3] = 255;
    }

    private static byte Clamp(int value) => (byte)Math.Clamp(value, 0, 255);
}
