using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.Services.Phrases;
using Zorv.Engine.Services.Native;
using Zorv.Engine.UI;

namespace Zorv.Viewer.Viewing;

/// <summary>
/// The screenshot button: hides the UI (and an open message dialog), captures the drawn frame, saves it to the
/// gallery (the user's Pictures folder) under "Screenshot" and a random name, brings the UI back and says how it went.
/// </summary>
/// <remarks>Main thread. A failed capture takes the failed-save road, so the UI always comes back.</remarks>
public sealed class ScreenShot : Component
{
    public const string FailedText = "Image save to gallery failed";

    public GameObject? UICanvas;

    private GameObject? hiddenDialog;

    /// <summary>The name of the last picture asked for.</summary>
    public string? LastName { get; private set; }

    /// <summary>"Screenshot" and the 16 bytes of a new GUID in Base64 without "=", "+" and "/".</summary>
    public static string NewName() =>
        "Screenshot" + Convert.ToBase64String(Guid.NewGuid().ToByteArray()).Replace("=", "", StringComparison.Ordinal)
            .Replace("+", "", StringComparison.Ordinal).Replace("/", "", StringComparison.Ordinal);

    public void ScreenShotOnClick()
    {
        var native = Scene.Services.TryGet<INativeServices>();
        var capture = Scene.Services.TryGet<IScreenCapture>();
        UICanvas?.SetActive(false);

        // The message dialog has its own canvas above the UI: an open one must not be in the picture either.
        if (Scene.Services.TryGet<MessageDialog>() is { IsShowing: true } dialog)
        {
            hiddenDialog = dialog.GameObject;
            hiddenDialog.SetActive(false);
        }

        if (native is null || capture is null)
        {
            Log.Error("ScreenShot: no screen capture or native services");
            OnImageSavedAndroid(new GallerySaveResult(false, null, "no screen capture"));
            return;
        }

        native.ImageSaved += OnImageSavedAndroid;
        var name = LastName = NewName();
        capture.CaptureEndOfFrame(png =>
        {
            if (png is null)
            {
                native.ImageSaved -= OnImageSavedAndroid;
                OnImageSavedAndroid(new GallerySaveResult(false, null, "the screen could not be captured"));
                return;
            }

            native.SaveImageToGallery(png, name);
        });
    }

    public void OnImageSavedAndroid(GallerySaveResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var native = Scene.Services.TryGet<INativeServices>();
        if (native is not null)
        {
            native.ImageSaved -= OnImageSavedAndroid;
        }

        UICanvas?.SetActive(true);
        hiddenDialog?.SetActive(true);
        hiddenDialog = null;
        if (native is null || Scene.Services.TryGet<Localization>() is not { } localization)
        {
            return;
        }

        if (!result.Succeeded)
        {
            native.ShowMessageText(localization, FailedText);
        }
        else
        {
            native.ShowMessage(localization, "SaveImage");
        }
    }
}
