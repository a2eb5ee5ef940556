using System.Numerics;

namespace Zorv.Desktop.Rendering;

/// <summary>The colour conversions of the GPU programs (color.glsl), for the host's own sky sampling and for checks.</summary>
/// <remarks>Pure; any thread.</remarks>
public static class ColorMath
{
    public static float SrgbToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    public static float LinearToSrgb(float c)
    {
        c = Math.Clamp(c, 0f, 1f);
        return c <= 0.0031308f ? c * 12.92f : (1.055f * MathF.Pow(c, 1f / 2.4f)) - 0.055f;
    }

    public static Vector3 SrgbToLinear(Vector3 c) => new(SrgbToLinear(c.X), SrgbToLinear(c.Y), SrgbToLinear(c.Z));

    public static Vector3 LinearToSrgb(Vector3 c) => new(LinearToSrgb(c.X), LinearToSrgb(c.Y), LinearToSrgb(c.Z));

    /// <summary>The Khronos PBR Neutral tone curve on a linear colour.</summary>
    public static Vector3 PbrNeutral(Vector3 color)
    {
        const float StartCompression = 0.8f - 0.04f;
        const float Desaturation = 0.15f;
        var x = MathF.Min(color.X, MathF.Min(color.Y, color.Z));
        var offset = x < 0.08f ? x - (6.25f * x * x) : 0.04f;
        color -= new Vector3(offset);
        var peak = MathF.Max(color.X, MathF.Max(color.Y, color.Z));
        if (peak < StartCompression)
        {
            return color;
        }

        const float D = 1f - StartCompression;
        var newPeak = 1f - (D * D / (peak + D - StartCompression));
        color *= newPeak / peak;
        var g = 1f - (1f / ((Desaturation * (peak - newPeak)) + 1f));
        return Vector3.Lerp(color, new Vector3(newPeak), g);
    }

    /// <summary>A linear colour as the window shows it: exposed, tone mapped, sRGB-encoded, 0 to 255.</summary>
    public static Vector3 ToDisplayBytes(Vector3 linear, float exposure = 1f) =>
        LinearToSrgb(PbrNeutral(Vector3.Max(linear, Vector3.Zero) * exposure)) * 255f;
}
