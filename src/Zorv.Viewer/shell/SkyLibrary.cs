using Zorv.Engine.Rendering;

namespace Zorv.Viewer.Shell;

/// <summary>
/// The seven skies of the background button, made by the program: calm gradients and two studio backdrops whose light
/// falls off towards the edges, chosen so that a fabric's colour and weave read clearly in front of them.
/// </summary>
public static class SkyLibrary
{
    private const int BackdropWidth = 480;
    private const int BackdropHeight = 300;

    /// <summary>The skies in ring order; index 0 is the first start-up's sky.</summary>
    public static IReadOnlyList<Material> Create() =>
    [
        RenderSettings.GradientSky(Rgb(0.40f, 0.42f, 0.46f), Rgb(0.68f, 0.69f, 0.71f), Rgb(0.33f, 0.33f, 0.35f), "Sky Studio Grey"),
        Backdrop(Rgb(0.96f, 0.94f, 0.90f), Rgb(0.70f, 0.66f, 0.60f), "Sky Warm Backdrop"),
        RenderSettings.GradientSky(Rgb(0.42f, 0.62f, 0.88f), Rgb(0.86f, 0.91f, 0.97f), Rgb(0.62f, 0.64f, 0.66f), "Sky Daylight"),
        RenderSettings.GradientSky(Rgb(0.12f, 0.17f, 0.33f), Rgb(0.44f, 0.52f, 0.68f), Rgb(0.15f, 0.17f, 0.22f), "Sky Dusk Blue"),
        RenderSettings.GradientSky(Rgb(0.32f, 0.25f, 0.44f), Rgb(0.95f, 0.68f, 0.50f), Rgb(0.36f, 0.26f, 0.28f), "Sky Sunset"),
        Backdrop(Rgb(0.30f, 0.32f, 0.36f), Rgb(0.06f, 0.06f, 0.08f), "Sky Dark Backdrop"),
        RenderSettings.GradientSky(Rgb(0.58f, 0.78f, 0.72f), Rgb(0.91f, 0.96f, 0.93f), Rgb(0.52f, 0.62f, 0.58f), "Sky Mint"),
    ];

    /// <summary>
    /// A picture sky: <paramref name="centre"/> in the middle falling off smoothly to <paramref name="edge"/>, slightly
    /// above the centre like a lit paper backdrop, with a fine dither so the fall-off shows no bands.
    /// </summary>
    internal static Material Backdrop(Color centre, Color edge, string name)
    {
        var pixels = new byte[BackdropWidth * BackdropHeight * 4];
        for (var y = 0; y < BackdropHeight; y++)
        {
            for (var x = 0; x < BackdropWidth; x++)
            {
                var u = ((x + 0.5f) / BackdropWidth) - 0.5f;
                var v = ((y + 0.5f) / BackdropHeight) - 0.42f;
                var d = MathF.Sqrt((u * u * 1.1f) + (v * v * 1.6f)) / 0.62f;
                var t = Math.Clamp(d, 0f, 1f);
                t = t * t * (3 - (2 * t));
                var c = Color.Lerp(centre, edge, t);
                var dither = (Hash(x, y) - 0.5f) / 255f;
                var i = ((y * BackdropWidth) + x) * 4;
                pixels[i] = ToByte(c.R + dither);
                pixels[i + 1] = ToByte(c.G + dither);
                pixels[i + 2] = ToByte(c.B + dither);
                pixels[i + 3] = 255;
            }
        }

        var texture = new Texture2D(BackdropWidth, BackdropHeight, pixels)
        {
            Name = name,
            WrapMode = TextureWrapMode.Clamp,
            Mipmaps = false,
        };
        return RenderSettings.TextureSky(texture, name);
    }

    private static Color Rgb(float r, float g, float b) => new(r, g, b);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static float Hash(int x, int y)
    {
        var h = (uint)((x * 374761393) + (y * 668265263));
        h = (h ^ (h >> 13)) * 1274126177u;
        return (h ^ (h >> 16)) / (float)uint.MaxValue;
    }
}
