using Zorv.Engine.Core;
using Zorv.Engine.Device;

namespace Zorv.Desktop.Video;

/// <summary>
/// Which camera the program uses, from the viewer's "Camera" setting (viewer.json or ZORV_CAMERA): a picture or a folder
/// of frames (the file-backed camera, played in a loop), "none" for no camera, and empty for the webcams.
/// </summary>
public static class CameraChoice
{
    public static ICameraService For(string? setting, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (string.IsNullOrWhiteSpace(setting))
        {
            return new WebcamService(log);
        }

        if (string.Equals(setting.Trim(), "none", StringComparison.OrdinalIgnoreCase))
        {
            return new NoCameraService(new CameraFailure(CameraFailure.TurnedOff));
        }

        var path = Path.GetFullPath(setting.Trim());
        log.Info($"Camera: the file-backed camera plays {path}");
        return new FileCameraService(path, FileCameraService.DefaultFramesPerSecond, line => log.Warn(line));
    }
}
