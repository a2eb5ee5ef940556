using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Device;
using Zorv.Engine.Rendering;
using Zorv.Engine.Services.Phrases;
using Zorv.Engine.Services.Native;
using Zorv.Engine.UI;

namespace Zorv.Viewer.Viewing;

/// <summary>
/// Taking a photo with the webcam: a full-window preview of the live camera with a shutter and a cancel button. The
/// shutter keeps the frame shown at that moment; the camera closes whichever way the screen ends.
/// </summary>
/// <remarks>Main thread. A camera that cannot open ends the screen with a failed photo and a message.</remarks>
public sealed class ShutterScreen : Component, IPhotoShutter
{
    public Image? preview;

    private LiveCameraTexture? camera;
    private Action<PhotoResult>? done;

    public void TakePhoto(Action<PhotoResult> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (this.done is not null)
        {
            done(PhotoResult.Failed("a photo is already being taken"));
            return;
        }

        if (Scene.Services.TryGet<ICameraService>() is not { } service)
        {
            Tell(new CameraFailure(CameraFailure.None));
            done(PhotoResult.Failed("no camera"));
            return;
        }

        this.done = done;
        camera = new LiveCameraTexture(Scene, service, DeviceCameraController.RequestedWidth, DeviceCameraController.RequestedHeight);
        camera.Failed += failure =>
        {
            Tell(failure);
            Finish(PhotoResult.Failed(failure.ToString()));
        };
        camera.Play();
        GameObject.SetActive(true);
    }

    /// <summary>The shutter button: keeps the frame shown now.</summary>
    public void Shoot()
    {
        if (camera?.CurrentFrame is not { } frame)
        {
            Log.Info("Shutter: no camera picture yet");
            return;
        }

        var photo = new Texture2D(frame.Width, frame.Height, (byte[])frame.Pixels.Clone()) { Name = "photo" };
        Finish(new PhotoResult(true, photo, null, null, null));
    }

    public void Cancel() => Finish(PhotoResult.Failed("cancelled"));

    private void Tell(CameraFailure failure)
    {
        if (Scene.Services.TryGet<INativeServices>() is { } native && Scene.Services.TryGet<Localization>() is { } localization)
        {
            native.ShowMessageText(localization, failure.Text(localization));
        }
    }

    protected override void Update()
    {
        if (camera is not null && camera.Update() && preview is not null)
        {
            preview.Texture = camera.Texture;
        }
    }

    private void Finish(PhotoResult result)
    {
        camera?.Stop();
        camera = null;
        GameObject.SetActive(false);
        var answer = done;
        done = null;
        answer?.Invoke(result);
    }

    /// <summary>Builds the screen (hidden) on its own canvas above the UI and registers it as the scene's shutter.</summary>
    public static ShutterScreen Create(Scene scene)
    {
        var canvas = UiBuilder.Canvas(scene, "ShutterScreen", 20000);
        var backdrop = UiBuilder.Panel(canvas.Transform, "ShutterBackdrop", new Color(0, 0, 0, 1));
        backdrop.GetRect().Stretch();
        var shutter = canvas.GameObject.AddComponent<ShutterScreen>();
        var picture = UiBuilder.Panel(backdrop.Transform, "ShutterPreview", Color.White);
        picture.GetRect().Stretch(24);
        picture.PreserveAspect = true;
        shutter.preview = picture;
        UiBuilder.Button(backdrop.Transform, "ShutterButton", "Take photo", shutter.Shoot)
            .Place(new Vector2(0.5f, 0), new Vector2(-90, 40), new Vector2(160, 48));
        UiBuilder.Button(backdrop.Transform, "ShutterCancelButton", "Cancel", shutter.Cancel)
            .Place(new Vector2(0.5f, 0), new Vector2(90, 40), new Vector2(160, 48));
        canvas.GameObject.SetActive(false);
        scene.Services.Add<IPhotoShutter>(shutter);
        return shutter;
    }
}
