using Zorv.Engine.Core;
using Zorv.Engine.Device;
using Zorv.Engine.Rendering;
using Zorv.Engine.Services.Native;
using Zorv.Viewer.Models;

namespace Zorv.Viewer.Viewing;

/// <summary>
/// The AR switch: turns the camera picture behind the model on and off. On, the AR camera object shows the picture and
/// the main camera clears only depth, so the picture stays behind the model; off, the main camera draws the sky again.
/// </summary>
/// <remarks>Main thread. The camera permission is checked before the view turns on; a missing one is requested and the next tap tries again.</remarks>
public sealed class ARManager : Component
{
    public GameObject? MainCamera;

    public GameObject? ARCamera;

    public GameObject? AROnButton;

    public GameObject? AROffButton;

    public GameObject? BarcodePanel;

    /// <summary>True while the AR view is on.</summary>
    public bool ARis;

    public CreateObject? createobject;

    protected override void Start() => ARis = false;

    public void AROnButtonClick()
    {
        var native = Scene.Services.TryGet<INativeServices>();
        if (native is not null && !native.HasPermission(Permissions.Camera))
        {
            Log.Info("CAMERA Denied");
            native.PermissionsRequestCompleted += HandleActionPermissionsRequestCompleted;
            native.RequestPermissions(Permissions.Camera);
            return;
        }

        Log.Info("CAMERA Granted");
        ARCamera?.SetActive(true);
        BarcodePanel?.SetActive(false);
        SetClearMode(CameraClearMode.DepthOnly);
        AROffButton?.SetActive(true);
        AROnButton?.SetActive(false);
        ARis = true;
        createobject?.setShader();
    }

    public void AROffButtonClick()
    {
        BarcodePanel?.SetActive(true);
        ARCamera?.SetActive(false);
        SetClearMode(CameraClearMode.Sky);
        AROffButton?.SetActive(false);
        AROnButton?.SetActive(true);
        ARis = false;

        // Leaving the view closes the webcam (its light goes off); showing the view again opens it again.
        ARCamera?.GetComponent<DeviceCameraController>()?.StopWork();
        createobject?.setShader();
    }

    /// <summary>The AR camera could not open (the user has been told why): the view goes off again, still usable.</summary>
    public void OnCameraFailed(CameraFailure failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        if (ARis)
        {
            Log.Info($"AR view off: the camera failed ({failure})");
            AROffButtonClick();
        }
    }

    public void HandleActionPermissionsRequestCompleted(PermissionResult res)
    {
        if (Scene.Services.TryGet<INativeServices>() is { } native)
        {
            native.PermissionsRequestCompleted -= HandleActionPermissionsRequestCompleted;
        }

        PermissionLog.Write(Log, res);
    }

    private void SetClearMode(CameraClearMode mode)
    {
        if (MainCamera?.GetComponent<Camera>() is { } camera)
        {
            camera.ClearMode = mode;
        }
    }
}

/// <summary>The log lines of a permission result, shared by every component that asks for one.</summary>
public static class PermissionLog
{
    public static void Write(Log log, PermissionResult res)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(res);
        log.Info("HandleActionPermissionsRequestCompleted");
        foreach (var p in res.Permissions)
        {
            log.Info($"{p.Name} / {p.State}");
        }
    }
}
