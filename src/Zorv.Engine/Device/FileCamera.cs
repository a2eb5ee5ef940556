/*
 * Plays picture files as if they were a camera's stream. OpenAsync lists the files, decodes the
 * first and hands both to a FileCameraDevice; StartAsync then runs a background loop that takes
 * one slot per timer tick, gets its frame from the cache or the disk and passes it to the onFrame
 * callback. StopAsync cancels that loop and waits for it. The cache, its byte count and the set of
 * broken slots are used only by the loop once the device is built, so they need no lock.
 */
using Zorv.Engine.Imaging;

namespace Zorv.Engine.Device;

/// <summary>
/// The camera that stands in where no webcam is (tests, automation, machines without one): one picture, or a folder
/// of pictures played in name order in a loop, at <see cref="FramesPerSecond"/>.
/// </summary>
/// <remarks>
/// Frames are read and decoded on the camera's own thread, like a webcam's; decoded frames are kept while they fit in
/// <see cref="CacheBytes"/>, so a short loop is decoded once. Files that are not pictures are skipped (reported once).
/// </remarks>
public sealed class FileCameraService(string path, float framesPerSecond = FileCameraService.DefaultFramesPerSecond, Action<string>? log = null) : ICameraService
{
    public const float DefaultFramesPerSecond = 15f;

    /// <summary>Most frames a folder may hold.</summary>
    public const int MaxFrames = 2000;

    /// <summary>Largest frame file read.</summary>
    public const long MaxFrameBytes = 32L * 1024 * 1024;

    /// <summary>Decoded frames kept in memory, in bytes.</summary>
    public const long CacheBytes = 256L * 1024 * 1024;

