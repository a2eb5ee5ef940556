using Zorv.Engine.Core;
using Zorv.Engine.Device;

namespace Zorv.Viewer.Viewing;

/// <summary>
/// The QR reader: decodes the frames of a camera preview off the main thread, one decode at a time, QR codes only,
/// and reports each decoded text once through <see cref="ScanFinished"/> until <see cref="Reset"/>.
/// </summary>
/// <remarks>Main thread; decoding on the thread pool. Only works while its object is active.</remarks>
public sealed class QRCodeReader : Component
{
    /// <summary>The camera preview whose frames are decoded (found on the screen when not set).</summary>
    public DeviceCameraController? cameraPreview;

    private bool decoding;
    private bool reported;
    private CameraFrame? lastTried;

    /// <summary>Raised on the main thread with the decoded text, once until <see cref="Reset"/>.</summary>
    public event Action<string>? ScanFinished;

    /// <summary>Decodes run so far (for the benchmark and tests).</summary>
    public int Decodes { get; private set; }

    public void Reset()
    {
        reported = false;
        lastTried = null;
    }

    protected override void Update()
    {
        if (decoding || reported || cameraPreview is not { isPlaying: true, cameraTexture.CurrentFrame: { } frame } || frame == lastTried)
        {
            return;
        }

        decoding = true;
        lastTried = frame;
        Decodes++;
        Scene.RunInBackground(
            this,
            _ => QrDecoder.Decode(frame.Pixels, frame.Width, frame.Height),
            text =>
            {
                decoding = false;
                if (text is not null && !reported && IsActiveAndEnabled)
                {
                    reported = true;
                    Log.Info($"QR code read: {text}");
                    ScanFinished?.Invoke(text);
                }
            },
            ex =>
            {
                decoding = false;
                Log.Warn($"QR decoding failed: {ex.Message}");
            });
    }
}
