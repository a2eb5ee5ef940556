using Zorv.Engine.Rendering;

namespace Zorv.Viewer.Models;

/// <summary>
/// The default detail normal map of cloth parts, drawn in code: a nearly flat tangent-space map with a faint plain
/// weave, so that fabric catches the light a little before any textile is put on it. It tiles seamlessly.
/// </summary>
/// <remarks>
/// The normals are the slopes of one smooth height field (threads rising and falling over and under each other), so
/// every thread-sized patch, wherever it starts, tilts as much one way as the other: seen from afar, or averaged by a
/// mip level, the map is flat and shows no pattern of lighter and darker squares. Pure; safe on any thread.
/// </remarks>
public static class DetailNormalMap
{
    /// <summary>Makes the map: <paramref name="size"/> pixels square, threads <paramref name="period"/> pixels apart.</summary>
    public static Texture2D Create(int size = 256, int period = 8, float strength = 0.08f)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(period, 2);
        var pixels = new byte[size * size * 4];
        var k = 2f * MathF.PI / period;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Height h = sin(kx) sin(ky) / k: its slopes stay within +-1 and average to zero over any period.
                var (sx, cx) = MathF.SinCos(k * (x + 0.5f));
                var (sy, cy) = MathF.SinCos(k * (y + 0.5f));
                var nx = -strength * cx * sy;
                var ny = -strength * sx * cy;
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

    private static byte Encode(float component) => (byte)Math.Clamp((int)MathF.Round((component * 127.5f) + 127.5f), 0, 255);
}
