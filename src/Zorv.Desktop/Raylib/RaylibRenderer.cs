using Raylib_cs;
using Zorv.Desktop.Hosting;
using Zorv.Engine.Core;
using RL = Raylib_cs.Raylib;

namespace Zorv.Desktop.Raylib;

/// <summary>A part of the frame: the 3D views, then the UI on top.</summary>
public interface IRenderPass : IDisposable
{
    void Draw(Scene scene);
}

/// <summary>Draws a frame with Raylib: clears, runs the passes in order, optionally saves the picture, presents.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class RaylibRenderer(IReadOnlyList<IRenderPass> passes, RaylibScreenCapture capture, Log log, MultisampleTarget? multisample = null) : IHostRenderer
{
    private readonly HashSet<string> reported = [];

    /// <summary>Share of the window's size screenshots are saved at.</summary>
    public float ScreenshotScale { get; set; } = 1f;

    /// <summary>Shown where no camera draws (a screen without a camera, or one that clears only depth).</summary>
    public static readonly Color Background = new(24, 26, 30, 255);

    /// <summary>A capture waits, or a sky's lighting is being made: the frame that takes it must be drawn.</summary>
    public IEnumerable<string> Settling => passes.OfType<ScenePass>().Any(p => p.SkyLighting.Building) ? ["the sky's lighting"] : [];

    public bool NeedsFrame => capture.HasPending || passes.OfType<ScenePass>().Any(p => p.SkyLighting.Building);

    public void DrawFrame(Scene scene, string? screenshotPath = null)
    {
        RL.BeginDrawing();
        try
        {
            multisample?.Begin(saved: capture.HasPending || screenshotPath is not null);
            RL.ClearBackground(Background);
            foreach (var pass in passes)
            {
                DrawPass(pass, scene);
            }

            // Screenshots read the window's buffer, so they get the same resolved, anti-aliased picture.
            multisample?.Resolve();
            capture.CompletePending();
            if (screenshotPath is not null)
            {
                ScreenCapture.SavePng(screenshotPath, ScreenshotScale);
            }
        }
        finally
        {
            RL.EndDrawing();
        }
    }

    /// <summary>A failing pass is logged once per distinct failure and skipped; the other passes and frames go on.</summary>
    private void DrawPass(IRenderPass pass, Scene scene)
    {
        try
        {
            pass.Draw(scene);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            if (reported.Add($"{pass.GetType().Name}:{ex.GetType().Name}:{ex.Message}"))
            {
                log.Error($"Exception in {pass.GetType().Name}: {ex}");
            }
        }
    }

    public void Dispose()
    {
        foreach (var pass in passes)
        {
            pass.Dispose();
        }

        multisample?.Dispose();
    }
}
