using System.Numerics;
using Raylib_cs;
using Zorv.Desktop.Rendering;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using Texture2D = Raylib_cs.Texture2D;
using EngineMaterial = Zorv.Engine.Rendering.Material;

namespace Zorv.Desktop.Raylib;

/// <summary>
/// Keeps the lit programs' environment in step with the scene's sky: when another sky is chosen (or the chosen one
/// changes), its irradiance and prefiltered reflections are made on a worker thread while the previous sky goes on
/// lighting the model, then uploaded in one small texture. Without a sky the ambient colour lights from everywhere.
/// Every sky lights as brightly as a white sky of intensity 1 (times the ambient intensity) and keeps its own hue, so
/// a fabric is judged at the same exposure in front of a dark backdrop as in front of a light one.
/// </summary>
/// <remarks>Main thread, except the build.</remarks>
public sealed unsafe class SkyLighting : IDisposable
{
    private readonly Log log;
    private object? wantedKey;
    private Build? building;
    private CancellationTokenSource? cancel;
    private Texture2D specular;

    public SkyLighting(Log log)
    {
        this.log = log;
        Apply(EnvironmentLighting.Uniform(new Vector3(0.2f)));
    }

    /// <summary>The irradiance coefficients now in use.</summary>
    public Vector3[] Irradiance { get; private set; } = new Vector3[9];

    /// <summary>The prefiltered specular texture now in use.</summary>
    public Texture2D Specular => specular;

    /// <summary>Whether a sky's lighting is being made.</summary>
    public bool Building => building is not null;

    /// <summary>Starts a new build when the sky differs from the last one asked for; takes a finished build.</summary>
    public void Update(RenderSettings? settings)
    {
        var sky = settings?.SkyMaterial;
        var intensity = settings?.AmbientIntensity ?? 1f;
        object key = sky is null
            ? (settings?.AmbientLight ?? RenderSettings.DefaultAmbient, intensity)
            : (sky, sky.Version, sky.MainTexture?.Version ?? -1, intensity);
        if (!Equals(key, wantedKey))
        {
            wantedKey = key;
            Start(sky, settings, intensity);
        }

        if (building is { Done: true } done)
        {
            building = null;
            if (done.Result is { } result)
            {
                Apply(result);
                log.Info($"Sky lighting ready: {sky?.Name ?? "ambient colour"}");
            }
            else if (done.Error is { } error)
            {
                log.Error($"Sky lighting could not be made: {error}");
            }
        }
    }

    private void Start(EngineMaterial? sky, RenderSettings? settings, float intensity)
    {
        cancel?.Cancel();
        cancel = new CancellationTokenSource();
        var token = cancel.Token;
        Func<Vector3, Vector3> radiance;
        if (sky is not null)
        {
            radiance = SkyRadiance.Of(sky);
        }
        else
        {
            var a = settings?.AmbientLight ?? RenderSettings.DefaultAmbient;
            var linear = ColorMath.SrgbToLinear(new Vector3(a.R, a.G, a.B));
            radiance = _ => linear;
        }

        // One thread below the frame loop's priority: the frames (and a CPU rasterizer's own threads) come first.
        var build = new Build();
        var worker = new Thread(() =>
        {
            try
            {
                build.Result = EnvironmentLighting.Build(SkyRadiance.Normalised(radiance, intensity), token);
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
            {
                build.Error = ex.Message;
            }
            finally
            {
                build.Done = true;
            }
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "Sky lighting",
        };
        worker.Start();
        building = build;
    }

    private void Apply(EnvironmentLighting lighting)
    {
        Irradiance = lighting.Irradiance;
        if (specular.Id != 0)
        {
            RL.UnloadTexture(specular);
        }

        fixed (float* data = lighting.Specular)
        {
            var image = new Image
            {
                Data = data,
                Width = EnvironmentLighting.Width,
                Height = EnvironmentLighting.LevelHeight * EnvironmentLighting.Levels,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR32G32B32,
            };
            specular = RL.LoadTextureFromImage(image);
        }

        RL.SetTextureFilter(specular, TextureFilter.Bilinear);
        RL.SetTextureWrap(specular, TextureWrap.Repeat);
    }

    public void Dispose()
    {
        cancel?.Cancel();
        if (specular.Id != 0)
        {
            RL.UnloadTexture(specular);
        }
    }

    /// <summary>One build's outcome, written by its worker thread and read by the frame once <see cref="Done"/> is set.</summary>
    private sealed class Build
    {
        private volatile bool done;

        public EnvironmentLighting? Result { get; set; }

        public string? Error { get; set; }

        /// <summary>Set last (a volatile write), so the result is visible once this reads true.</summary>
        public bool Done
        {
            get => done;
            set => done = value;
        }
    }
}
