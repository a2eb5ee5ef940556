using Zorv.Engine.Services.Phrases;

namespace Zorv.Engine.Device;

/// <summary>The cameras of this machine: webcams, or the file-backed camera that stands in for one.</summary>
/// <remarks>Registered in <c>scene.Services</c> by the host. Members may be called from any thread.</remarks>
public interface ICameraService
{
    /// <summary>Names of the cameras that can be opened now (empty when there are none).</summary>
    IReadOnlyList<string> DeviceNames();

    /// <summary>
    /// Opens the first camera in a format near <paramref name="width"/> × <paramref name="height"/>. Frames are
    /// delivered to <paramref name="onFrame"/> on the camera's own thread, already decoded, once the device is started.
    /// </summary>
    /// <returns>The opened camera, or a failure whose message tells the user why (none attached, busy, unreadable).</returns>
    Task<CameraOpenResult> OpenAsync(int width, int height, Action<CameraFrame> onFrame, CancellationToken cancellationToken);
}

/// <summary>An opened camera: started, stopped and closed.</summary>
/// <remarks>Any thread. Dispose closes the device (its light goes off).</remarks>
public interface ICameraDevice : IAsyncDisposable
{
    string Name { get; }

    /// <summary>The format the device delivers (after the choice nearest the requested size).</summary>
    int Width { get; }

    int Height { get; }

    Task StartAsync(CancellationToken cancellationToken);

    Task StopAsync(CancellationToken cancellationToken);
}

/// <summary>The answer of <see cref="ICameraService.OpenAsync"/>: a device, or why there is none.</summary>
public sealed record CameraOpenResult(ICameraDevice? Device, CameraFailure? Error)
{
    public static CameraOpenResult Failed(string phrase, string? detail = null) => new(null, new CameraFailure(phrase, detail));
}

/// <summary>A machine without any camera: every open fails with the same reason.</summary>
public sealed class NoCameraService(CameraFailure reason) : ICameraService
{
    public IReadOnlyList<string> DeviceNames() => [];

    public Task<CameraOpenResult> OpenAsync(int width, int height, Action<CameraFrame> onFrame, CancellationToken cancellationToken) =>
        Task.FromResult(new CameraOpenResult(null, reason));
}

/// <summary>
/// Why a camera is not playing: the phrase the user reads, and a detail that follows it as it stands (a device name,
/// a path, the system's own error text).
/// </summary>
public sealed record CameraFailure(string Phrase, string? Detail = null)
{
    public const string None = "CameraNone";
    public const string TurnedOff = "CameraTurnedOff";
    public const string ListFailed = "CameraListFailed";
    public const string Busy = "CameraBusy";
    public const string OpenFailed = "CameraOpenFailed";
    public const string StartFailed = "CameraStartFailed";
    public const string PicturesMissing = "CameraPicturesMissing";
    public const string PictureUnreadable = "CameraPictureUnreadable";

    /// <summary>The message in the current language.</summary>
    public string Text(Localization localization)
    {
        ArgumentNullException.ThrowIfNull(localization);
        var text = localization.GetText(Phrase);
        return string.IsNullOrEmpty(Detail) ? text : text + " " + Detail;
    }

    /// <summary>The log's form: the phrase name and the detail.</summary>
    public override string ToString() => string.IsNullOrEmpty(Detail) ? Phrase : $"{Phrase}: {Detail}";
}
