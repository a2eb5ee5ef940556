/*
 * Runs a BundleCache against a loopback HTTP server and a temp folder, and checks what is served
 * from disk, what is downloaded again and which files stay behind. Serve sets the bytes the server
 * gives for a path, and Fetch steps the headless host until a request is done, because results are
 * published at frame boundaries. Disk hits and downloads are told apart by FromCache, by the count
 * of requests sent and by changing the served bytes between fetches. Reopening the cache over the
 * same folder plays the part of a program restart.
 */
using System.Text;
using Zorv.Engine.Services.Network;
using Zorv.Engine.Services.Storage;
using Zorv.Engine.Testing;
using Zorv.Engine.Tests.Services.Network;

namespace Zorv.Engine.Tests.Services.Storage;

public sealed class BundleCacheTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly HeadlessHost host = new();
    private readonly HttpService http;
    private readonly BundleCache cache;
    private readonly TinyHttpServer server;
    /// <summary>
    /// Bodies by request target. The server reads this while a test may be changing it, so both
    /// sides lock the dictionary.
    /// </summary>
    private readonly Dictionary<string, byte[]> files = [];

    public BundleCacheTests()
    {
        http = new HttpService(host.Scene);
        cache = new BundleCache(http, host.Scene, folder.File("bundles"));
        // The body is looked up for each request, so a later Serve changes the next answer. A
        // target that is not listed gets a 404 with an empty body.
        server = new TinyHttpServer(r =>
        {
            lock (files)
            {
                return files.TryGetValue(r.Target, out var body) ? Answer.Bytes(body) : new Answer(404, "Not Found", []);
            }
        });
        Serve("/model/0/android/chair.zorvm", Bundle("chair"));
    }

    public void Dispose()
    {
        // The server and the client stop before the folder goes, since the cache keeps its files
        // there.
        server.Dispose();
        http.Dispose();
        folder.Dispose();
    }

    private string ChairUrl => server.Url("/model/0/android/chair.zorvm");

    [Fact]
    public void The_second_fetch_of_an_address_and_version_comes_from_the_disk_without_a_request()
    {
        Assert.True(cache.IsReady);
        var first = Fetch(ChairUrl, 3);
        Assert.Null(first.Error);
        Assert.False(first.FromCache);
        Assert.Equal(Bundle("chair"), first.Bytes);
        Assert.Equal(1, http.SentCount);

        var second = Fetch(ChairUrl, 3);
        Assert.Null(second.Error);
        Assert.True(second.FromCache);
        Assert.True(cache.LastFetchFromCache);
        Assert.Equal(Bundle("chair"), second.Bytes);
        // The count is still 1 on the client side and the server also saw one request, so the
        // second fetch stayed off the network.
        Assert.Equal(1, http.SentCount);
        Assert.Single(server.Received);
    }

    /// <summary>
    /// Each name must match a case in the test below. A name without one would leave the entry
    /// intact, and the test would fail because the second fetch came from the disk.
    /// </summary>
    public static TheoryData<string> Damage => new()
    {
        "truncate data",
        "flip a byte",
        "append a byte",
        "empty data",
        "delete data",
        "delete sidecar",
        "garbage sidecar",
        "sidecar of another version",
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_entry_is_never_served_but_downloaded_again(string damage)
    {
        // Stores one entry, which is what lets Single find its data file; the sidecar has the same
        // name with .meta.
        Fetch(ChairUrl, 1);
        var data = Directory.GetFiles(cache.Folder, "*.bundle", SearchOption.AllDirectories).Single();
        var sidecar = Path.ChangeExtension(data, ".meta");
        switch (damage)
        {
            case "truncate data":
                using (var s = File.OpenWrite(data))
                {
                    s.SetLength(s.Length / 2);
                }

                break;
            case "flip a byte":
                var bytes = File.ReadAllBytes(data);
                // Flips the lowest bit of one byte, at index 1668 of 5005. The length stays the
                // same, so a check of the size alone would miss it.
                bytes[bytes.Length / 3] ^= 0x01;
                File.WriteAllBytes(data, bytes);
                break;
            case "append a byte":
                File.AppendAllText(data, "x");
                break;
            case "empty data":
                File.WriteAllBytes(data, []);
                break;
            case "delete data":
                File.Delete(data);
                break;
            case "delete sidecar":
                File.Delete(sidecar);
                break;
            case "garbage sidecar":
                File.WriteAllText(sidecar, "{\"Url\": ");
                break;
            case "sidecar of another version":
                // Relies on the sidecar holding "Version":1 without a space. If that form changed,
                // the replacement would do nothing and the entry would still be valid.
                File.WriteAllText(sidecar, File.ReadAllText(sidecar).Replace("\"Version\":1", "\"Version\":2", StringComparison.Ordinal));
                break;
        }

        // The server now has a newer build: a served stale or torn copy would show as the old bytes.
        Serve("/model/0/android/chair.zorvm", Bundle("chair, rebuilt"));
        var again = Fetch(ChairUrl, 1);

        Assert.Null(again.Error);
        Assert.False(again.FromCache);
        Assert.Equal(Bundle("chair, rebuilt"), again.Bytes);
        // One request filled the cache and one replaced the damaged entry.
        Assert.Equal(2, http.SentCount);

        // The fresh download replaced the damaged entry.
        var third = Fetch(ChairUrl, 1);
        Assert.True(third.FromCache);
        Assert.Equal(Bundle("chair, rebuilt"), third.Bytes);
        host.ThrowIfFaulted();
    }

    [Fact]
    public void Temp_files_of_interrupted_writes_are_gone_after_a_reopen_and_the_entry_is_still_served()
    {
        Fetch(ChairUrl, 3);
        var data = Directory.GetFiles(cache.Folder, "*.bundle", SearchOption.AllDirectories).Single();
        var entryFolder = Path.GetDirectoryName(data)!;
        // What a write killed between creating its temp file and the rename leaves behind, next to live entries and alone.
        var leftovers = new[]
        {
            data + ".tmp-0badc0de",
            Path.ChangeExtension(data, ".meta") + ".tmp-12345678",
            Path.Combine(entryFolder, "4.bundle.tmp-feedbeef"),
            Path.Combine(cache.Folder, "0123456789abcdef0123456789abcdef", "3.bundle.tmp-00000000"),
        };
        foreach (var leftover in leftovers)
        {
            // The last leftover lies in an entry folder that does not exist yet, so the parent is
            // created first.
            Directory.CreateDirectory(Path.GetDirectoryName(leftover)!);
            File.WriteAllBytes(leftover, new byte[1000]);
        }

        // No frame is stepped before the checks that follow, so the temp files must be gone by the
        // time the constructor returns.
        var reopened = new BundleCache(http, host.Scene, cache.Folder);

        Assert.All(leftovers, l => Assert.False(File.Exists(l), l));
        Assert.Empty(Directory.GetFiles(cache.Folder, "*.tmp-*", SearchOption.AllDirectories));
        var again = reopened.Fetch(ChairUrl, 3);
        Assert.True(RealTime.StepUntil(host, () => again.IsDone));
        Assert.True(again.FromCache);
        Assert.Equal(Bundle("chair"), again.Bytes);
    }

    [Fact]
    public void Opening_a_cache_removes_temp_folder_downloads_of_a_killed_run_and_keeps_a_running_ones()
    {
        // Downloads land in the system temp folder when the cache folder cannot be used; no process has id 2^31-1.
        var killed = Path.Combine(Path.GetTempPath(), $"{StrayDownloads.Prefix}{int.MaxValue}-{Guid.NewGuid():N}");
        // This name belongs to the current process, which is alive, so opening a cache must leave
        // the file alone.
        var running = StrayDownloads.NewPath(Path.GetTempPath());
        File.WriteAllBytes(killed, new byte[1000]);
        File.WriteAllBytes(running, new byte[1000]);
        try
        {
            _ = new BundleCache(http, host.Scene, cache.Folder);

            Assert.False(File.Exists(killed));
            Assert.True(File.Exists(running));
        }
        finally
        {
            // These files are in the shared system temp folder, which Dispose does not clean.
            // File.Delete accepts a file that is already gone, so the order of events does not
            // matter.
            File.Delete(killed);
            File.Delete(running);
        }
    }

    [Fact]
    public void Another_version_of_the_same_address_is_downloaded_and_replaces_the_old_one()
    {
        Fetch(ChairUrl, 1);
        Serve("/model/0/android/chair.zorvm", Bundle("chair v2"));

        var v2 = Fetch(ChairUrl, 2);
        Assert.False(v2.FromCache);
        Assert.Equal(Bundle("chair v2"), v2.Bytes);
        Assert.True(Fetch(ChairUrl, 2).FromCache);

        // An address keeps one version at a time: storing version 2 dropped version 1, so asking
        // for 1 again costs a third request.
        Assert.False(cache.IsCached(ChairUrl, 1));
        Assert.False(Fetch(ChairUrl, 1).FromCache);
        Assert.Equal(3, http.SentCount);
    }

    [Fact]
    public void Different_addresses_are_kept_apart()
    {
        Serve("/model/7/android/sofa.zorvm", Bundle("sofa"));
        Fetch(ChairUrl, 1);
        // Both use version 1, so the address is all that separates the two entries.
        Fetch(server.Url("/model/7/android/sofa.zorvm"), 1);

        Assert.Equal(Bundle("chair"), Fetch(ChairUrl, 1).Bytes);
        Assert.Equal(Bundle("sofa"), Fetch(server.Url("/model/7/android/sofa.zorvm"), 1).Bytes);
        Assert.Equal(2, http.SentCount);
    }

    [Fact]
    public void Clear_all_removes_every_entry()
    {
        Serve("/model/7/android/sofa.zorvm", Bundle("sofa"));
        Fetch(ChairUrl, 1);
        Fetch(server.Url("/model/7/android/sofa.zorvm"), 4);

        Assert.True(cache.ClearAll());

        // The folder must be empty as soon as ClearAll returns, even though the files themselves
        // are deleted later.
        Assert.Empty(Directory.EnumerateFileSystemEntries(cache.Folder));
        Assert.False(Fetch(ChairUrl, 1).FromCache);
        Assert.Equal(3, http.SentCount);

        // The files follow on the pool; the chair's new entry, stored meanwhile, is not among them.
        Assert.True(RealTime.StepUntil(host, () => !Directory.EnumerateFileSystemEntries(cache.RemovedFolder).Any()));
        Assert.True(Fetch(ChairUrl, 1).FromCache);
    }

    [Fact]
    public void Entries_a_clear_left_behind_when_the_program_ended_are_deleted_when_the_cache_opens_again()
    {
        Fetch(ChairUrl, 1);
        var leftover = Path.Combine(cache.RemovedFolder, "0123");
        Directory.CreateDirectory(leftover);
        // Imitates a run that ended after moving an entry aside but before deleting it.
        File.WriteAllBytes(Path.Combine(leftover, "1.bundle"), Bundle("chair"));

        var reopened = new BundleCache(http, host.Scene, cache.Folder);

        // This deletion runs in the background, so the test polls for it rather than checking
        // straight after the constructor.
        Assert.True(RealTime.StepUntil(host, () => !Directory.Exists(leftover)));
        Assert.True(reopened.IsCached(ChairUrl, 1));
    }

    [Fact]
    public void A_bundle_still_downloading_when_the_cache_is_cleared_is_not_stored()
    {
        // Holds back the answer until the test has cleared the cache.
        var release = new TaskCompletionSource();
        using var slow = new TinyHttpServer(async _ =>
        {
            await release.Task;
            return Answer.Bytes(Bundle("slow"));
        });
        var request = cache.Fetch(slow.Url("/b.zorvm"), 1);
        // Waits until the server has the request, so that the clear falls in the middle of the
        // download and not before it.
        Assert.True(RealTime.StepUntil(host, () => !slow.Received.IsEmpty));

        cache.ClearAll();
        release.SetResult();
        Assert.True(RealTime.StepUntil(host, () => request.IsDone));

        // The clear affects storage alone: the caller still gets the whole bundle without an
        // error.
        Assert.Null(request.Error);
        Assert.Equal(Bundle("slow"), request.Bytes);
        Assert.False(cache.IsCached(slow.Url("/b.zorvm"), 1));
    }

    [Fact]
    public void A_failed_download_reports_the_error_and_stores_nothing()
    {
        var missing = Fetch(server.Url("/model/0/android/none.zorvm"), 1);
        Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);
        Assert.Equal(404, missing.ResponseCode);
        Assert.Empty(missing.Bytes);
        Assert.False(cache.IsCached(server.Url("/model/0/android/none.zorvm"), 1));

        // Nothing answers at this address, so there is an error but no HTTP status, and the
        // response code is 0.
        var refused = Fetch(TinyHttpServer.RefusedUrl("/x.zorvm"), 1);
        Assert.NotNull(refused.Error);
        Assert.Equal(0, refused.ResponseCode);
        Assert.Empty(Directory.GetFiles(cache.Folder, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task A_download_cut_short_on_the_wire_is_an_error_and_is_never_stored_or_served()
    {
        // A server that promises the whole bundle, sends a third of it and hangs up.
        var whole = Bundle("chair");
        // TinyHttpServer sends a Content-Length that fits its body, so a short answer needs a bare
        // listener. Port 0 lets the system choose a free port.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var serving = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var seen = new List<byte>();
            var one = new byte[1];
            // Reads byte by byte up to the blank line that ends the request head. The count check
            // guards the index from the end, and a read of 0 bytes stops the loop if the client
            // hangs up.
            while (!(seen.Count >= 4 && seen[^4] == '\r' && seen[^3] == '\n' && seen[^2] == '\r' && seen[^1] == '\n') && await stream.ReadAsync(one) == 1)
            {
                seen.Add(one[0]);
            }

            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: {whole.Length}\r\nConnection: close\r\n\r\n"));
            // Sends 1668 of the promised 5005 bytes; leaving the block then disposes the client
            // and closes the connection.
            await stream.WriteAsync(whole.AsMemory(0, whole.Length / 3));
            await stream.FlushAsync();
        });
        var url = $"http://127.0.0.1:{port}/model/0/android/chair.zorvm";

        var cut = Fetch(url, 1);
        // Awaited so that an exception on the server side fails the test instead of being lost.
        await serving;

        Assert.NotNull(cut.Error);
        Assert.Empty(cut.Bytes);
        Assert.False(cache.IsCached(url, 1));
        Assert.Empty(Directory.GetFiles(cache.Folder, "*", SearchOption.AllDirectories));
        host.ThrowIfFaulted();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_whole_bundle_is_handed_over_off_the_main_thread_before_the_fetch_is_seen_done(bool stored)
    {
        // With an entry stored first, the same checks cover a load from disk; without one they
        // cover a download.
        if (stored)
        {
            Fetch(ChairUrl, 1);
        }

        // Tuple is a reference type, so a single volatile write publishes the bytes and the thread
        // check together.
        Tuple<byte[], bool>? handed = null;
        var main = Environment.CurrentManagedThreadId;
        var request = cache.Fetch(ChairUrl, 1, bytes => Volatile.Write(ref handed, Tuple.Create(bytes, Environment.CurrentManagedThreadId == main)));

        // No frame has run: the hand-over does not wait for one.
        Assert.True(RealTime.WaitFor(() => Volatile.Read(ref handed) is not null));
        var (bytes, onMainThread) = handed!;
        Assert.Equal(Bundle("chair"), bytes);
        Assert.False(onMainThread);
        // The bytes are already out, yet the request must not look arrived or done until a frame
        // runs.
        Assert.False(request.Arrived);
        Assert.False(request.IsDone);

        Assert.True(RealTime.StepUntil(host, () => request.IsDone));
        // The request holds the very array that was handed over, so a callback that changed it
        // would change the result too.
        Assert.Same(bytes, request.Bytes);
        Assert.Equal(stored, request.FromCache);
        Assert.True(cache.IsCached(ChairUrl, 1));
    }

    [Fact]
    public void Nothing_is_handed_over_for_a_failed_download()
    {
        var handed = false;
        var missing = cache.Fetch(server.Url("/model/0/android/none.zorvm"), 1, _ => handed = true);
        Assert.True(RealTime.StepUntil(host, () => missing.IsDone));

        Assert.NotNull(missing.Error);
        Assert.False(missing.Arrived);
        // Checked once the request is done, because a hand-over would come before that point.
        Assert.False(handed);
    }

    [Fact]
    public void A_bundle_evicted_while_its_entry_is_still_being_written_is_not_left_in_the_cache()
    {
        // The hand-over runs before the store: an eviction there comes while the entry is still to be written.
        var request = cache.Fetch(ChairUrl, 1, _ => cache.Evict(ChairUrl, 1));
        // The eviction runs inside the hand-over, when there is no entry to delete yet, so the
        // later store has to take it into account.
        Assert.True(RealTime.StepUntil(host, () => request.IsDone));

        Assert.Null(request.Error);
        Assert.Equal(Bundle("chair"), request.Bytes);
        Assert.False(cache.IsCached(ChairUrl, 1));
        // Covers data files, sidecars and temp files alike, so a half-undone store would show up
        // here.
        Assert.Empty(Directory.GetFiles(cache.Folder, "*", SearchOption.AllDirectories));
        Assert.False(Fetch(ChairUrl, 1).FromCache);
    }

    [Fact]
    public void The_result_of_a_cache_load_also_waits_for_a_frame_boundary()
    {
        Fetch(ChairUrl, 1);
        var fromDisk = cache.Fetch(ChairUrl, 1);
        using (var pause = new ManualResetEventSlim())
        {
            // The event is never set, so this just waits 200 ms of real time. It gives the disk
            // load time to finish while no frame runs.
            pause.Wait(200);
        }

        Assert.False(fromDisk.IsDone);
        Assert.True(RealTime.StepUntil(host, () => fromDisk.IsDone));
        Assert.True(fromDisk.FromCache);
    }

    /// <summary>
    /// Steps frames until the request is done and returns it, failed or not, so callers check Error
    /// themselves. The assertion fails the test if StepUntil gives up first.
    /// </summary>
    private BundleRequest Fetch(string url, int version)
    {
        var request = cache.Fetch(url, version);
        Assert.True(RealTime.StepUntil(host, () => request.IsDone));
        return request;
    }

    private void Serve(string path, byte[] body)
    {
        lock (files)
        {
            files[path] = body;
        }
    }

    /// <summary>Bundle-like bytes: a name and a few kilobytes of varied binary data.</summary>
    private static byte[] Bundle(string name) =>
        Encoding.UTF8.GetBytes(name).Concat(Enumerable.Range(0, 5000).Select(i => (byte)((i * 31) ^ name.Length))).ToArray();
}