    /// <summary>
    /// Compared with an extension already put in lower case, so entries must be lower case; "A.PNG"
    /// matches.
    /// </summary>
    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];

    public string Path { get; } = path;

    /// <summary>
    /// Zero, a negative number or NaN falls back to the default, which keeps the division for the
    /// loop's period valid.
    /// </summary>
    public float FramesPerSecond { get; } = framesPerSecond > 0 ? framesPerSecond : DefaultFramesPerSecond;

    /// <summary>
    /// Looks at the disk on each call and gives one name for the whole folder, or none when there
    /// is nothing to play.
    /// </summary>
    public IReadOnlyList<string> DeviceNames() => Files().Count > 0 ? [$"file camera {Path}"] : [];

    /// <summary>
    /// Missing or unreadable pictures come back as a failed result, not as an exception; only a
    /// null callback throws.
    /// </summary>
    public Task<CameraOpenResult> OpenAsync(int width, int height, Action<CameraFrame> onFrame, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(onFrame);
        var files = Files();
        if (files.Count == 0)
        {
            return Task.FromResult(CameraOpenResult.Failed(CameraFailure.PicturesMissing, Path));
        }

        // The first frame sets the format, like a webcam's chosen size.
        CameraFrame first;
        // Decoded before the method returns, on the caller's thread. The frame is passed on to the
        // device, so this work is not repeated.
        try
        {
            first = Decode(files[0], 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ImageDecodeException)
        {
            return Task.FromResult(CameraOpenResult.Failed(CameraFailure.PictureUnreadable, ex.Message));
        }

        return Task.FromResult(new CameraOpenResult(new FileCameraDevice(this, files, first, onFrame), null));
    }

    /// <summary>
    /// A path to a single file is taken whatever its extension; the filter applies only to folders,
    /// whose subfolders are not searched. Ordinal order compares characters, so "10.png" plays
    /// before "2.png".
    /// </summary>
    internal List<string> Files()
    {
        if (File.Exists(Path))
        {
            return [Path];
        }

        if (!Directory.Exists(Path))
        {
            return [];
        }

        return Directory.EnumerateFiles(Path)
            .Where(f => PictureExtensions.Contains(System.IO.Path.GetExtension(f).ToLowerInvariant()))
            .Order(StringComparer.Ordinal)
            .Take(MaxFrames)
            .ToList();
    }

    internal static CameraFrame Decode(string file, long index)
    {
        // The size is checked before reading, so an oversized file is never loaded. It raises the
        // same exception as a bad picture, which both callers already handle.
        var info = new FileInfo(file);
        if (info.Length > MaxFrameBytes)
        {
            throw new ImageDecodeException($"{file} is too large for a camera frame ({info.Length} bytes)");
        }

        var image = ImageDecoder.Decode(File.ReadAllBytes(file));
        return new CameraFrame(image.Width, image.Height, image.Pixels, index);
    }

    internal void Report(string message) => log?.Invoke(message);

    private sealed class FileCameraDevice(FileCameraService owner, List<string> files, CameraFrame first, Action<CameraFrame> onFrame) : ICameraDevice
    {
        /// <summary>
        /// Slot 0 starts with the frame decoded on opening, and its bytes count towards the limit
        /// from the start.
        /// </summary>
        private readonly Dictionary<int, CameraFrame> cache = new() { [0] = first };
        private readonly HashSet<int> broken = [];
        private long cached = first.Pixels.Length;
        private CancellationTokenSource? running;
        private Task loop = Task.CompletedTask;

        public string Name => $"file camera {owner.Path}";

        public int Width => first.Width;

        public int Height => first.Height;

        public Task StartAsync(CancellationToken cancellationToken)
        {
            if (running is not null)
            {
                return Task.CompletedTask;
            }

            // Linked, so the loop ends either through StopAsync or when the caller's token is
            // cancelled.
            running = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            var token = running.Token;
            loop = Task.Run(() => RunAsync(token), CancellationToken.None);
            return Task.CompletedTask;
        }

        /// <summary>
        /// Waits for the loop to end, so no frame is delivered after this completes. Cancellation
        /// is the expected ending and is swallowed; another exception, such as one thrown by
        /// onFrame, surfaces here.
        /// </summary>
        public async Task StopAsync(CancellationToken cancellationToken)
        {
            if (running is null)
            {
                return;
            }

            await running.CancelAsync().ConfigureAwait(false);
            try
            {
                await loop.ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
        }

        public async ValueTask DisposeAsync()
        {
            // The loop must have ended before the source of its token is disposed.
            await StopAsync(CancellationToken.None).ConfigureAwait(false);
            running?.Dispose();
            running = null;
        }

        private async Task RunAsync(CancellationToken token)
        {
            // At 15 frames per second this is about 67 ms. A slow decode does not build up a
            // backlog, as the timer merges missed ticks into one.
            var period = TimeSpan.FromSeconds(1 / owner.FramesPerSecond);
            using var timer = new PeriodicTimer(period);
            long index = 0;
            while (!token.IsCancellationRequested)
            {
                // The index keeps rising while the slot wraps: with 3 files, index 7 plays slot 1.
                // Skipped slots use up a number too, so the stream's numbering can have gaps.
                var slot = (int)(index % files.Count);
                if (Frame(slot, index) is { } frame)
                {
                    onFrame(frame);
                }
                else if (broken.Count == files.Count)
                {
                    owner.Report($"No picture of the file camera can be read: {owner.Path}");
                    return;
                }

                index++;
                // The wait comes after the delivery, so the first frame goes out at once.
                // Cancelling makes it throw, which StopAsync catches.
                if (!await timer.WaitForNextTickAsync(token).ConfigureAwait(false))
                {
                    return;
                }
            }
        }

        private CameraFrame? Frame(int slot, long index)
        {
            if (cache.TryGetValue(slot, out var known))
            {
                // The copy has a new index but shares the cached pixel array, so a receiver that
                // wrote to the pixels would spoil later rounds.
                return known with { Index = index };
            }

            if (broken.Contains(slot))
            {
                return null;
            }

            try
            {
                var frame = Decode(files[slot], index);
                // A frame that does not fit is still returned, but is decoded again each round. At
                // 1920 × 1080 a frame takes 8,294,400 bytes, so 32 of them fit.
                if (cached + frame.Pixels.Length <= CacheBytes)
                {
                    cache[slot] = frame;
                    cached += frame.Pixels.Length;
                }

                return frame;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ImageDecodeException)
            {
                // Remembered so that later rounds neither retry the file nor report it again.
                broken.Add(slot);
                owner.Report($"File camera skips {files[slot]}: {ex.Message}");
                return null;
            }
        }
    }
}
