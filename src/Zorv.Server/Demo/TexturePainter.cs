using System.Numerics;

namespace Zorv.Server.Demo;

/// <summary>The weave or knit a demo textile is painted with.</summary>
public enum Weave
{
    Basket,
    Twill,
    Herringbone,
    Plaid,
    Knit,
    Velvet,
    Linen,
    Tweed,
    Boucle,
}

/// <summary>
/// Paints seamless textile pictures and their normal maps. Every pattern and every noise lattice has a period that
/// divides the picture size, so the right edge continues into the left and the bottom into the top.
/// </summary>
public static class TexturePainter
{
    public const int Size = 256;

    /// <summary>RGB pixels (top row first) of the picture and of its tangent-space normal map.</summary>
    public static (byte[] Picture, byte[] NormalMap) Paint(Weave weave, Vector3 main, Vector3 accent, Vector3 third, int seed)
    {
        var height = new float[Size * Size];
        var picture = new byte[Size * Size * 3];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var (h, color) = Sample(weave, x, y, main, accent, third, seed);
                height[(y * Size) + x] = h;
                var grain = 0.9f + (0.2f * Noise(x, y, 4, seed + 7));
                var shaded = color * (0.72f + (0.28f * h)) * grain;
                var o = ((y * Size) + x) * 3;
                picture[o] = ToByte(shaded.X);
                picture[o + 1] = ToByte(shaded.Y);
                picture[o + 2] = ToByte(shaded.Z);
            }
        }

        return (picture, NormalMap(height, weave == Weave.Velvet ? 1f : 2f));
    }

    private static (float Height, Vector3 Color) Sample(Weave weave, int x, int y, Vector3 main, Vector3 accent, Vector3 third, int seed)
    {
        switch (weave)
        {
            case Weave.Basket:
            {
                var warpUp = ((x / 8) + (y / 8)) % 2 == 0;
                return (Thread(warpUp ? x : y, 4) * Along(warpUp ? y : x, 8), warpUp ? main : Vector3.Lerp(main, accent, 0.55f));
            }

            case Weave.Twill:
                return TwillAt(x, y, (x + y) % 8 < 5, main, accent);
            case Weave.Herringbone:
            {
                var band = x / 16 % 2 == 0;
                return TwillAt(x, y, ((band ? x + y : x - y + Size) % 8) < 4, main, accent);
            }

            case Weave.Plaid:
            {
                var warp = SettColor(x, main, accent, third);
                var weft = SettColor(y, main, accent, third);
                var warpUp = (x + y) % 4 < 2;
                return (Thread(warpUp ? x : y, 4), Vector3.Lerp(warpUp ? warp : weft, (warp + weft) / 2, 0.35f));
            }

            case Weave.Knit:
            {
                var u = (x % 8) - 3.5f;
                var v = ((y + (MathF.Abs(u) * 1.2f)) % 8) / 8f;
                var leg = 1 - MathF.Min(1, MathF.Abs(MathF.Abs(u) - 1.75f) / 1.75f);
                var h = leg * (0.55f + (0.45f * MathF.Sin(v * MathF.PI)));
                var cable = (x / 32 % 2 == 1) ? 0.15f * Noise(x, y, 32, seed) : 0f;
                return (Math.Clamp(h + cable, 0, 1), Vector3.Lerp(main, accent, 0.25f * (1 - h)));
            }

            case Weave.Velvet:
            {
                var n = Fbm(x, y, seed);
                var crush = Noise(x, y, 64, seed + 3);
                return (0.5f + (0.2f * n), Vector3.Lerp(main, accent, Math.Clamp((crush * 0.9f) + (n * 0.2f) - 0.2f, 0, 1)));
            }

            case Weave.Linen:
            {
                var warpUp = (x + y) % 2 == 0;
                // Slubs run along a thread: the lattice is long along it and one thread wide across it.
                var slub = Noise(x, y, warpUp ? 2 : 32, warpUp ? 32 : 2, seed);
                var tone = Noise(x, y, warpUp ? 4 : 128, warpUp ? 128 : 4, seed + 11);
                var h = Thread(warpUp ? x : y, 2) * (0.7f + (0.3f * slub));
                return (h, Vector3.Lerp(main, accent, (tone * 0.5f) + (warpUp ? 0 : 0.2f)));
            }

            case Weave.Tweed:
            {
                var (h, c) = TwillAt(x, y, (x + y) % 4 < 2, main, Vector3.Lerp(main, accent, 0.4f));
                var fleck = Hash(x / 2, y / 2, seed) > 0.965f ? (Hash(x / 2, y / 2, seed + 1) > 0.5f ? accent : third) : c;
                return (h, fleck);
            }

            default:
            {
                var loops = Noise(x, y, 8, seed) * 0.6f + (Noise(x, y, 4, seed + 5) * 0.4f);
                return (loops, Vector3.Lerp(main, accent, loops * 0.4f));
            }
        }
    }

    private static (float, Vector3) TwillAt(int x, int y, bool warpUp, Vector3 main, Vector3 accent) =>
        (Thread(warpUp ? x : y, 4) * Along(warpUp ? y : x, 4), warpUp ? main : Vector3.Lerp(main, accent, 0.7f));

    /// <summary>A plaid sett of 64 pixels: the stripe colour at one position across the cloth.</summary>
    private static Vector3 SettColor(int p, Vector3 main, Vector3 accent, Vector3 third) => (p % 64) switch
    {
        < 24 => main,
        < 32 => accent,
        < 36 => third,
        < 44 => accent,
        < 60 => main,
        _ => third,
    };

    /// <summary>Height across one thread: highest on its middle.</summary>
    private static float Thread(int p, int width) => MathF.Sin(MathF.PI * ((p % width) + 0.5f) / width);

    /// <summary>Height along a float of a thread over the crossing ones.</summary>
    private static float Along(int p, int length) => 0.6f + (0.4f * MathF.Sin(MathF.PI * ((p % length) + 0.5f) / length));

    private static float Fbm(int x, int y, int seed) =>
        (Noise(x, y, 32, seed) * 0.5f) + (Noise(x, y, 16, seed + 1) * 0.3f) + (Noise(x, y, 8, seed + 2) * 0.2f);

    private static float Noise(int x, int y, int cell, int seed) => Noise(x, y, cell, cell, seed);

    /// <summary>Value noise on a lattice of cells (sizes dividing the picture size) that wraps at the picture's edges.</summary>
    private static float Noise(int x, int y, int cellX, int cellY, int seed)
    {
        var cellsX = Size / cellX;
        var cellsY = Size / cellY;
        var gx = x / cellX;
        var gy = y / cellY;
        var fx = Smooth((x % cellX) / (float)cellX);
        var fy = Smooth((y % cellY) / (float)cellY);
        var a = Hash(gx % cellsX, gy % cellsY, seed);
        var b = Hash((gx + 1) % cellsX, gy % cellsY, seed);
        var c = Hash(gx % cellsX, (gy + 1) % cellsY, seed);
        var d = Hash((gx + 1) % cellsX, (gy + 1) % cellsY, seed);
        return float.Lerp(float.Lerp(a, b, fx), float.Lerp(c, d, fx), fy);
    }

    private static float Smooth(float t) => t * t * (3 - (2 * t));

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)((x * 374761393) + (y * 668265263) + (seed * 1442695041));
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    private static byte[] NormalMap(float[] height, float strength)
    {
        var map = new byte[Size * Size * 3];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                float H(int px, int py) => height[((py + Size) % Size * Size) + ((px + Size) % Size)];
                var dx = (H(x + 1, y) - H(x - 1, y)) * strength;
                var dy = (H(x, y + 1) - H(x, y - 1)) * strength;
                // Rows run downwards in the picture, so a rise towards the next row tilts the normal down.
                var n = Vector3.Normalize(new Vector3(-dx, dy, 1));
                var o = ((y * Size) + x) * 3;
                map[o] = ToByte((n.X * 0.5f) + 0.5f);
                map[o + 1] = ToByte((n.Y * 0.5f) + 0.5f);
                map[o + 2] = ToByte((n.Z * 0.5f) + 0.5f);
            }
        }

        return map;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
