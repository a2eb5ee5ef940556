using System.Numerics;

namespace Zorv.Desktop.Rendering;

/// <summary>
/// The directional albedo of the Charlie sheen lobe with its visibility term: how much of the light reaching a
/// surface its sheen reflects, by view angle and sheen roughness. The lit programs scale the base layer under the sheen
/// by one minus this, so sheen adds no energy.
/// </summary>
/// <remarks>Pure; made once per session.</remarks>
public static class SheenAlbedo
{
    /// <summary>Columns and rows of the table the lit programs sample.</summary>
    public const int ProgramTableSize = 16;

    private static readonly Lazy<float[]> ProgramTableValue = new(() => Table(ProgramTableSize, 32), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The table the lit programs sample, made once per process (by <see cref="Prepare"/> or on first use).</summary>
    public static ReadOnlySpan<float> ProgramTable => ProgramTableValue.Value;

    /// <summary>Starts making <see cref="ProgramTable"/> on the thread pool, so that whoever needs it next finds it made.</summary>
    public static void Prepare() => _ = Task.Run(() => ProgramTableValue.Value);

    /// <summary>
    /// A table of <paramref name="size"/> x <paramref name="size"/> floats: column = cos(view angle) from 0 to 1, row =
    /// roughness from 0 to 1 (texel centres).
    /// </summary>
    public static float[] Table(int size = 16, int samples = 48)
    {
        var table = new float[size * size];
        Parallel.For(0, size, row =>
        {
            var roughness = Math.Max((row + 0.5f) / size, 0.07f);
            for (var col = 0; col < size; col++)
            {
                var nov = Math.Max((col + 0.5f) / size, 1e-3f);
                table[(row * size) + col] = Albedo(nov, roughness, samples);
            }
        });
        return table;
    }

    /// <summary>The albedo at one view angle and roughness, by integrating over the hemisphere.</summary>
    public static float Albedo(float nov, float roughness, int samples = 48)
    {
        var v = new Vector3(MathF.Sqrt(1f - (nov * nov)), 0f, nov);
        var sum = 0.0;
        var dTheta = MathF.PI / 2f / samples;
        var dPhi = 2f * MathF.PI / (2 * samples);
        for (var i = 0; i < samples; i++)
        {
            var theta = (i + 0.5f) * dTheta;
            var (st, ct) = MathF.SinCos(theta);
            for (var j = 0; j < 2 * samples; j++)
            {
                var phi = (j + 0.5f) * dPhi;
                var l = new Vector3(st * MathF.Cos(phi), st * MathF.Sin(phi), ct);
                var h = Vector3.Normalize(l + v);
                sum += Distribution(roughness, h.Z) * Visibility(ct, nov, roughness) * ct * st * dTheta * dPhi;
            }
        }

        return (float)Math.Clamp(sum, 0, 1);
    }

    public static float Distribution(float roughness, float noh)
    {
        var alpha = MathF.Max(roughness * roughness, 1e-4f);
        var invR = 1f / alpha;
        var sin2h = MathF.Max(1f - (noh * noh), 0.0078125f);
        return (2f + invR) * MathF.Pow(sin2h, invR * 0.5f) / (2f * MathF.PI);
    }

    public static float Visibility(float nol, float nov, float roughness)
    {
        var alpha = MathF.Max(roughness * roughness, 1e-4f);
        return Math.Clamp(1f / ((1f + Lambda(nov, alpha) + Lambda(nol, alpha)) * (4f * nov * nol)), 0f, 1f);
    }

    private static float Lambda(float cosTheta, float alpha) => MathF.Abs(cosTheta) < 0.5f
        ? MathF.Exp(Helper(cosTheta, alpha))
        : MathF.Exp((2f * Helper(0.5f, alpha)) - Helper(1f - cosTheta, alpha));

    private static float Helper(float x, float alpha)
    {
        var t = (1f - alpha) * (1f - alpha);
        var a = Lerp(21.5473f, 25.3245f, t);
        var b = Lerp(3.82987f, 3.32435f, t);
        var c = Lerp(0.19823f, 0.16801f, t);
        var d = Lerp(-1.97760f, -1.27393f, t);
        var e = Lerp(-4.32054f, -4.85967f, t);
        return (a / (1f + (b * MathF.Pow(x, c)))) + (d * x) + e;
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
