using Zorv.Engine.Core;

namespace Zorv.Desktop.Hosting;

/// <summary>The drawing side of the host: one call draws a whole frame of the scene (3D views, then the UI).</summary>
/// <remarks>Main thread only; the GL context belongs to that thread.</remarks>
public interface IHostRenderer : IDisposable
{
    /// <summary>Draws the scene's cameras and UI and presents the frame.</summary>
    /// <param name="scene">The screen to draw.</param>
    /// <param name="screenshotPath">When set, the drawn frame is saved there as PNG before it is shown; a failure throws IOException.</param>
    void DrawFrame(Scene scene, string? screenshotPath = null);

    /// <summary>True when the next frame must be drawn whatever it shows (a screen capture waits for it).</summary>
    bool NeedsFrame => false;

    /// <summary>What the renderer is still making for the picture (a sky's lighting); empty when nothing.</summary>
    IEnumerable<string> Settling => [];
}
