/*
 * Lists webcams through FlashCap, opens one and turns its raw buffers into RGBA camera frames.
 * Both listing and opening go through Usable, which keeps only the formats Decode can read.
 * OpenAsync takes the first such device, lets Nearest pick its format and wires a callback that
 * decodes each buffer and hands the frame to the caller. The returned Webcam then starts, stops
 * and disposes the FlashCap device, so no frames flow until its StartAsync is called.
 */
using FlashCap;
using Zorv.Engine.Core;
using Zorv.Engine.Device;
using Zorv.Engine.Imaging;

namespace Zorv.Desktop.Video;

/// <summary>
/// Webcams through FlashCap: the first device with an MJPEG or YUYV format, in the format nearest the requested size;
/// frames are decoded on FlashCap's thread (one at a time, later ones dropped while one is decoded).
/// </summary>
/// <remarks>No device, or one that is busy or refuses to open, is a failed open with a message, never an exception.</remarks>
public sealed class WebcamService(Log log) : ICameraService
{
    public IReadOnlyList<string> DeviceNames()
    {
        try
        {
            return Usable().Select(d => d.Descriptor.Name).ToList();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            log.Warn($"Webcams cannot be listed: {ex.Message}");
            return [];
        }
    }

    public async Task<CameraOpenResult> OpenAsync(int width, int height, Action<CameraFrame> onFrame, CancellationToken cancellationToken)
    {
        List<(CaptureDeviceDescriptor Descriptor, VideoCharacteristics[] Formats)> devices;
        try
        {
            // Usable is a lazy iterator, so ToList makes the enumeration run here, where a driver
            // fault becomes ListFailed.
            devices = Usable().ToList();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return CameraOpenResult.Failed(CameraFailure.ListFailed, ex.Message);
        }

        if (devices.Count == 0)
        {
            log.Info("No webcam is attached; the Camera setting (or ZORV_CAMERA) can name a picture or a folder of frames instead");
            return CameraOpenResult.Failed(CameraFailure.None);
        }

        var (descriptor, formats) = devices[0];
        // Pixel count decides first: for a request of 1280x720 (921,600 pixels), 640x480 is
        // 614,400 away and 1920x1080 is 1,152,000 away, so 640x480 wins. On a full tie JPEG goes
        // before YUYV.
        var format = Nearest(formats, width, height);
        long index = 0;
        try
        {
            var arrived = new PixelBufferArrivedDelegate(scope =>
            {
                // ReferImage lends the scope's buffer without copying, so decoding must finish
                // inside this callback. The number is taken before decoding: the first buffer gets
                // 1, and one that fails to decode leaves a gap.
                var frame = Decode(scope.Buffer.ReferImage(), format, Interlocked.Increment(ref index));
                if (frame is not null)
                {
                    onFrame(frame);
                }
            });
            // DoNotTranscode keeps the bytes in the device's own format, which Decode relies on
            // when it branches on the pixel format.
            var device = await descriptor.OpenAsync(format, TranscodeFormats.DoNotTranscode, arrived, cancellationToken).ConfigureAwait(false);
            return new CameraOpenResult(new Webcam(descriptor.Name, device, format), null);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException and not OperationCanceledException)
        {
            // Any open failure is reported as Busy with the device name; the actual reason goes
            // only to the log. Cancellation is not caught and reaches the caller.
            log.Warn($"The webcam {descriptor.Name} cannot be opened: {ex.Message}");
            return CameraOpenResult.Failed(CameraFailure.Busy, descriptor.Name);
        }
    }

    /// <summary>The format whose size is nearest the requested one (by the difference in pixel count, then in aspect).</summary>
    public static VideoCharacteristics Nearest(IReadOnlyList<VideoCharacteristics> formats, int width, int height) =>
        formats.OrderBy(f => Math.Abs(((long)f.Width * f.Height) - ((long)width * height)))
            .ThenBy(f => Math.Abs(((double)f.Width / f.Height) - ((double)width / height)))
            .ThenBy(f => f.PixelFormat == PixelFormats.JPEG ? 0 : 1)
            .First();

    private static IEnumerable<(CaptureDeviceDescriptor Descriptor, VideoCharacteristics[] Formats)> Usable()
    {
        foreach (var descriptor in new CaptureDevices().EnumerateDescriptors())
        {
            var formats = descriptor.Characteristics.Where(c => c.PixelFormat is PixelFormats.JPEG or PixelFormats.YUYV).ToArray();
            // Skipping devices without a usable format also guarantees Nearest a non-empty list,
            // as its First would throw on an empty one.
            if (formats.Length > 0)
            {
                yield return (descriptor, formats);
            }
        }
    }

    private static CameraFrame? Decode(ArraySegment<byte> data, VideoCharacteristics format, long index)
    {
        try
        {
            if (format.PixelFormat == PixelFormats.JPEG)
            {
                // The size comes from the decoded picture, not from the negotiated format.
                var image = ImageDecoder.Decode(data.ToArray());
                return new CameraFrame(image.Width, image.Height, image.Pixels, index);
            }

            return new CameraFrame(format.Width, format.Height, Yuyv.ToRgba(data, format.Width, format.Height), index);
        }
        catch (Exception ex) when (ex is ImageDecodeException or ArgumentException)
        {
            // A damaged buffer costs one frame; the stream goes on.
            return null;
        }
    }

    private sealed class Webcam(string name, CaptureDevice device, VideoCharacteristics format) : ICameraDevice
    {
        public string Name => name;

        public int Width => format.Width;

        public int Height => format.Height;

        public Task StartAsync(CancellationToken cancellationToken) => device.StartAsync(cancellationToken);

        public Task StopAsync(CancellationToken cancellationToken) => device.StopAsync(cancellationToken);

        public async ValueTask DisposeAsync() => await device.DisposeAsync().ConfigureAwait(false);
    }
}
