namespace Zorv.Engine.Rendering;

/// <summary>
/// Captures the screen once the current frame has been drawn: the host's service in <c>scene.Services</c>, read by the
/// screenshot button (the desktop reads the window's pixels; the headless host makes a plain picture of the view's size).
/// </summary>
/// <remarks>
/// Call on the main thread. The callback of <see cref="CaptureEndOfFrame"/> runs later on the main
/// thread, with PNG bytes, or with null when the capture failed (logged).
/// </remarks>
public interface IScreenCapture
{
    /// <summary>Asks for a PNG of this frame as drawn, after everything (3D views and UI) is on it.</summary>
    void CaptureEndOfFrame(Action<byte[]?> onCaptured);
}
