using Zorv.Engine.Rendering;

namespace Zorv.Viewer.Shell;

/// <summary>The intro's logo: a square of woven threads, warp and weft in the maker's two colours.</summary>
internal static class LogoPicture
{
    private const int Size = 128;
    private const int Thread = 16;

    public static Texture2D Create()
    {
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // A plain weave: the warp shows where column and row parity agree, the weft elsewhere.
                var warpOnTop = ((x / Thread) + (y / Thread)) % 2 == 0;
                var along = warpOnTop ? y % Thread : x % Thread;
                var shade = 0.78f + (0.22f * MathF.Sin(MathF.PI * along / Thread));
                var (r, g, b) = warpOnTop ? (0.16f, 0.5f, 0.95f) : (0.95f, 0.93f, 0.9f);
                var i = ((y * Size) + x) * 4;
                pixels[i] = (byte)(255 * r * shade);
                pixels[i + 1] = (byte)(255 * g * shade);
                pixels[i + 2] = (byte)(255 * b * shade);
                pixels[i + 3] = 255;
            }
        }

        return new Texture2D(Size, Size, pixels) { Name = "logo" };
    }
}
