using System.Collections;
using Zorv.Engine.Core;
using Zorv.Engine.Device;
using Zorv.Engine.Rendering;
using Zorv.Engine.Services.Native;
using Zorv.Engine.Services.Phrases;

namespace Zorv.Viewer.Viewing;

/// <summary>
/// The camera preview: starts the camera when its object first becomes active, puts each new frame on the child
/// "CameraPlane" as its texture, and corrects the plane once for the camera's aspect ratio.
/// </summary>
/// <remarks>
/// Main thread; frames are decoded on the camera's thread. After <see cref="StopWork"/> the camera opens again the next
/// time the object is shown. A missing, busy or unreadable camera is a message the user reads, then
/// <see cref="CameraFailed"/> lets the screen that shows the picture close it; never a failure of the frame.
/// </remarks>
public sealed class DeviceCameraController : Component
{
    public const int RequestedWidth = 1280;
    public const int RequestedHeight = 960;

    public LiveCameraTexture? cameraTexture;

    public bool isPlay;

    public GameObject? e_CameraPlaneObj;

    public bool isCorrected;

    public float screenVideoRatio = 1f;

    private bool starting;
    private bool reopen;

    public bool isPlaying => isPlay;

    public float getScreenVideoRatio => screenVideoRatio;

    /// <summary>Raised on the main thread, after the message, when the camera cannot open or start.</summary>
    public event Action<CameraFailure>? CameraFailed;

    /// <summary>Why the camera last failed (null while it plays or before it opened).</summary>
    public CameraFailure? LastFailure { get; private set; }

    protected override void Start()
    {
        e_CameraPlaneObj = Transform.Find("CameraPlane")?.GameObject;
        StartRoutine(CamCon());
    }

    protected override void Update()
    {
        if (reopen && !starting)
        {
            reopen = false;
            StartRoutine(CamCon());
        }

        cameraTexture?.Update();
        if (isPlay && e_CameraPlaneObj is { ActiveInHierarchy: true } plane && cameraTexture is not null
            && plane.GetComponent<Renderer>()?.SharedMaterial is { } material)
        {
            material.MainTexture = cameraTexture.Texture;
        }

        if (cameraTexture is { IsPlaying: true, CurrentFrame: not null, Width: > 200 } && !isCorrected)
        {
            correctScreenRatio();
        }
    }

    protected override void OnDestroy() => StopWork();

    /// <summary>Asks for the camera and starts it at 1280 × 960 (or the format nearest to it).</summary>
    public IEnumerator CamCon()
    {
        starting = true;
        try
        {
            // The desktop's authorisation is the camera permission of the native services (held on a real desktop).
            var native = Scene.Services.TryGet<INativeServices>();
            if (native is not null && !native.HasPermission(Permissions.Camera))
            {
                Log.Info("Camera not authorised");
                yield break;
            }

            var service = Scene.Services.TryGet<ICameraService>();
            if (service is null)
            {
                Log.Warn("No camera service");
                Fail(new CameraFailure(CameraFailure.None));
                yield break;
            }

            LastFailure = null;
            var texture = new LiveCameraTexture(Scene, service, RequestedWidth, RequestedHeight);
            texture.Failed += failure =>
            {
                if (ReferenceEquals(texture, cameraTexture))
                {
                    isPlay = false;
                    Fail(failure);
                }
            };
            cameraTexture = texture;
            cameraTexture.Play();
            isPlay = true;
        }
        finally
        {
            starting = false;
        }
    }

    private void Fail(CameraFailure failure)
    {
        LastFailure = failure;
        if (Scene.Services.TryGet<INativeServices>() is { } native && Scene.Services.TryGet<Localization>() is { } localization)
        {
            native.ShowMessageText(localization, failure.Text(localization));
        }

        CameraFailed?.Invoke(failure);
    }

    public void correctScreenRatio()
    {
        float w = RequestedWidth, h = RequestedHeight;
        if (cameraTexture is not null)
        {
            w = cameraTexture.Width;
            h = cameraTexture.Height;
        }

        var screen = Scene.ScreenSize;
        var longer = MathF.Max(screen.X, screen.Y);
        var shorter = MathF.Max(1f, MathF.Min(screen.X, screen.Y));
        screenVideoRatio = longer / shorter / (w / h);
        isCorrected = true;
        e_CameraPlaneObj?.GetComponent<CameraPlaneController>()?.correctPlaneScale(screenVideoRatio);
    }

    /// <summary>Stops the camera and lets go of its texture; the camera opens again when the object is next shown.</summary>
    public void StopWork()
    {
        isPlay = false;

        // A camera that failed is tried again too, so that the next showing says again why it stays dark.
        if (cameraTexture is null && LastFailure is not null && !IsDestroyed)
        {
            reopen = true;
        }

        if (cameraTexture is not null)
        {
            cameraTexture.Stop();
            if (e_CameraPlaneObj?.GetComponent<Renderer>()?.SharedMaterial is { } material && material.MainTexture == cameraTexture.Texture)
            {
                material.MainTexture = null;
            }

            cameraTexture.Texture.Dispose();
            cameraTexture = null;
            if (!IsDestroyed)
            {
                reopen = true;
            }
        }
    }
}
