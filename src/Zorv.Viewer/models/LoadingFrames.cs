using System.Numerics;
using Zorv.Engine.Rendering;

namespace Zorv.Viewer.Models;

/// <summary>
/// The loading overlay's animation frames, drawn in code: a ring of twelve dots whose bright head moves on by one dot
/// per frame, so that twelve frames make one smooth turn.
/// </summary>
/// <remarks>Pure; safe on any thread.</remarks>
public static class LoadingFrames
{
    /// <summary>Makes <paramref name="count"/> square frames of <paramref name="size"/> pixels.</summary>
    public static List<Sprite> Create(int count = LodingManager.FrameCount, int size = 96)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        var frames = new List<Sprite>(count);
        for (var f = 0; f < count; f++)
        {
            var texture = new Texture2D(size, size, DrawFrame(f, count, size))
            {
                Name = $"loading frame {f}",
                WrapMode = TextureWrapMode.Clamp,
                Mipmaps = false,
            };
            frames.Add(Sprite.Create(texture));
        }

        return frames;
    }

    private static byte[] DrawFrame(int frame, int count, int size)
    {
        var pixels = new byte[size * size * 4];
        var centre = new Vector2(size / 2f, size / 2f);
        var ringRadius = size * 0.36f;
        var dotRadius = size * 0.075f;
        for (var d = 0; d < count; d++)
        {
            // The head sits at dot "frame"; the dots behind it fade out along the turn.
            var age = ((frame - d) % count + count) % count;
            var alpha = 1f - (age / (float)count * 0.85f);
            // Rows run downwards: dot 0 is at the top and the dots follow clockwise.
            var angle = d * 2f * MathF.PI / count;
            var dot = centre + (new Vector2(MathF.Sin(angle), -MathF.Cos(angle)) * ringRadius);
            var radius = dotRadius * (age == 0 ? 1.25f : 1f);
            Stamp(pixels, size, dot, radius, alpha);
        }

        return pixels;
    }

    private static void Stamp(byte[] pixels, int size, Vector2 centre, float radius, float alpha)
    {
        var x0 = Math.Max(0, (int)(centre.X - radius - 1));
        var x1 = Math.Min(size - 1, (int)(centre.X + radius + 1));
        var y0 = Math.Max(0, (int)(centre.Y - radius - 1));
        var y1 = Math.Min(size - 1, (int)(centre.Y + radius + 1));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var distance = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre);
                var coverage = Math.Clamp(radius - distance + 0.5f, 0f, 1f) * alpha;
                if (coverage <= 0)
                {
                    continue;
                }

                var at = ((y * size) + x) * 4;
                var a = (byte)Math.Max(pixels[at + 3], (int)(coverage * 255f));
                pixels[at] = 255;
                pixels[at + 1] = 255;
                pixels[at + 2] = 255;
                pixels[at + 3] = a;
            }
        }
    }
}
