namespace Zorv.Engine.Imaging;

/// <summary>
/// A texture's whole mipmap chain in one array, level 0 first, each level half the one before (at least 1x1), RGBA32:
/// what a host uploads in one call instead of making the levels on the GPU in the frame that shows the texture.
/// </summary>
/// <param name="Version">The texture version the chain was made from; a changed texture needs a new chain.</param>
/// <param name="Data">The levels, one after the other.</param>
/// <param name="Levels">How many levels <paramref name="Data"/> holds, down to 1x1.</param>
public sealed record MipChain(int Version, byte[] Data, int Levels)
{
    /// <summary>
    /// Builds the chain of a <paramref name="width"/> x <paramref name="height"/> picture with a 2x2 box filter (an odd
    /// edge folds its last row or column into the one before).
    /// </summary>
    /// <remarks>Pure and thread-safe: meant for the thread that decoded the picture.</remarks>
    public static MipChain Build(byte[] pixels, int width, int height, int version = 0)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixels.Length != (long)width * height * 4)
        {
            throw new ArgumentException($"A {width}x{height} RGBA32 picture needs {(long)width * height * 4} bytes, got {pixels.Length}.", nameof(pixels));
        }

        var levels = 1;
        long total = pixels.Length;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * 4;
        }

        var data = new byte[total];
        pixels.CopyTo(data, 0);
        var source = 0;
        var target = pixels.Length;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            Halve(data, source, w, h, target, nw, nh);
            source = target;
            target += nw * nh * 4;
            (w, h) = (nw, nh);
        }

        return new MipChain(version, data, levels);
    }

    /// <summary>Each target pixel the rounded mean of a 2x2 block of the two source rows.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void BoxRow(ReadOnlySpan<byte> row0, ReadOnlySpan<byte> row1, Span<byte> target)
    {
        for (int t = 0, s = 0; t < target.Length; t += 4, s += 8)
        {
            target[t] = (byte)((row0[s] + row0[s + 4] + row1[s] + row1[s + 4] + 2) >> 2);
            target[t + 1] = (byte)((row0[s + 1] + row0[s + 5] + row1[s + 1] + row1[s + 5] + 2) >> 2);
            target[t + 2] = (byte)((row0[s + 2] + row0[s + 6] + row1[s + 2] + row1[s + 6] + 2) >> 2);
            target[t + 3] = (byte)((row0[s + 3] + row0[s + 7] + row1[s + 3] + row1[s + 7] + 2) >> 2);
        }
    }

    private static void Halve(byte[] data, int source, int w, int h, int target, int nw, int nh)
    {
        for (var y = 0; y < nh; y++)
        {
            // Rows (and columns) that map onto this pixel: two, or three where an odd edge folds in.
            var y0 = Math.Min(y * 2, h - 1);
            var y1 = (h == 1) ? y0 : Math.Min((y * 2) + 1, h - 1);
            var y2 = (y == nh - 1 && h > 1 && h % 2 == 1) ? h - 1 : y1;
            var first = 0;
            if (w > 1 && h > 1 && y2 == y1)
            {
                // The common case, a plain 2x2 box: straight over the two rows, the odd column (if any) left to the loop below.
                first = w % 2 == 1 ? nw - 1 : nw;
                BoxRow(data.AsSpan(source + (y0 * w * 4), w * 4), data.AsSpan(source + (y1 * w * 4), w * 4), data.AsSpan(target + (y * nw * 4), first * 4));
                if (first == nw)
                {
                    continue;
                }
            }

            for (var x = first; x < nw; x++)
            {
                var x0 = Math.Min(x * 2, w - 1);
                var x1 = (w == 1) ? x0 : Math.Min((x * 2) + 1, w - 1);
                var x2 = (x == nw - 1 && w > 1 && w % 2 == 1) ? w - 1 : x1;
                var o = target + (((y * nw) + x) * 4);
                for (var c = 0; c < 4; c++)
                {
                    int Px(int px, int py) => data[source + (((py * w) + px) * 4) + c];
                    var sum = Px(x0, y0) + Px(x1, y0) + Px(x0, y1) + Px(x1, y1);
                    var count = 4;
                    if (x2 != x1)
                    {
                        sum += Px(x2, y0) + Px(x2, y1);
                        count += 2;
                    }

                    if (y2 != y1)
                    {
                        sum += Px(x0, y2) + Px(x1, y2);
                        count += 2;
                        if (x2 != x1)
                        {
                            sum += Px(x2, y2);
                            count++;
                        }
                    }

                    data[o + c] = (byte)((sum + (count / 2)) / count);
                }
            }
        }
    }
}
