using System.Numerics;

namespace Zorv.Desktop.Rendering;

/// <summary>
/// The light a sky gives a model: diffuse irradiance as nine spherical-harmonic coefficients (already convolved with
/// the cosine lobe and divided by pi, so albedo times their sum is the diffuse colour) and a prefiltered specular
/// environment of <see cref="Levels"/> latitude-longitude pictures of rising roughness stacked top to bottom.
/// </summary>
/// <remarks>
/// Pure; <see cref="Build"/> runs on one worker thread while the previous sky keeps lighting the model (one thread, so
/// that a software rasterizer drawing the frames keeps its cores).
/// </remarks>
public sealed class EnvironmentLighting
{
    public const int Width = 64;
    public const int LevelHeight = 32;
    public const int Levels = 5;

    private EnvironmentLighting(Vector3[] sh, float[] specular)
    {
        Irradiance = sh;
        Specular = specular;
    }

    /// <summary>Nine RGB coefficients in the order the lit programs evaluate them.</summary>
    public Vector3[] Irradiance { get; }

    /// <summary>RGB floats, <see cref="Width"/> x (<see cref="LevelHeight"/> x <see cref="Levels"/>), row 0 the zenith of level 0.</summary>
    public float[] Specular { get; }

    /// <summary>The direction a texel of a level looks along: u around the vertical axis, v from the zenith down.</summary>
    public static Vector3 Direction(float u, float v)
    {
        var phi = (u - 0.5f) * 2f * MathF.PI;
        var theta = v * MathF.PI;
        return new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi));
    }

    /// <summary>Lights from <paramref name="radiance"/>: linear light arriving from each world direction.</summary>
    public static EnvironmentLighting Build(Func<Vector3, Vector3> radiance, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(radiance);
        var (dirs, source, solid, sh) = Sample(radiance);

        // Blurred levels gather from the sky at half resolution: the lobes are wider than its texels.
        var (coarseDirs, coarseSource, coarseSolid) = HalfResolution(source, solid);
        var specular = new float[Width * LevelHeight * Levels * 3];
        for (var level = 0; level < Levels; level++)
        {
            cancel.ThrowIfCancellationRequested();
            var roughness = level / (float)(Levels - 1);
            Prefilter(level, roughness, dirs, source, coarseDirs, coarseSource, coarseSolid, specular);
        }

        return new EnvironmentLighting(sh, specular);
    }

    /// <summary>A sky of one colour from every direction.</summary>
    public static EnvironmentLighting Uniform(Vector3 linear)
    {
        // A lobe's weighted mean of one colour is that colour: every level is filled, not gathered (the gathering is
        // most of a build's time, and the viewer lights its first frames this way before any sky is ready).
        var (_, _, _, sh) = Sample(_ => linear);
        var specular = new float[Width * LevelHeight * Levels * 3];
        for (var o = 0; o < specular.Length; o += 3)
        {
            specular[o] = linear.X;
            specular[o + 1] = linear.Y;
            specular[o + 2] = linear.Z;
        }

        return new EnvironmentLighting(sh, specular);
    }

    /// <summary>The sky at every texel's direction, each texel's solid angle, and the irradiance it gives (9 coefficients).</summary>
    private static (Vector3[] Dirs, Vector3[] Source, float[] Solid, Vector3[] Irradiance) Sample(Func<Vector3, Vector3> radiance)
    {
        var dirs = new Vector3[Width * LevelHeight];
        var source = new Vector3[Width * LevelHeight];
        var solid = new float[Width * LevelHeight];
        for (var y = 0; y < LevelHeight; y++)
        {
            var v = (y + 0.5f) / LevelHeight;
            var weight = 2f * MathF.PI / Width * (MathF.PI / LevelHeight) * MathF.Sin(v * MathF.PI);
            for (var x = 0; x < Width; x++)
            {
                var i = (y * Width) + x;
                dirs[i] = Direction((x + 0.5f) / Width, v);
                source[i] = radiance(dirs[i]);
                solid[i] = weight;
            }
        }

        var sh = new Vector3[9];
        Span<float> basis = stackalloc float[9];
        for (var i = 0; i < source.Length; i++)
        {
            Basis(dirs[i], basis);
            for (var k = 0; k < 9; k++)
            {
                sh[k] += source[i] * (basis[k] * solid[i]);
            }
        }

        // Cosine-lobe convolution per band (pi, 2pi/3, pi/4), then divided by pi for a Lambert albedo.
        float[] band = [1f, 2f / 3f, 2f / 3f, 2f / 3f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f];
        for (var k = 0; k < 9; k++)
        {
            sh[k] *= band[k];
        }

        return (dirs, source, solid, sh);
    }

    /// <summary>Irradiance-weighted diffuse colour for <paramref name="normal"/>, as the programs compute it.</summary>
    public Vector3 DiffuseFor(Vector3 normal)
    {
        Span<float> basis = stackalloc float[9];
        Basis(normal, basis);
        var e = Vector3.Zero;
        for (var k = 0; k < 9; k++)
        {
            e += Irradiance[k] * basis[k];
        }

        return Vector3.Max(e, Vector3.Zero);
    }

    private static void Basis(Vector3 n, Span<float> b)
    {
        b[0] = 0.282095f;
        b[1] = 0.488603f * n.Y;
        b[2] = 0.488603f * n.Z;
        b[3] = 0.488603f * n.X;
        b[4] = 1.092548f * n.X * n.Y;
        b[5] = 1.092548f * n.Y * n.Z;
        b[6] = 0.315392f * ((3f * n.Z * n.Z) - 1f);
        b[7] = 1.092548f * n.X * n.Z;
        b[8] = 0.546274f * ((n.X * n.X) - (n.Y * n.Y));
    }

    /// <summary>
    /// One level: each texel the sky averaged under a lobe around its direction, a power of the cosine matching the
    /// width of a GGX lobe of this roughness (level 0 is the sky itself).
    /// </summary>
    private static (Vector3[] Dirs, Vector3[] Source, float[] Solid) HalfResolution(Vector3[] source, float[] solid)
    {
        int w = Width / 2, h = LevelHeight / 2;
        var dirs = new Vector3[w * h];
        var colors = new Vector3[w * h];
        var weights = new float[w * h];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = (y * w) + x;
                dirs[i] = Direction((x + 0.5f) / w, (y + 0.5f) / h);
                var sum = Vector3.Zero;
                var weight = 0f;
                for (var dy = 0; dy < 2; dy++)
                {
                    for (var dx = 0; dx < 2; dx++)
                    {
                        var j = (((y * 2) + dy) * Width) + (x * 2) + dx;
                        sum += source[j] * solid[j];
                        weight += solid[j];
                    }
                }

                colors[i] = weight > 0 ? sum / weight : Vector3.Zero;
                weights[i] = weight;
            }
        }

        return (dirs, colors, weights);
    }

    private static void Prefilter(int level, float roughness, Vector3[] dirs, Vector3[] source, Vector3[] coarseDirs, Vector3[] coarseSource, float[] solid, float[] output)
    {
        var alpha = MathF.Max(roughness * roughness, 1e-3f);
        var power = MathF.Max((2f / (alpha * alpha)) - 2f, 0.5f);
        var rowOffset = level * LevelHeight;
        for (var y = 0; y < LevelHeight; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var i = (y * Width) + x;
                Vector3 c;
                if (level == 0)
                {
                    c = source[i];
                }
                else
                {
                    var d = dirs[i];
                    var sum = Vector3.Zero;
                    var total = 0f;
                    for (var j = 0; j < coarseSource.Length; j++)
                    {
                        var cos = Vector3.Dot(d, coarseDirs[j]);
                        if (cos <= 0f)
                        {
                            continue;
                        }

                        var w = MathF.Pow(cos, power) * solid[j];
                        sum += coarseSource[j] * w;
                        total += w;
                    }

                    c = total > 0f ? sum / total : source[i];
                }

                var o = (((rowOffset + y) * Width) + x) * 3;
                output[o] = c.X;
                output[o + 1] = c.Y;
                output[o + 2] = c.Z;
            }
        }
    }
}
