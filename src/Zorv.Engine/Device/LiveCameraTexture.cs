using Zorv.Engine.Core;
using Zorv.Engine.Rendering;

namespace Zorv.Engine.Device;

/// <summary>
/// The running camera as one texture: frames decoded on the camera's thread wait in a <see cref="FrameMailbox"/> (the
/// newest wins), and <see cref="Update"/> puts the newest into <see cref="Texture"/> once per frame.
/// </summary>
/// <remarks>
/// Main thread, except the frames' arrival. Opening the device runs on the thread pool; until it is open the texture
/// has the requested size and shows black. A camera that cannot open sets <see cref="Error"/> (logged), raises
/// <see cref="Failed"/> and never plays.
/// </remarks>
public sealed class LiveCameraTexture : IAsyncDisposable
{
    private readonly Scene scene;
    private readonly ICameraService service;
    private readonly FrameMailbox mailbox = new();
    private readonly CancellationTokenSource closing = new();
    private ICameraDevice? device;
    private bool stopped;

    public LiveCameraTexture(Scene scene, ICameraService service, int requestedWidth, int requestedHeight)
    {
        this.scene = scene;
        this.service = service;
        RequestedWidth = requestedWidth;
        RequestedHeight = requestedHeight;
        Texture = NewTexture(requestedWidth, requestedHeight);
    }

    public int RequestedWidth { get; }

    public int RequestedHeight { get; }

    /// <summary>The picture; replaced by a new texture only when the camera's frame size changes.</summary>
    public Texture2D Texture { get; private set; }

    /// <summary>The size of the pictures shown (the requested size until the first frame).</summary>
    public int Width => Texture.Width;

    public int Height => Texture.Height;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, unless the camera could not open.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Why the camera is not playing, when it could not open.</summary>
    public CameraFailure? Error { get; private set; }

    /// <summary>The frame shown now (null before the first); the QR reader decodes it.</summary>
    public CameraFrame? CurrentFrame { get; private set; }

    /// <summary>Frames the camera delivered, and those replaced before a frame showed them.</summary>
    public long FramesDelivered => mailbox.Offered;

    public long FramesDropped => mailbox.Dropped;

    /// <summary>Raised on the main thread when the camera could not open or start, with the reason.</summary>
    public event Action<CameraFailure>? Failed;

    /// <summary>Opens and starts the camera.</summary>
    public void Play()
    {
        if (IsPlaying || stopped)
        {
            return;
        }

        IsPlaying = true;
        var token = closing.Token;
        _ = Task.Run(async () =>
        {
            try
            {
                var result = await service.OpenAsync(RequestedWidth, RequestedHeight, mailbox.Offer, token).ConfigureAwait(false);
                if (result.Device is null)
                {
                    scene.Post(() => Fail(result.Error ?? new CameraFailure(CameraFailure.OpenFailed)));
                    return;
                }

                // A stop that came while the device opened must still close it: whoever takes it from the field closes it.
                Volatile.Write(ref device, result.Device);
                if (token.IsCancellationRequested)
                {
                    await CloseAsync(Interlocked.Exchange(ref device, null)).ConfigureAwait(false);
                    return;
                }

                await result.Device.StartAsync(token).ConfigureAwait(false);
                scene.Post(() => scene.Log.Info($"Camera {result.Device.Name} playing at {result.Device.Width}x{result.Device.Height}"));
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
            }
            catch (Exception ex)
            {
                scene.Post(() => Fail(new CameraFailure(CameraFailure.StartFailed, ex.Message)));
            }
        }, CancellationToken.None);
    }

    /// <summary>Puts the newest frame into <see cref="Texture"/>; true when a new one arrived.</summary>
    public bool Update()
    {
        if (mailbox.TryTake() is not { } frame)
        {
            return false;
        }

        if (frame.Width != Texture.Width || frame.Height != Texture.Height)
        {
            var old = Texture;
            Texture = new Texture2D(frame.Width, frame.Height, frame.Pixels) { Name = old.Name, WrapMode = TextureWrapMode.Clamp, Mipmaps = false };
            old.Dispose();
        }
        else
        {
            Texture.SetPixels(frame.Pixels);
        }

        CurrentFrame = frame;
        return true;
    }

    /// <summary>Stops and closes the camera (its light goes off); the texture keeps the last picture.</summary>
    public void Stop()
    {
        if (stopped)
        {
            return;
        }

        stopped = true;
        IsPlaying = false;
        closing.Cancel();
        var open = Interlocked.Exchange(ref device, null);
        if (open is not null)
        {
            _ = Task.Run(() => CloseAsync(open));
        }
    }

    public ValueTask DisposeAsync()
    {
        Stop();
        closing.Dispose();
        return ValueTask.CompletedTask;
    }

    private async Task CloseAsync(ICameraDevice? open)
    {
        if (open is null)
        {
            return;
        }

        try
        {
            await open.StopAsync(CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or ObjectDisposedException)
        {
            scene.Post(() => scene.Log.Warn($"Camera {open.Name} did not stop cleanly: {ex.Message}"));
        }
        finally
        {
            await open.DisposeAsync().ConfigureAwait(false);
        }
    }

    private void Fail(CameraFailure failure)
    {
        if (stopped)
        {
            return;
        }

        IsPlaying = false;
        Error = failure;
        scene.Log.Warn($"Camera: {failure}");
        Failed?.Invoke(failure);
    }

    private static Texture2D NewTexture(int width, int height)
    {
        var black = new byte[checked(width * height * 4)];
        for (var i = 3; i < black.Length; i += 4)
        {
            black[i] = 255;
        }

        return new Texture2D(width, height, black) { Name = "camera", WrapMode = TextureWrapMode.Clamp, Mipmaps = false };
    }
}
