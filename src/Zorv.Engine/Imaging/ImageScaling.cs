namespace Zorv.Engine.Imaging;

/// <summary>Shrinks pictures to a longest side, with a box filter (each output pixel averages the input pixels it covers).</summary>
/// <remarks>Thread-safe, pure; meant to run off the main thread.</remarks>
public static class ImageScaling
{
    /// <summary>The picture itself when its longer side is at most <paramref name="maxSide"/>, otherwise a shrunk copy.</summary>
    public static DecodedImage FitWithin(DecodedImage image, int maxSide)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxSide);
        var longer = Math.Max(image.Width, image.Height);
        if (longer <= maxSide)
        {
            return image;
        }

        var scale = (double)maxSide / longer;
        var w = Math.Max(1, (int)Math.Round(image.Width * scale));
        var h = Math.Max(1, (int)Math.Round(image.Height * scale));
        var output = new byte[w * h * 4];
        var source = image.Pixels;
        for (var y = 0; y < h; y++)
        {
            int y0 = y * image.Height / h, y1 = Math.Max(y0 + 1, (y + 1) * image.Height / h);
            for (var x = 0; x < w; x++)
            {
                int x0 = x * image.Width / w, x1 = Math.Max(x0 + 1, (x + 1) * image.Width / w);
                long r = 0, g = 0, b = 0, a = 0;
                for (var sy = y0; sy < y1; sy++)
                {
                    var row = sy * image.Width * 4;
                    for (var sx = x0; sx < x1; sx++)
                    {
                        var i = row + (sx * 4);
                        r += source[i];
                        g += source[i + 1];
                        b += source[i + 2];
                        a += source[i + 3];
                    }
                }

                var n = (y1 - y0) * (x1 - x0);
                var o = ((y * w) + x) * 4;
                output[o] = (byte)(r / n);
                output[o + 1] = (byte)(g / n);
                output[o + 2] = (byte)(b / n);
                output[o + 3] = (byte)(a / n);
            }
        }

        return new DecodedImage(w, h, output);
    }
}
