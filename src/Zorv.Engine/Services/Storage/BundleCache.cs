using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Zorv.Engine.Core;
using Zorv.Engine.Routines;
using Zorv.Engine.Services.Network;

namespace Zorv.Engine.Services.Storage;

/// <summary>
/// The versioned bundle cache on disk: <see cref="Fetch"/> gives the stored copy of (address, version) when it is
/// complete and intact, and otherwise downloads the bundle and stores it under that version.
/// </summary>
/// <remarks>
/// Each entry is a data file and a sidecar recording the address, version, length and SHA-256 of the data; both are
/// written crash-safe (temp file, flush, rename), the data first. A download is held in memory and stored only when it
/// arrived whole; a bundle that turns out not to parse is taken out again with <see cref="Evict"/>, also while its
/// entry is still being written (the store then leaves it out). An entry is served only when the sidecar matches the data exactly, so a
/// torn, truncated or altered file is downloaded again, never served. Storing a version removes the other versions of
/// the same address. Temp files of writes that were killed are removed when the cache opens; one cache folder belongs
/// to one running program; the system temp folder's <see cref="StrayDownloads"/> of earlier runs are removed then too.
/// Call on the main thread; reading, hashing and writing run on the thread pool and the results arrive at a frame
/// boundary, like <see cref="WebRequest"/> results. The bytes reach the fetch's <c>arrived</c> hook first, on the
/// thread that has them, before they are stored: a parse need not wait for the disk or for a frame.
/// </remarks>
public sealed class BundleCache
{
    private const string DataExtension = ".bundle";
    private const string SidecarExtension = ".meta";

    private readonly HttpService http;
    private readonly Scene scene;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, PendingStore> storing = new(StringComparer.Ordinal);
    private int generation;

