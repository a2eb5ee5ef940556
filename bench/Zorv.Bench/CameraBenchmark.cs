using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Zorv.Desktop.Raylib;
using Zorv.Engine.Device;
using Zorv.Engine.Imaging;
using Zorv.Engine.Testing;
using Zorv.Viewer.Viewing;
using RL = Raylib_cs.Raylib;
using EngineTexture = Zorv.Engine.Rendering.Texture2D;

namespace Zorv.Bench;

/// <summary>
/// The camera path at 1280 × 960: the cost of one frame (MJPEG or YUYV decode on the camera's thread, then the main
/// thread's take from the mailbox, the texture's pixels and the desktop's GPU upload through <see cref="GpuCache"/>),
/// against the 33.3 ms between frames of a 30 fps camera; and a run of a 30 fps camera into the real
/// <see cref="LiveCameraTexture"/> with a main loop at 60 and at 20 frames a second, counting the frames dropped.
/// </summary>
/// <remarks>
/// The GPU upload needs a display (run under xvfb-run for it); without one the upload is left out and the figures say
/// so. Under Xvfb the GL is Mesa's software renderer, whose upload is a copy in main memory, not a transfer to a card.
/// </remarks>
public static class CameraBenchmark
{
    public const int Width = DeviceCameraController.RequestedWidth;
    public const int Height = DeviceCameraController.RequestedHeight;
    public const double InputFps = 30;
    public const double FrameIntervalMs = 1000 / InputFps;
    public const int Samples = 60;
    public const double RunSeconds = 6;

    public static int Run(TextWriter output)
    {
        var picture = CameraLikePicture(Width, Height);
        var jpeg = JpegEncoder.Encode(picture, Width, Height, 85);
        var yuyv = YuyvFrame(Width, Height);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Camera frames {Width}x{Height}: MJPEG {jpeg.Length / 1024} KiB (quality 85), YUYV {yuyv.Length / 1024} KiB"));

        // The camera's thread: the two formats a webcam delivers, decoded as the webcam service decodes them.
        _ = ImageDecoder.Decode(jpeg);
        _ = Yuyv.ToRgba(yuyv, Width, Height);
        var mjpeg = Time(() => ImageDecoder.Decode(jpeg));
        var yuyvDecode = Time(() => Yuyv.ToRgba(yuyv, Width, Height));
        output.WriteLine(mjpeg.Describe("MJPEG decode (camera thread)"));
        output.WriteLine(yuyvDecode.Describe("YUYV to RGBA (camera thread)"));

        var window = OpenHiddenWindow(output);
        try
        {
            using var cache = window ? new GpuCache(new Zorv.Engine.Core.Log()) : null;
            var texture = new EngineTexture(Width, Height, picture) { Mipmaps = false };
            var frames = new[] { picture, Yuyv.ToRgba(yuyv, Width, Height) };
            var n = 0;
            void Upload()
            {
                texture.SetPixels(frames[n++ % 2]);
                cache?.Texture(texture, cache.White);
            }

            Upload();
            var upload = Time(Upload);
            var uploadName = window ? $"texture pixels + GPU upload (main thread; GL: {GlInfo.Renderer() ?? "unknown"})" : "texture pixels only (main thread; NO GPU upload: no display)";
            output.WriteLine(upload.Describe(uploadName));
            foreach (var (name, decode) in new[] { ("MJPEG", mjpeg), ("YUYV", yuyvDecode) })
            {
                var total = decode.MedianMs + upload.MedianMs;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {name} frame, decode + {(window ? "upload" : "pixels")}: {total:0.0} ms median, {total / FrameIntervalMs:0.00} of the {FrameIntervalMs:0.0} ms between frames at {InputFps:0} fps; main thread's share {upload.MedianMs / FrameIntervalMs:0.00}"));
            }

            var ok = mjpeg.MedianMs < FrameIntervalMs && yuyvDecode.MedianMs < FrameIntervalMs;
            foreach (var mainFps in new[] { 60, 20 })
            {
                var run = ThirtyFpsRun(jpeg, mainFps, cache);
                output.WriteLine(run.Describe(mainFps));
                ok &= mainFps < InputFps || run.DroppedShare < 0.05;
            }

            return ok ? 0 : 1;
        }
        finally
        {
            if (window)
            {
                RL.CloseWindow();
            }
        }
    }

    private sealed record Timing(double MedianMs, double P95Ms)
    {
        public string Describe(string name) => string.Create(CultureInfo.InvariantCulture,
            $"  {name,-88} median {MedianMs,6:0.00} ms, p95 {P95Ms,6:0.00} ms");
    }

    private sealed record RunResult(long Offered, long CameraSkipped, long Dropped, long Shown, double Seconds, int MainFrames)
    {
        /// <summary>Camera frames never shown: skipped by a busy camera thread, or replaced in the mailbox before a frame took them.</summary>
        public double DroppedShare => Offered + CameraSkipped == 0 ? 1 : (double)(CameraSkipped + Dropped) / (Offered + CameraSkipped);

        public string Describe(int mainFps) => string.Create(CultureInfo.InvariantCulture,
            $"  30 fps MJPEG camera, main loop at {mainFps} fps for {Seconds:0.0} s ({MainFrames} frames): {Offered + CameraSkipped} frames came, " +
            $"{CameraSkipped} skipped by the camera thread, {Dropped} replaced in the mailbox, {Shown} shown; dropped {DroppedShare:P1}");
    }

