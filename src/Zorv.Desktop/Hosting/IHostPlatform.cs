using System.Numerics;
using Zorv.Engine.Input;

namespace Zorv.Desktop.Hosting;

/// <summary>The window side of the host: size, input and lifetime. The Raylib window implements it; so can a fake.</summary>
/// <remarks>Main thread only, between <c>BeginFrame</c> and <c>EndFrame</c> of the renderer or outside any frame.</remarks>
public interface IHostPlatform
{
    /// <summary>Drawable size in pixels (the engine's ScreenSize).</summary>
    Vector2 ViewSize { get; }

    /// <summary>The monitor's pixel density (1 on an ordinary screen).</summary>
    float Density => 1f;

    /// <summary>True when the user asked to close the window.</summary>
    bool ShouldClose { get; }

    /// <summary>Seconds since the window opened (real time).</summary>
    double Seconds { get; }

    /// <summary>The devices' state for this frame in the engine's convention (pixels, origin bottom-left, y up).</summary>
    InputFrame PollInput();

    /// <summary>
    /// Takes the window's pending events in without drawing (a frame that draws does this as it presents); true when
    /// the window itself changed (resized, focused, files dropped on it), so the next frame must be drawn.
    /// </summary>
    bool PumpEvents() => false;

    /// <summary>Waits up to <paramref name="seconds"/> of real time, or until <paramref name="wake"/> is set.</summary>
    void Wait(double seconds, WaitHandle wake) => wake.WaitOne(TimeSpan.FromSeconds(Math.Max(0, seconds)));
}
