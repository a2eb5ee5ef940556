using Zorv.Engine.Core;
using Zorv.Engine.Imaging;
using Zorv.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Zorv.Desktop.Raylib;

/// <summary>
/// Screen capture for the screen's own code (the screenshot button): the renderer reads the drawn frame before it is
/// shown, the PNG is encoded on the thread pool, and the result is handed back on the main thread.
/// </summary>
/// <remarks>Main thread, except the encoding.</remarks>
public sealed class RaylibScreenCapture(Scene scene) : IScreenCapture
{
    private readonly List<Action<byte[]?>> pending = [];

    public bool HasPending => pending.Count > 0;

    public void CaptureEndOfFrame(Action<byte[]?> onCaptured)
    {
        ArgumentNullException.ThrowIfNull(onCaptured);
        pending.Add(onCaptured);
    }

    /// <summary>Reads the frame drawn so far for every waiting request. Called by the renderer before it presents.</summary>
    public unsafe void CompletePending()
    {
        if (pending.Count == 0)
        {
            return;
        }

        var callbacks = pending.ToArray();
        pending.Clear();
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        byte[]? rgba = null;
        int width = image.Width, height = image.Height;
        try
        {
            if (image.Data != null && width > 0 && height > 0)
            {
                rgba = new Span<byte>(image.Data, width * height * 4).ToArray();
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }

        if (rgba is null)
        {
            scene.Log.Error("Screen capture failed: the frame could not be read");
            foreach (var cb in callbacks)
            {
                scene.Post(() => cb(null));
            }

            return;
        }

        _ = Task.Run(() =>
        {
            byte[]? png = null;
            try
            {
                png = PngEncoder.Encode(rgba, width, height);
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or IOException)
            {
                scene.Log.Error($"Screen capture failed: {ex.Message}");
            }

            foreach (var cb in callbacks)
            {
                scene.Post(() => cb(png));
            }
        });
    }
}
