using Zorv.Engine.Core;
using Zorv.Engine.Imaging;
using Zorv.Engine.Rendering;

namespace Zorv.Engine.Testing;

/// <summary>
/// The headless stand-in for screen capture: a grey PNG of the scene's screen size, delivered at the start of the next
/// frame like the desktop's capture. Register it with <c>scene.Services.Add&lt;IScreenCapture&gt;(…)</c>.
/// </summary>
public sealed class HeadlessScreenCapture(Scene scene) : IScreenCapture
{
    /// <summary>Captures asked for so far.</summary>
    public int Count { get; private set; }

    /// <summary>When set, every capture fails (the callback gets null), to test the failure road.</summary>
    public bool Fail { get; set; }

    public void CaptureEndOfFrame(Action<byte[]?> onCaptured)
    {
        ArgumentNullException.ThrowIfNull(onCaptured);
        Count++;
        var width = Math.Max(1, scene.ScreenWidth);
        var height = Math.Max(1, scene.ScreenHeight);
        var fail = Fail;
        scene.Post(() =>
        {
            if (fail)
            {
                scene.Log.Error("Screen capture failed (headless capture set to fail)");
                onCaptured(null);
                return;
            }

            var rgba = new byte[width * height * 4];
            Array.Fill(rgba, (byte)128);
            onCaptured(PngEncoder.Encode(rgba, width, height));
        });
    }
}
