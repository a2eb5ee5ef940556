using Zorv.Engine.Core;

namespace Zorv.Engine.Testing.Automation;

/// <summary>
/// What the automation runner needs from a host (the desktop window or the headless host): the screen, scripted input,
/// one frame at a time, a clock for timeouts and screenshots.
/// </summary>
/// <remarks>All members are called on the main thread, between frames.</remarks>
public interface IAutomationHost
{
    Scene Scene { get; }

    /// <summary>The input the next frame will see instead of the real devices.</summary>
    ScriptedInput Input { get; }

    /// <summary>Seconds on the host's clock, used for <c>waitsec</c> and timeouts (real time on the desktop).</summary>
    double Seconds { get; }

    /// <summary>True once the host is going away (the user closed the window); the script then stops.</summary>
    bool IsClosing { get; }

    /// <summary>What the host itself is still making for the picture (the renderer's work); empty when nothing.</summary>
    IEnumerable<string> Settling => [];

    /// <summary>Runs one whole frame with <see cref="Input"/>'s next frame.</summary>
    /// <param name="screenshotPath">When set, the drawn frame is saved as a PNG there; a failed save throws.</param>
    void StepFrame(string? screenshotPath = null);
}
