using Zorv.Engine.Rendering;

namespace Zorv.Viewer.Models;

/// <summary>
/// The default detail normal map of cloth parts, drawn in code: a nearly flat tangent-space map with a faint weave,
/// so that fabric catches the light a little before any textile is put on it. It tiles seamlessly.
/// </summary>
/// <remarks>Pure; safe on any thread.</remarks>
public static class DetailNormalMap
{
    /// <summary>Makes the map: <paramref name="size"/> pixels square, threads <paramref name="period"/> pixels apart.</summary>
    public static Texture2D Create(int size = 64, int period = 8, float strength = 0.08f)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(period, 2);
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Over and under: the slope of the warp and the weft alternate by cell, like a plain weave.
                var cell = ((x / period) + (y / period)) % 2 == 0 ? 1f : -1f;
                var nx = strength * cell * MathF.Sin(2f * MathF.PI * x / period);
                var ny = strength * -cell * MathF.Sin(2f * MathF.PI * y / period);
                var nz = MathF.Sqrt(MathF.Max(0f, 1f - (nx * nx) - (ny * ny)));
                var at = ((y * size) + x) * 4;
                pixels[at] = Encode(nx);
                pixels[at + 1] = Encode(ny);
                pixels[at + 2] = Encode(nz);
                pixels[at + 3] = 255;
            }
        }

        return new Texture2D(size, size, pixels) { Name = "defaultnormalmap", WrapMode = TextureWrapMode.Repeat };
    }

    private static byte Encode(float component) => (byte)Math.Clamp(MathF.Round((component * 0.5f + 0.5f) * 255f), 0, 255);
}
