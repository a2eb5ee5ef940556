using StbImageSharp;

namespace Zorv.Smoke.Tests.Support;

/// <summary>A decoded screenshot: RGBA pixels, row 0 at the top, positions as an image viewer shows them.</summary>
public sealed class Picture
{
    private readonly byte[] rgba;

    private Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public static Picture Load(string path)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        return new Picture(image.Width, image.Height, image.Data);
    }

    /// <summary>The pixel in column <paramref name="x"/> and row <paramref name="y"/> from the top-left corner.</summary>
    public Rgb At(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return new Rgb(rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>Every pixel of the rectangle from (<paramref name="x"/>, <paramref name="y"/>), top-left origin.</summary>
    public IEnumerable<Rgb> Region(int x, int y, int width, int height)
    {
        for (var row = y; row < y + height; row++)
        {
            for (var col = x; col < x + width; col++)
            {
                yield return At(col, row);
            }
        }
    }

    /// <summary>The average colour of a rectangle.</summary>
    public Rgb Mean(int x, int y, int width, int height)
    {
        long r = 0, g = 0, b = 0, n = 0;
        foreach (var p in Region(x, y, width, height))
        {
            r += p.R;
            g += p.G;
            b += p.B;
            n++;
        }

        return new Rgb((byte)(r / n), (byte)(g / n), (byte)(b / n));
    }
}

/// <summary>One screen colour.</summary>
public readonly record struct Rgb(byte R, byte G, byte B)
{
    public double Luminance => (0.2126 * R) + (0.7152 * G) + (0.0722 * B);

    /// <summary>Largest per-channel difference.</summary>
    public int DistanceTo(Rgb other) => Math.Max(Math.Abs(R - other.R), Math.Max(Math.Abs(G - other.G), Math.Abs(B - other.B)));

    public override string ToString() => $"rgb({R}, {G}, {B})";
}