    public BundleCache(HttpService http, Scene scene, string folder)
    {
        this.http = http;
        this.scene = scene;
        Folder = Path.GetFullPath(folder);
        // Downloads of runs that were killed while the cache folder could not be used are left in the temp folder.
        var stray = StrayDownloads.RemoveLeftovers(Path.GetTempPath());
        if (stray > 0)
        {
            scene.Log.Info($"Bundle downloads: removed {stray} temporary files of earlier runs");
        }

        try
        {
            Directory.CreateDirectory(Folder);
            // Writes killed before their rename leave temp files that nothing else ever removes.
            var removed = AtomicFile.RemoveLeftoversUnder(Folder);
            if (removed > 0)
            {
                scene.Log.Info($"Bundle cache: removed {removed} temporary files of interrupted writes");
            }

            IsReady = true;
            if (Directory.Exists(RemovedFolder))
            {
                _ = Task.Run(DeleteRemovedLeftovers);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            scene.Log.Error($"Bundle cache folder {Folder} cannot be used; bundles are downloaded every time: {ex.Message}");
        }
    }

    /// <summary>The cache in the cache folder of <paramref name="paths"/>.</summary>
    public static BundleCache InCacheFolder(HttpService http, Scene scene, AppPaths paths) => new(http, scene, Path.Combine(paths.Cache, "bundles"));

    public string Folder { get; }

    /// <summary>True when the cache folder can be used.</summary>
    public bool IsReady { get; }

    /// <summary>Whether the last fetch that completed was served from the disk.</summary>
    public bool LastFetchFromCache { get; private set; }

    /// <summary>Gets the bundle at <paramref name="url"/> in <paramref name="version"/>, from the disk or the network.</summary>
    /// <param name="arrived">
    /// Runs on a pool thread with the whole bundle as soon as it is in memory (read from the disk and checked, or
    /// downloaded whole), before it is stored and before the request's <see cref="BundleRequest.Arrived"/>; never on a
    /// failure. Its exceptions are logged.
    /// </param>
    public BundleRequest Fetch(string url, int version, Action<byte[]>? arrived = null)
    {
        var request = new BundleRequest(url, version);
        var entry = EntryFor(url, version);
        var startedIn = Volatile.Read(ref generation);
        if (!IsReady)
        {
            Download(request, entry: null, startedIn, arrived);
            return request;
        }

        // Nothing stored: the download starts in this frame instead of after a look at the disk on the pool.
        if (!File.Exists(entry.Sidecar))
        {
            Download(request, entry, startedIn, arrived);
            return request;
        }

        _ = Task.Run(() =>
        {
            var (bytes, problem) = ReadEntry(entry, url, version);
            if (problem is not null)
            {
                scene.Log.Warn($"Bundle cache entry for {url} (version {version}) is damaged ({problem}); downloading again");
                entry.Delete();
            }
            else if (bytes is not null)
            {
                Hand(arrived, bytes);
            }

            scene.Post(() =>
            {
                if (bytes is not null)
                {
                    Finish(request, 200, bytes, error: null, fromCache: true);
                }
                else
                {
                    Download(request, entry, startedIn, arrived);
                }
            });
        });
        return request;
    }

    /// <summary>True when a sidecar for (address, version) exists; the data is checked only by <see cref="Fetch"/>.</summary>
    public bool IsCached(string url, int version) => File.Exists(EntryFor(url, version).Sidecar);

    /// <summary>Bytes the stored bundles take on disk (0 when the folder is missing); files vanishing meanwhile are skipped.</summary>
    public long SizeInBytes()
    {
        if (!Directory.Exists(Folder))
        {
            return 0;
        }

        long total = 0;
        try
        {
            foreach (var file in new DirectoryInfo(Folder).EnumerateFiles("*", SearchOption.AllDirectories))
            {
                try
                {
                    total += file.Length;
                }
                catch (IOException)
                {
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            scene.Log.Warn($"Bundle cache size not read: {ex.Message}");
        }

        return total;
    }

    /// <summary>Removes every stored bundle. Returns false (logged) when some entry could not be removed.</summary>
    /// <remarks>
    /// Bundles still downloading when this runs are not stored. The entries leave the cache folder at once (moved aside)
    /// and their files are deleted on the thread pool: deleting a large bundle keeps the disk busy for tens of
    /// milliseconds, and this runs in the frame that replaces a model.
    /// </remarks>
    public bool ClearAll()
    {
        Interlocked.Increment(ref generation);
        if (!Directory.Exists(Folder))
        {
            return true;
        }

        var ok = true;
        var removed = new List<string>();
        foreach (var directory in Directory.EnumerateDirectories(Folder))
        {
            try
            {
                var aside = Path.Combine(RemovedFolder, Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(RemovedFolder);
                Directory.Move(directory, aside);
                removed.Add(aside);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                ok &= DeleteFolder(directory, logged: true);
            }
        }

        if (removed.Count > 0)
        {
            _ = Task.Run(() => removed.ForEach(folder => DeleteFolder(folder, logged: true)));
        }

        return ok;
    }

    /// <summary>Where <see cref="ClearAll"/> moves entries until their files are deleted; beside the cache folder, on its disk.</summary>
    public string RemovedFolder => Folder + ".removed";

    /// <summary>Deletes what a clear moved aside but could not delete before the program ended.</summary>
    private void DeleteRemovedLeftovers()
    {
        try
        {
            foreach (var directory in Directory.EnumerateDirectories(RemovedFolder))
            {
                DeleteFolder(directory, logged: false);
            }
        }
        catch (DirectoryNotFoundException)
        {
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            scene.Log.Warn($"Bundle cache: removed entries in {RemovedFolder} not deleted: {ex.Message}");
        }
    }

    private bool DeleteFolder(string directory, bool logged)
    {
        try
        {
            Directory.Delete(directory, recursive: true);
            return true;
        }
        catch (DirectoryNotFoundException)
        {
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (logged)
            {
                scene.Log.Error($"Bundle cache entry {directory} could not be removed: {ex.Message}");
            }

            return false;
        }
    }

    /// <summary>
    /// Removes the stored copy of (<paramref name="url"/>, <paramref name="version"/>): a bundle that was whole but does
    /// not parse must not be served again, or the same model would fail on every tap, even after the server is mended.
    /// </summary>
    public void Evict(string url, int version)
    {
        var entry = EntryFor(url, version);
        if (storing.TryGetValue(entry.Data, out var pending))
        {
            // A store of this entry still being written finishes first and then leaves it out.
            lock (pending.Gate)
            {
                pending.Evicted = true;
            }
        }

        if (File.Exists(entry.Sidecar) || File.Exists(entry.Data))
        {
            entry.Delete();
            scene.Log.Info($"Bundle cache entry for {url} (version {version}) removed: the bundle cannot be used");
        }
    }

    /// <summary>
    /// Downloads the bundle into memory; once it is whole, hands it to <paramref name="arrived"/> and then stores it (the
    /// HTTP layer fails a body shorter than its announced length or longer than the bundle limit, so nothing partial is
    /// ever stored). The request sees the bytes at the next frame boundary and is done once the entry is written.
    /// </summary>
    private void Download(BundleRequest request, Entry? entry, int startedIn, Action<byte[]>? arrived)
    {
        var download = http.GetBundle(request.Url, bytes =>
        {
            // Known as being stored before anybody sees the bytes: an eviction after a failed parse must find it.
            var pending = entry is null ? null : storing[entry.Data] = new PendingStore();
            Hand(arrived, bytes);
            scene.Post(() => request.Arrive(bytes));
            if (entry is not null)
            {
                Store(entry, pending!, request.Url, request.Version, bytes, startedIn);
            }
        });
        request.Download = download;
        download.Completed += done => Finish(request, done.ResponseCode, done.Error is null ? done.Bytes : [], done.Error, fromCache: false);
    }

    private void Hand(Action<byte[]>? arrived, byte[] bytes)
    {
        try
        {
            arrived?.Invoke(bytes);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            scene.Log.Error($"Bundle hand-over failed: {ex.Message}");
        }
    }

    private void Finish(BundleRequest request, int code, byte[] bytes, string? error, bool fromCache)
    {
        LastFetchFromCache = fromCache;
        request.Complete(code, bytes, error, fromCache);
    }

    /// <summary>
    /// Writes the whole bundle into its entry, unless the cache was emptied since the fetch began or the entry was
    /// evicted meanwhile; a failure of the disk is logged and only costs the cached copy.
    /// </summary>
    private void Store(Entry entry, PendingStore pending, string url, int version, byte[] bytes, int startedIn)
    {
        // Beside the entry folders rather than in one: emptying the cache meanwhile (which removes the entry folders)
        // must not take the file still being written.
        var temp = AtomicFile.TempFor(Path.Combine(Folder, Path.GetFileName(entry.Folder) + "-" + Path.GetFileName(entry.Data)));
        try
        {
            if (pending.Evicted || Volatile.Read(ref generation) != startedIn)
            {
                return;
            }

            // The long part (writing, flushing, hashing) before the lock: an eviction waits only for the commit below.
            AtomicFile.WriteTemp(temp, bytes);
            var sidecar = new Sidecar(url, version, bytes.LongLength, Convert.ToHexStringLower(SHA256.HashData(bytes)));
            lock (pending.Gate)
            {
                if (pending.Evicted || Volatile.Read(ref generation) != startedIn)
                {
                    return;
                }

                // Data first, sidecar last: an entry without a sidecar is never served, so a crash in between is harmless.
                entry.Delete();
                Directory.CreateDirectory(entry.Folder);
                File.Move(temp, entry.Data, overwrite: true);
                AtomicFile.WriteAllBytes(entry.Sidecar, JsonSerializer.SerializeToUtf8Bytes(sidecar));
                entry.DeleteOtherVersions();

                // Emptied while this was written: what the emptying could not see must not stay behind.
                if (Volatile.Read(ref generation) != startedIn)
                {
                    entry.Delete();
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            scene.Log.Error($"Bundle {url} could not be stored in the cache: {ex.Message}");
        }
        finally
        {
            TryDelete(temp);
            storing.TryRemove(KeyValuePair.Create(entry.Data, pending));
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static (byte[]? Bytes, string? Problem) ReadEntry(Entry entry, string url, int version)
    {
        try
        {
            if (!File.Exists(entry.Sidecar))
            {
                return (null, File.Exists(entry.Data) ? "no sidecar" : null);
            }

            var sidecar = JsonSerializer.Deserialize<Sidecar>(File.ReadAllBytes(entry.Sidecar));
            if (sidecar is null || sidecar.Url != url || sidecar.Version != version || sidecar.Sha256 is null)
            {
                return (null, "sidecar does not describe this bundle");
            }

            if (!File.Exists(entry.Data))
            {
                return (null, "data file missing");
            }

            var bytes = File.ReadAllBytes(entry.Data);
            if (bytes.LongLength != sidecar.Length)
            {
                return (null, $"length {bytes.LongLength}, expected {sidecar.Length}");
            }

            if (!string.Equals(Convert.ToHexStringLower(SHA256.HashData(bytes)), sidecar.Sha256, StringComparison.OrdinalIgnoreCase))
            {
                return (null, "checksum mismatch");
            }

            return (bytes, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            return (null, ex.Message);
        }
    }

    private Entry EntryFor(string url, int version)
    {
        // The address is hashed into the folder name: addresses hold characters that are not valid in file names, and
        // an address can never name a path outside the cache.
        var key = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..32];
        var folder = Path.Combine(Folder, key);
        var stem = Path.Combine(folder, version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return new Entry(folder, stem + DataExtension, stem + SidecarExtension);
    }

    private sealed record Sidecar(string Url, int Version, long Length, string? Sha256);

    /// <summary>An entry being written; an eviction meanwhile waits for it and has it taken out again.</summary>
    private sealed class PendingStore
    {
        private volatile bool evicted;

        public Lock Gate { get; } = new();

        public bool Evicted
        {
            get => evicted;
            set => evicted = value;
        }
    }

    private sealed record Entry(string Folder, string Data, string Sidecar)
    {
        public void Delete()
        {
            TryDelete(Sidecar);
            TryDelete(Data);
        }

        public void DeleteOtherVersions()
        {
            foreach (var file in Directory.EnumerateFiles(Folder))
            {
                if (file != Data && file != Sidecar && !file.Contains(AtomicFile.TempMarker, StringComparison.Ordinal))
                {
                    TryDelete(file);
                }
            }
        }

        private static void TryDelete(string path)
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}

/// <summary>A fetch from the <see cref="BundleCache"/>; yield it in a routine like a <see cref="WebRequest"/>.</summary>
/// <remarks>Changes state only on the main thread at a frame boundary.</remarks>
public sealed class BundleRequest : IYieldInstruction
{
    internal BundleRequest(string url, int version)
    {
        Url = url;
        Version = version;
    }

    public string Url { get; }

    public int Version { get; }

    public bool IsDone { get; private set; }

    /// <summary>Null on success; otherwise the download's error text (see <see cref="WebRequest.Error"/>).</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status of the download; 200 for a copy served from the disk; 0 when nothing arrived.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The bundle's bytes; empty until <see cref="Arrived"/> and on failure.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>
    /// True once the whole bundle is in <see cref="Bytes"/>; its cache entry may still be being written until
    /// <see cref="IsDone"/>. Changes at a frame boundary.
    /// </summary>
    public bool Arrived { get; private set; }

    /// <summary>Waits until the bytes have arrived or the fetch is done (failed, or served from the disk).</summary>
    public IYieldInstruction UntilArrived => new ArrivalWait(this);

    /// <summary>True when the bytes came from the disk and no request was sent.</summary>
    public bool FromCache { get; private set; }

    /// <summary>How much of the download has arrived (0 … 1) while the server announced a length; null otherwise.</summary>
    public float? Progress => IsDone ? null : Download?.Progress;

    /// <summary>The download, once the bundle is not served from the disk.</summary>
    internal WebRequest? Download { get; set; }

    /// <summary>Raised on the main thread when the fetch is done.</summary>
    public event Action<BundleRequest>? Completed;

    bool IYieldInstruction.KeepWaiting => !IsDone;

    internal void Arrive(byte[] bytes)
    {
        if (!IsDone)
        {
            Bytes = bytes;
            Arrived = true;
        }
    }

    internal void Complete(int code, byte[] bytes, string? error, bool fromCache)
    {
        ResponseCode = code;
        Bytes = bytes;
        Arrived = error is null;
        Error = error;
        FromCache = fromCache;
        IsDone = true;
        Completed?.Invoke(this);
    }

    private sealed class ArrivalWait(BundleRequest request) : IYieldInstruction
    {
        bool IYieldInstruction.KeepWaiting => !request.Arrived && !request.IsDone;
    }
}