    private static Timing Time(Action action)
    {
        var times = new double[Samples];
        for (var i = 0; i < Samples; i++)
        {
            var start = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        Array.Sort(times);
        return new Timing(times[Samples / 2], times[(int)(Samples * 0.95)]);
    }

    /// <summary>
    /// The real camera texture fed by a camera that delivers an MJPEG frame every 33.3 ms and decodes it on its own
    /// thread (a frame whose turn comes while the previous one is still decoding is skipped, as a webcam driver does),
    /// with the main loop taking the newest frame and uploading it at <paramref name="mainFps"/>.
    /// </summary>
    private static RunResult ThirtyFpsRun(byte[] jpeg, int mainFps, GpuCache? cache)
    {
        var host = new HeadlessHost();
        var camera = new TimedMjpegCamera(jpeg);
        var live = new LiveCameraTexture(host.Scene, camera, Width, Height);
        live.Play();
        var clock = Stopwatch.StartNew();
        SpinWait.SpinUntil(() => live.FramesDelivered > 0, TimeSpan.FromSeconds(5));

        var startOffered = live.FramesDelivered;
        var startDropped = live.FramesDropped;
        var startSkipped = camera.Skipped;
        long shown = 0;
        var frames = 0;
        clock.Restart();
        var period = 1.0 / mainFps;
        while (clock.Elapsed.TotalSeconds < RunSeconds)
        {
            var due = (frames + 1) * period;
            host.Step();
            if (live.Update())
            {
                shown++;
                cache?.Texture(live.Texture, cache.White);
            }

            frames++;
            SpinWait.SpinUntil(() => clock.Elapsed.TotalSeconds >= due);
        }

        var seconds = clock.Elapsed.TotalSeconds;
        var result = new RunResult(live.FramesDelivered - startOffered, camera.Skipped - startSkipped, live.FramesDropped - startDropped, shown, seconds, frames);
        live.Stop();
        return result;
    }

    /// <summary>A camera that delivers the same MJPEG frame 30 times a second, decoding each on its own thread.</summary>
    private sealed class TimedMjpegCamera(byte[] jpeg) : ICameraService
    {
        private long skipped;

        public byte[] Jpeg => jpeg;

        public long Skipped => Interlocked.Read(ref skipped);

        public IReadOnlyList<string> DeviceNames() => ["timed MJPEG camera"];

        public Task<CameraOpenResult> OpenAsync(int width, int height, Action<CameraFrame> onFrame, CancellationToken cancellationToken) =>
            Task.FromResult(new CameraOpenResult(new Device(this, onFrame), null));

        private sealed class Device(TimedMjpegCamera owner, Action<CameraFrame> onFrame) : ICameraDevice
        {
            private CancellationTokenSource? running;
            private Task loop = Task.CompletedTask;

            public string Name => "timed MJPEG camera";

            public int Width => CameraBenchmark.Width;

            public int Height => CameraBenchmark.Height;

            public Task StartAsync(CancellationToken cancellationToken)
            {
                running = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
                var token = running.Token;
                loop = Task.Factory.StartNew(() => Deliver(token), TaskCreationOptions.LongRunning);
                return Task.CompletedTask;
            }

            public async Task StopAsync(CancellationToken cancellationToken)
            {
                if (running is not null)
                {
                    await running.CancelAsync();
                    await loop;
                }
            }

            public async ValueTask DisposeAsync()
            {
                await StopAsync(CancellationToken.None);
                running?.Dispose();
            }

            private void Deliver(CancellationToken token)
            {
                var clock = Stopwatch.StartNew();
                long index = 0;
                while (!token.IsCancellationRequested)
                {
                    var image = ImageDecoder.Decode(owner.Jpeg);
                    onFrame(new CameraFrame(image.Width, image.Height, image.Pixels, index));

                    // The next frame is the one whose time comes after this decode; those whose time passed meanwhile are lost.
                    var next = (long)Math.Floor(clock.Elapsed.TotalMilliseconds / FrameIntervalMs) + 1;
                    Interlocked.Add(ref owner.skipped, Math.Max(0, next - index - 1));
                    index = next;
                    SpinWait.SpinUntil(() => token.IsCancellationRequested || clock.Elapsed.TotalMilliseconds >= next * FrameIntervalMs);
                }
            }
        }
    }

    private static bool OpenHiddenWindow(TextWriter output)
    {
        if (DisplayCheck.Problem() is { } problem)
        {
            output.WriteLine($"  GPU upload not measured: {problem}");
            return false;
        }

        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(640, 480, "camera benchmark");
        if (!RL.IsWindowReady())
        {
            output.WriteLine("  GPU upload not measured: no OpenGL window could be opened");
            return false;
        }

        return true;
    }

    /// <summary>A picture with a camera's content: smooth shading, edges and sensor noise, so JPEG has work to do.</summary>
    private static byte[] CameraLikePicture(int width, int height)
    {
        var random = new Random(13);
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                var stripe = ((x / 40) + (y / 40)) % 2 == 0 ? 40 : 0;
                var noise = random.Next(-12, 13);
                rgba[i] = (byte)Math.Clamp((x * 200 / width) + stripe + noise, 0, 255);
                rgba[i + 1] = (byte)Math.Clamp((y * 180 / height) + noise, 0, 255);
                rgba[i + 2] = (byte)Math.Clamp(120 + stripe - noise, 0, 255);
                rgba[i + 3] = 255;
            }
        }

        return rgba;
    }

    private static byte[] YuyvFrame(int width, int height)
    {
        var random = new Random(7);
        var data = new byte[width * height * 2];
        random.NextBytes(data);
        return data;
    }
}
