/*
 * Measures the peak memory of the viewer's main screen while it shows and scrolls a very large
 * catalog. The same program plays three parts, chosen by its arguments: without a known argument
 * RunAsync is the parent, which starts a "serve" child, waits until it answers, then runs one
 * "measure" child per catalog and passes on its output. Serve answers list and picture requests
 * over loopback HTTP. Measure builds the screen in a headless host, waits for all slots, scrolls
 * along a fixed plan and turns the peak working set into an exit code, which the parent combines
 * into its own.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using System.Text;
using Zorv.Engine.Services;
using Zorv.Engine.Services.Network;
using Zorv.Engine.Services.Storage;
using Zorv.Engine.Testing;
using Zorv.Engine.UI;
using Zorv.Server.Content;
using Zorv.Viewer.Net;
using Zorv.Viewer.Shell;

namespace Zorv.Bench;

/// <summary>
/// Peak memory of the viewer with a 10,000-model catalog and with a 10,000-textile catalog shown and scrolled from the
/// top to the bottom and back, each in a new process of its own (the real main screen in the headless host, paced at
/// 60 frames a second). The catalogs come from a loopback server in a third process that makes the lists and serves
/// 256² JPEG pictures (a few variants). Target: a peak working set under 600 MB each.
/// </summary>
public static class CatalogMemoryBenchmark
{
    /// <summary>
    /// Both children depend on this count: Serve makes lists of this length and Measure waits until
    /// as many slots exist.
    /// </summary>
    public const int Entries = 10_000;
    public const int PictureSize = 256;
    public const long TargetMiB = 600;

    public static async Task<int> RunAsync(TextWriter output, string[] args)
    {
        // A child of this program enters here with the arguments Child gave it, so these patterns
        // and the calls to Child must agree.
        if (args is ["serve", var port])
        {
            return Serve(int.Parse(port, CultureInfo.InvariantCulture));
        }

        if (args is ["measure", var which, var address])
        {
            return Measure(which, address, output);
        }

        var freePort = FreePort();
        using var server = Child("serve", freePort.ToString(CultureInfo.InvariantCulture));
        var baseAddress = $"http://127.0.0.1:{freePort}/zorv_viewer";
        await WaitForServerAsync(baseAddress);
        var verdict = 0;
        try
        {
            foreach (var kind in new[] { "models", "textiles" })
            {
                // Child hands this process back not yet started, because redirection has to be set
                // before Start.
                using var run = Child("measure", kind, baseAddress);
                run.StartInfo.RedirectStandardOutput = true;
                run.Start();
                string? line;
                // Reads until the child closes its output, which also keeps the child from
                // blocking on a full pipe. Only then is its exit awaited.
                while ((line = await run.StandardOutput.ReadLineAsync()) is not null)
                {
                    output.WriteLine(line);
                }

                await run.WaitForExitAsync();
                // The bits are combined, so one failed catalog makes the whole run fail while the
                // other is still measured.
                verdict |= run.ExitCode;
            }
        }
        finally
        {
            // The server loops until it is stopped from outside, and disposing a Process object
            // does not end the process.
            if (!server.HasExited)
            {
                server.Kill();
            }
        }

        return verdict;
    }

    /// <summary>
    /// Starts this same program again under the benchmark's name. Only the "serve" child is already
    /// running on return; the caller starts any other.
    /// </summary>
    private static Process Child(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        // When run through the dotnet host, the process path is the host itself, so the assembly
        // must come first among the arguments. A program with its own executable needs no such
        // argument.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            start.ArgumentList.Add(typeof(CatalogMemoryBenchmark).Assembly.Location);
        }

        start.ArgumentList.Add("catalog-memory");
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        var process = new Process { StartInfo = start };
        if (args[0] == "serve")
        {
            process.Start();
        }

        return process;
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The probe is closed on return, so the server
    /// child can bind that port.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// Tries up to 100 times with 100 ms between tries, so it waits at least 10 seconds before
    /// giving up. A refused connection or an error status counts as a failed try.
    /// </summary>
    private static async Task WaitForServerAsync(string baseAddress)
    {
        using var http = new HttpClient();
        for (var attempt = 0; attempt < 100; attempt++)
        {
            try
            {
                // Asks for a list that the viewer itself will request. Serve builds its lists and
                // pictures before it listens, so a success here means they are ready.
                if ((await http.GetAsync(baseAddress + Endpoints.ModelCall(0))).IsSuccessStatusCode)
                {
                    return;
                }
            }
            catch (HttpRequestException)
            {
            }

            await Task.Delay(TimeSpan.FromMilliseconds(100));
        }

        throw new TimeoutException("The catalog server did not answer.");
    }

    /// <summary>The loopback server: made-up lists of <see cref="Entries"/> and a few real JPEGs for every picture.</summary>
    private static int Serve(int port)
    {
        var models = new StringBuilder("[");
        var textiles = new StringBuilder("[");
        for (var i = 0; i < Entries; i++)
        {
            // The comma goes before each entry but the first, which leaves the array valid when it
            // is closed below.
            var comma = i == 0 ? string.Empty : ",";
            models.Append(CultureInfo.InvariantCulture, $$"""{{comma}}{"indexnum":{{i + 1}},"title":"Model {{i}}","callname":"m{{i:D5}}","usernum":0}""");
            // Twenty rows in a row share a title: 0 to 19 are "Title 000" and 9,980 to 9,999 are
            // "Title 499". That makes 500 titles, each with 20 colour numbers.
            textiles.Append(CultureInfo.InvariantCulture, $$"""{{comma}}{"indexnum":{{i + 1}},"title":"Title {{i / 20:D3}}","price":16500,"inch":"57","composition":"Cotton 100%","colornum":"C{{i:D5}}","tiling":20,"usernum":"0","main":true,"username":"Bench","phonenum":"02-555-0100"}""");
        }

        // The keys are whole request paths with any query, since they are compared with the raw
        // URL exactly. They are built from the same Endpoints methods the viewer's side offers, so
        // the two cannot drift apart.
        var lists = new Dictionary<string, byte[]>
        {
            ["/zorv_viewer" + Endpoints.ModelCall(0)] = Encoding.UTF8.GetBytes(models.Append(']').ToString()),
            ["/zorv_viewer" + Endpoints.MainTextiles(0)] = Encoding.UTF8.GetBytes(textiles.Append(']').ToString()),
        };
        // Encoded before listening starts, so no request pays for the encoding.
        var pictures = Enumerable.Range(0, 8).Select(Picture).ToArray();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        while (listener.IsListening)
        {
            var context = listener.GetContext();
            // Each request is answered on the thread pool, so a slow client does not keep the next
            // one from being accepted. The lists and pictures are only read from here on, so the
            // tasks share them without a lock.
            _ = Task.Run(() =>
            {
                var path = context.Request.RawUrl ?? string.Empty;
                byte[] body;
                if (lists.TryGetValue(path, out var list))
                {
                    body = list;
                    context.Response.ContentType = "application/json; charset=utf-8";
                }
                else if (path.EndsWith(".jpg", StringComparison.Ordinal))
                {
                    // A path gets the same picture for as long as the server runs, as string
                    // hashes change only between processes. The cast to uint keeps a negative hash
                    // from giving a negative index.
                    body = pictures[(uint)path.GetHashCode(StringComparison.Ordinal) % pictures.Length];
                    context.Response.ContentType = "image/jpeg";
                }
                else if (path.Contains(".jsp", StringComparison.Ordinal))
                {
                    // Other calls to the service get an empty list, so the screen receives a
                    // well-formed answer instead of a 404.
                    body = "[]"u8.ToArray();
                }
                else
                {
                    context.Response.StatusCode = 404;
                    body = [];
                }

                context.Response.ContentLength64 = body.Length;
                try
                {
                    // A client that went away while the answer was being written affects only its
                    // own request.
                    context.Response.OutputStream.Write(body);
                    context.Response.Close();
                }
                catch (HttpListenerException)
                {
                }
            });
        }

        return 0;
    }

    /// <summary>
    /// Draws a checker of 4-pixel squares whose tint depends on the variant. Variants 0 to 7 fit in
    /// a byte: at 7, red peaks at 90 + 126 + 30 = 246, while an eighth step would reach 264 and
    /// wrap round.
    /// </summary>
    private static byte[] Picture(int variant)
    {
        var rgb = new byte[PictureSize * PictureSize * 3];
        for (var y = 0; y < PictureSize; y++)
        {
            for (var x = 0; x < PictureSize; x++)
            {
                var o = ((y * PictureSize) + x) * 3;
                var weave = ((x / 4) + (y / 4) + variant) % 2 == 0 ? 30 : 0;
                (rgb[o], rgb[o + 1], rgb[o + 2]) = ((byte)(90 + (variant * 18) + weave), (byte)(120 + weave), (byte)(160 - (variant * 10) + weave));
            }
        }

        return Jpeg.Encode(rgb, PictureSize, PictureSize);
    }

    /// <summary>One catalog shown and scrolled in this process; prints its figures.</summary>
    private static int Measure(string kind, string baseAddress, TextWriter output)
    {
        var home = Directory.CreateTempSubdirectory("zorv-bench-catalog-").FullName;
        try
        {
            var host = new HeadlessHost();
            host.Scene.ScreenSize = new Vector2(1280, 800);
            using var services = ServicesInstaller.InstallHeadless(host.Scene, AppPaths.UnderRoot(home), "en");
            var screen = MainScreen.Build(host.Scene, new ViewerSettings { ProductionUrl = baseAddress, DevelopmentUrl = baseAddress });
            host.Step(1);
            var models = kind == "models";
            ScrollRect scroll;
            Func<int> slots;
            Func<int> held;
            if (models)
            {
                screen.ButtonSlider.LeftClick();
                // The scroll area is found by climbing two levels from the thumbnail panel, so a
                // change to that part of the screen's hierarchy must be followed here.
                scroll = screen.ModelCatalog.ThumbnailPanel!.Transform.Parent!.Parent!.GameObject.GetComponent<ScrollRect>()!;
                slots = () => screen.ModelCatalog.ThumbnailPanel.Transform.Children.Count;
                held = () => screen.ModelCatalog.database.Count(t => t.sprite is not null);
            }
            else
            {
                screen.ButtonSlider.RightClick();
                scroll = screen.MainTextileScroll!;
                slots = () => screen.Inventory!.slots.Count;
                // Colour pictures and normal maps are counted separately, so one textile can count
                // twice and the figure can exceed the number of rows.
                held = () => screen.ItemDatabase!.database.Count(r => r.sprite is not null) + screen.ItemDatabase.database.Count(r => r.normalmap is not null);
            }

            var clock = Stopwatch.StartNew();
            // Steps the scene until each entry has its slot. The limit of 120 seconds is real
            // time, while each step moves the scene on by 1/60 s whatever the real time spent.
            while (slots() < Entries)
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(120))
                {
                    throw new TimeoutException($"The {kind} catalog did not arrive ({slots()} slots).");
                }

                host.Step(1, 1f / 60f);
                // The scene lives on this thread, so the frame loop paces itself by blocking between frames.
#pragma warning disable RS0030
                Thread.Sleep(TimeSpan.FromMilliseconds(5));
#pragma warning restore RS0030
            }

            var built = clock.Elapsed.TotalSeconds;
            var phases = new double[3];
            var phaseWatch = Stopwatch.StartNew();
            // These systems time each frame from its input phase. Both readings run from that same
            // start, so the time between the two phases is their difference.
            host.Scene.AddSystem(Zorv.Engine.Core.FramePhase.Input, () => { phaseWatch.Restart(); });
            host.Scene.AddSystem(Zorv.Engine.Core.FramePhase.UiEvents, () => phases[0] = phaseWatch.Elapsed.TotalMilliseconds);
            host.Scene.AddSystem(Zorv.Engine.Core.FramePhase.Layout, () => phases[1] = phaseWatch.Elapsed.TotalMilliseconds);
            var frame = Stopwatch.StartNew();
            var longest = 0.0;
            var mostHeld = 0;
            // Down over 40 s, 5 s at the bottom, up over 20 s, 5 s at the top.
            var plan = new List<float>();
            // Position 1 is the top and 0 the bottom. Dividing by 2399 makes the 2,400 frames
            // begin at exactly 1 and end at exactly 0. The whole plan has 4,200 frames, about 70
            // seconds at 60 a second.
            plan.AddRange(Enumerable.Range(0, 2400).Select(f => 1f - (f / 2399f)));
            plan.AddRange(Enumerable.Repeat(0f, 300));
            plan.AddRange(Enumerable.Range(0, 1200).Select(f => f / 1199f));
            plan.AddRange(Enumerable.Repeat(1f, 300));
            foreach (var position in plan)
            {
                scroll.VerticalNormalizedPosition = position;
                // Both collection counters run for the whole process, so they are read before the
                // step and subtracted after it to get this frame's share.
                var pauseBefore = GC.GetTotalPauseDuration();
                var gen2Before = GC.CollectionCount(2);
                frame.Restart();
                host.Step(1, 1f / 60f);
                // Read straight after the step, so neither the count of held pictures nor the
                // sleep below enters the frame time.
                var ms = frame.Elapsed.TotalMilliseconds;
                // With ZORV_BENCH_TRACE set, every slow frame is listed with its collection pauses and where its time went.
                if (ms > 20 && Environment.GetEnvironmentVariable("ZORV_BENCH_TRACE") is not null)
                {
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    slow frame at {position:0.000}: {ms:0.0} ms, in collections {(GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds:0.0} ms ({GC.CollectionCount(2) - gen2Before} full); steps done at {phases[0]:0.0}, layout done at {phases[1]:0.0}"));
                }

                longest = Math.Max(longest, ms);
                // Goes through the whole catalog each frame. The sleep below is shortened by the
                // time this takes, so the pace holds.
                mostHeld = Math.Max(mostHeld, held());
                // Frames at 60 per second of real time, as a display paces them.
#pragma warning disable RS0030
                Thread.Sleep(TimeSpan.FromMilliseconds(Math.Max(1, (1000.0 / 60.0) - frame.Elapsed.TotalMilliseconds)));
#pragma warning restore RS0030
            }

            // Comes before the verdict, so a scene that faulted cannot pass on its memory figure
            // alone.
            host.ThrowIfFaulted();
            using var process = Process.GetCurrentProcess();
            // Drops the values the Process object may have cached, so the figures below are
            // current.
            process.Refresh();
            var queue = PictureQueue.For(host.Scene)!;
            // The peak covers the whole life of the process, start-up included, which is why each
            // catalog needs a process of its own. The division drops fractions: 599.9 MiB counts
            // as 599 and passes, while 600 is over.
            var peak = process.PeakWorkingSet64 / (1024 * 1024);
            var ok = peak < TargetMiB;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Entries:N0} {kind}: slots built {built:0.0} s after start; scrolled down and back in {plan.Count} frames; pictures held at most {mostHeld:N0}, now {held():N0} ({queue.Released:N0} slots let go, {queue.Parked:N0} pictures waiting for their slot to come near); " +
                $"longest frame {longest:0.0} ms; peak working set {peak} MiB ({(ok ? "within" : "OVER")} {TargetMiB} MiB), now {process.WorkingSet64 / (1024 * 1024)} MiB, managed heap {GC.GetTotalMemory(false) / (1024 * 1024)} MiB"));
            return ok ? 0 : 1;
        }
        finally
        {
            try
            {
                // A file still in use can make the deletion fail; that is ignored so that clean-up
                // does not replace the result of a finished measurement.
                Directory.Delete(home, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
