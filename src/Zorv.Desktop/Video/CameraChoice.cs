using Zorv.Engine.Core;
using Zorv.Engine.Device;

namespace Zorv.Desktop.Video;

/// <summary>
/// Which camera the program uses: ZORV_CAMERA names a picture or a folder of frames (the file-backed camera, played
/// in a loop), "none" turns the camera off, and unset or empty means the webcams.
/// </summary>
public static class CameraChoice
{
    public const string Variable = "ZORV_CAMERA";

    public static ICameraService For(string? setting, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (string.IsNullOrWhiteSpace(setting))
        {
            return new WebcamService(log);
        }

        if (string.Equals(setting.Trim(), "none", StringComparison.OrdinalIgnoreCase))
        {
            return new NoCameraService("The camera is turned off (ZORV_CAMERA=none).");
        }

        var path = Path.GetFullPath(setting.Trim());
        log.Info($"Camera: the file-backed camera plays {path}");
        return new FileCameraService(path, FileCameraService.DefaultFramesPerSecond, line => log.Warn(line));
    }
}
