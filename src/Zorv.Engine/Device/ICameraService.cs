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

/// <summary>The answer of <see cref="ICameraService.OpenAsync"/>: a device, or a message saying why there is none.</summary>
public sealed record CameraOpenResult(ICameraDevice? Device, string? Error)
{
    public static CameraOpenResult Failed(string error) => new(null, error);
}

/// <summary>A machine without any camera: every open fails with the same message.</summary>
public sealed class NoCameraService(string reason) : ICameraService
{
    public IReadOnlyList<string> DeviceNames() => [];

    public Task<CameraOpenResult> OpenAsync(int width, int height, Action<CameraFrame> onFrame, CancellationToken cancellationToken) =>
        Task.FromResult(CameraOpenResult.Failed(reason));
}
