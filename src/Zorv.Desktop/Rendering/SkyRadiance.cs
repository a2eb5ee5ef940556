using System.Numerics;
using Zorv.Engine.Rendering;
using EngineColor = Zorv.Engine.Rendering.Color;

namespace Zorv.Desktop.Rendering;

/// <summary>
/// The light a sky material sends from each direction, in linear light: a gradient sky by the direction's height as
/// the sky program draws it, a picture sky wrapped around the model (its middle in front of the camera's default
/// view, its top overhead). Sky colours are display (sRGB) values and are decoded.
/// </summary>
/// <remarks>Made on the main thread (it copies what it needs), evaluated on any thread.</remarks>
public static class SkyRadiance
{
    /// <summary>The radiance function of <paramref name="sky"/> times <paramref name="intensity"/>.</summary>
    public static Func<Vector3, Vector3> Of(Material sky, float intensity = 1f)
    {
        ArgumentNullException.ThrowIfNull(sky);
        var picture = sky.MainTexture;
        var hasGradient = sky.Colors.ContainsKey("_TopColor") || sky.Colors.ContainsKey("_BottomColor");
        if (picture is { IsDisposed: false } && picture.Pixels.Length >= picture.Width * picture.Height * 4 && !hasGradient)
        {
            var pixels = picture.Pixels;
            int w = picture.Width, h = picture.Height;
            var tint = Linear(sky.Color) * intensity;
            return d =>
            {
                var u = 0.5f + (MathF.Atan2(d.X, d.Z) / (2f * MathF.PI));
                var v = MathF.Acos(Math.Clamp(d.Y, -1f, 1f)) / MathF.PI;
                var x = Math.Clamp((int)(u * w), 0, w - 1);
                var y = Math.Clamp((int)(v * h), 0, h - 1);
                var i = ((y * w) + x) * 4;
                return ColorMath.SrgbToLinear(new Vector3(pixels[i], pixels[i + 1], pixels[i + 2]) / 255f) * tint;
            };
        }

        var (top, horizon, bottom) = GradientColors(sky);
        var lt = ColorMath.SrgbToLinear(top) * intensity;
        var lh = ColorMath.SrgbToLinear(horizon) * intensity;
        var lb = ColorMath.SrgbToLinear(bottom) * intensity;
        return d =>
        {
            var y = Math.Clamp(d.Y, -1f, 1f);
            return y >= 0 ? Vector3.Lerp(lh, lt, MathF.Pow(y, 0.6f)) : Vector3.Lerp(lh, lb, MathF.Pow(-y, 0.6f));
        };
    }

    /// <summary>
    /// <paramref name="radiance"/> scaled so that its mean luminance over all directions is <paramref name="luminance"/>
    /// (a black sky stays black).
    /// </summary>
    public static Func<Vector3, Vector3> Normalised(Func<Vector3, Vector3> radiance, float luminance = 1f)
    {
        ArgumentNullException.ThrowIfNull(radiance);
        var sum = 0.0;
        var weight = 0.0;
        const int Steps = 32;
        for (var y = 0; y < Steps; y++)
        {
            var v = (y + 0.5f) / Steps;
            var solid = MathF.Sin(v * MathF.PI);
            for (var x = 0; x < 2 * Steps; x++)
            {
                var c = radiance(EnvironmentLighting.Direction((x + 0.5f) / (2 * Steps), v));
                sum += ((0.2126f * c.X) + (0.7152f * c.Y) + (0.0722f * c.Z)) * solid;
                weight += solid;
            }
        }

        var mean = sum / weight;
        if (mean <= 1e-6)
        {
            return radiance;
        }

        var scale = (float)(luminance / mean);
        return d => radiance(d) * scale;
    }

    /// <summary>Top, horizon and bottom colours of a gradient sky, with the fallbacks the sky program uses.</summary>
    public static (Vector3 Top, Vector3 Horizon, Vector3 Bottom) GradientColors(Material sky)
    {
        var top = sky.Colors.TryGetValue("_TopColor", out var t) ? t : sky.Color;
        var horizon = sky.Colors.TryGetValue("_HorizonColor", out var h) ? h : EngineColor.Lerp(top, sky.Colors.GetValueOrDefault("_BottomColor", top), 0.5f);
        var bottom = sky.Colors.TryGetValue("_BottomColor", out var b) ? b : horizon;
        return (Rgb(top), Rgb(horizon), Rgb(bottom));
    }

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    private static Vector3 Linear(EngineColor c) => ColorMath.SrgbToLinear(Rgb(c));
}
