using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zorv.Engine.Services;
using Zorv.Engine.Services.Network;
using Zorv.Engine.Services.Storage;
using Zorv.Engine.Testing;
using Zorv.Engine.UI;
using Zorv.Server.Content;
using Zorv.Server.Data;
using Zorv.Server.Hosting;
using Zorv.Viewer.Net;
using Zorv.Viewer.Shell;

namespace Zorv.Bench;

/// <summary>
/// The main textile panel with a catalog of 1,000 textiles from the reference server on 127.0.0.1 (imported through
/// its admin API, then served by the server program in a process of its own): the frame in
/// which the panel builds, then frame times while the panel is walked from top to bottom and back (its 2,000 pictures
/// download as their slots come near the view) and while it scrolls once nothing near the view is left to fetch, in
/// the headless host with the real UI layout, hit tests and draw list. Frames are paced at 60 per second as a window
/// would be; the time measured is the frame's own work. Target: every scrolling frame within 33.3 ms (30 per second).
/// </summary>
public static class TextilePanelBenchmark
{
    public const int Textiles = 1000;
    public const int PictureSize = 256;
    public const double TargetFrameMs = 1000.0 / 30.0;

    // The walk over the whole panel: down in 40 s, back up in 20 s, at 60 frames per second.
    private const int WalkDownFrames = 2400;
    private const int WalkUpFrames = 1200;

    public static async Task<int> RunAsync(TextWriter output)
    {
        var folder = Directory.CreateTempSubdirectory("zorv-bench-textiles-").FullName;
        try
        {
            var import = Stopwatch.StartNew();
            await using (var embedded = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = folder, DemoContent = false }))
            {
                await ImportAsync(embedded);
            }

            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Imported {Textiles} main textiles ({PictureSize}x{PictureSize} JPEG picture and normal map each) through the admin API in {import.Elapsed.TotalSeconds:0.0} s"));

            // The viewer and the server are separate programs; so are they here, so that the viewer's frames and memory
            // are its own.
            using var server = await StartServerProcessAsync(folder);
            try
            {
                return Measure(server.BaseAddress, folder, output);
            }
            finally
            {
                server.Stop();
            }
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static async Task<ServerProcess> StartServerProcessAsync(string folder)
    {
        int port;
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }

        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Zorv.Server.exe" : "Zorv.Server");
        var start = new ProcessStartInfo(exe)
        {
            WorkingDirectory = folder,
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { "--Zorv:DataFolder=" + folder, "--Zorv:Host=127.0.0.1", "--Zorv:Port=" + port.ToString(CultureInfo.InvariantCulture), "--Zorv:Demo:Enabled=false", "--Zorv:CredentialKey=" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)), "--Logging:LogLevel:Default=Warning" })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("The reference server did not start.");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new ServerProcess(process, $"http://127.0.0.1:{port}/zorv_viewer");
        using var http = new HttpClient();
        for (var attempt = 0; attempt < 300; attempt++)
        {
            try
            {
                using var answer = await http.GetAsync(server.BaseAddress + Endpoints.MainTextiles(0));
                if (answer.IsSuccessStatusCode)
                {
                    return server;
                }
            }
            catch (HttpRequestException)
            {
            }

            await Task.Delay(100);
        }

        server.Stop();
        throw new TimeoutException("The reference server did not answer within 30 s.");
    }

    private sealed class ServerProcess(Process process, string baseAddress) : IDisposable
    {
        public string BaseAddress { get; } = baseAddress;

        public void Stop()
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }

        public void Dispose() => process.Dispose();
    }

    private static async Task ImportAsync(RunningServer server)
    {
        // A few different pictures, so that the decoder sees real JPEG content; every textile has its own files.
        var pictures = Enumerable.Range(0, 8).Select(i => Picture(i, normal: false)).ToArray();
        var normal = Picture(0, normal: true);
        for (var i = 0; i < Textiles; i++)
        {
            var title = "Title " + (i / 20).ToString("D2", CultureInfo.InvariantCulture);
            var colornum = "C" + i.ToString("D4", CultureInfo.InvariantCulture);
            await server.Admin.AddTextileAsync(new NewTextile(0, title, colornum, 10000 + i, "58", "Cotton 100%", 1 + (i % 20), Main: true), pictures[i % pictures.Length], normal);
        }
    }

    private static int Measure(string baseAddress, string folder, TextWriter output)
    {
        // As the desktop program runs: no blocking full collections while the frames go on.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        var host = new HeadlessHost();
        host.Scene.ScreenSize = new Vector2(1280, 800);
        using var services = ServicesInstaller.InstallHeadless(host.Scene, AppPaths.UnderRoot(Path.Combine(folder, "home")), "en");
        var screen = MainScreen.Build(host.Scene, new ViewerSettings { ProductionUrl = baseAddress, DevelopmentUrl = baseAddress });
        var connect = screen.ConnectWebObject.GetComponent<ConnectWeb>() ?? screen.ConnectWebObject.AddComponent<ConnectWeb>();
        connect.defaultURL = baseAddress;
        var panel = screen.Inventory!;
        var scroll = screen.MainTextileScroll!;

        // The main panel lives in the right menu, which starts closed: open it as the user would.
        host.Step(1);
        if (!screen.ButtonSlider.RightMenuOpen)
        {
            screen.ButtonSlider.RightClick();
        }

        var frame = Stopwatch.StartNew();
        double buildMs = 0;
        var deadline = Stopwatch.StartNew();
        while (panel.slots.Count == 0)
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new TimeoutException("The main catalog did not arrive.");
            }

            frame.Restart();
            host.Step(1);
            buildMs = frame.Elapsed.TotalMilliseconds;
            // The benchmark paces its own frame loop in real time, so the downloads progress between frames.
#pragma warning disable RS0030
            Thread.Sleep(TimeSpan.FromMilliseconds(2));
#pragma warning restore RS0030
        }

        var swatches = screen.MainTextileScroll!.Content!.GameObject.Transform.Children.Count(s => s.Children.Count == 1);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Build frame: {panel.slots.Count} slots with {swatches} swatches in one frame, {buildMs:0.0} ms"));

        host.Input.MoveMouse(scroll.GetRect().Rect.Center);
        // With ZORV_BENCH_TRACE set, every slow frame is listed with its collection pauses and where its time went.
        var phases = new double[2];
        var phaseWatch = Stopwatch.StartNew();
        host.Scene.AddSystem(Zorv.Engine.Core.FramePhase.Input, () => { phaseWatch.Restart(); });
        host.Scene.AddSystem(Zorv.Engine.Core.FramePhase.UiEvents, () => phases[0] = phaseWatch.Elapsed.TotalMilliseconds);
        host.Scene.AddSystem(Zorv.Engine.Core.FramePhase.Layout, () => phases[1] = phaseWatch.Elapsed.TotalMilliseconds);
        var records = screen.ItemDatabase!.database;
        var queue = PictureQueue.For(host.Scene)!;
        var during = new List<double>();
        var after = new List<double>();
        var positions = new HashSet<float>();
        // Pictures are fetched as their slots come near the view and let go far from it, so the panel is walked from
        // top to bottom and back, as a user browsing the whole catalog would; each textile's picture and normal map are
        // counted once they have arrived (a picture let go and fetched again counts once).
        var withPicture = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var withNormalMap = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var plan = new List<float>();
        plan.AddRange(Enumerable.Range(0, WalkDownFrames).Select(f => 1f - (f / (WalkDownFrames - 1f))));
        plan.AddRange(Enumerable.Range(0, WalkUpFrames).Select(f => f / (WalkUpFrames - 1f)));
        var loadWatch = Stopwatch.StartNew();
        double? loadedAt = null;
        var i = 0;
        while (after.Count < 600)
        {
            if (loadWatch.Elapsed > TimeSpan.FromSeconds(180))
            {
                throw new TimeoutException($"The pictures near the view were still downloading after 180 s: {queue.InFlight} in flight, {queue.Waiting - queue.Parked} waiting; {withPicture.Count + withNormalMap.Count} of {2 * Textiles} pictures arrived.");
            }

            if (i < plan.Count)
            {
                scroll.VerticalNormalizedPosition = plan[i];
            }
            else
            {
                // Then back and forth near the top with the wheel.
                host.Input.MoveMouse(scroll.GetRect().Rect.Center);
                host.Input.Scroll((i / 60) % 2 == 0 ? -0.5f : 0.5f);
            }

            var pauseBefore = GC.GetTotalPauseDuration();
            var gen2Before = GC.CollectionCount(2);
            frame.Restart();
            host.Step(1, 1f / 60f);
            var ms = frame.Elapsed.TotalMilliseconds;
            (loadedAt is null ? during : after).Add(ms);
            if (ms > 10 && Environment.GetEnvironmentVariable("ZORV_BENCH_TRACE") is not null)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    slow frame {i}: {ms:0.0} ms, of it in collections {(GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds:0.0} ms ({GC.CollectionCount(2) - gen2Before} full), pictures held: {records.Count(r => r.sprite is not null)}; steps done at {phases[0]:0.0}, frame done at {phases[1]:0.0}"));
            }

            foreach (var record in records)
            {
                if (record.sprite is not null)
                {
                    withPicture.Add(record);
                }

                if (record.normalmap is not null)
                {
                    withNormalMap.Add(record);
                }
            }

            positions.Add(scroll.VerticalNormalizedPosition);
            if (loadedAt is null && i >= plan.Count && queue.InFlight == 0 && queue.Waiting == queue.Parked)
            {
                loadedAt = loadWatch.Elapsed.TotalSeconds;
            }

            i++;
            var rest = (1000.0 / 60.0) - frame.Elapsed.TotalMilliseconds;
            // Frames at 60 per second of real time, as a display paces them.
#pragma warning disable RS0030
            Thread.Sleep(TimeSpan.FromMilliseconds(Math.Max(1, rest)));
#pragma warning restore RS0030
        }

        host.ThrowIfFaulted();
        if (positions.Count < 10)
        {
            var dialogs = string.Join("; ", services.Doubles!.Dialogs.Shown.Select(d => d.Body));
            throw new InvalidOperationException($"The panel did not scroll (panel at {scroll.GetRect().Rect}, pointer at {host.Scene.Input.MousePosition}, over {UiSystem.For(host.Scene).Raycast(host.Scene.Input.MousePosition)?.Name ?? "nothing"}; dialogs: {dialogs}).");
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        var held = records.Count(r => r.sprite is not null) + records.Count(r => r.normalmap is not null);
        var pixelBytes = records.Sum(r => (long)(r.sprite?.Texture.Pixels.Length ?? 0) + (r.normalmap?.Texture.Pixels.Length ?? 0));
        var draws = UiSystem.For(host.Scene).DrawList.Count;

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Walked the panel down and back: {withPicture.Count + withNormalMap.Count} of {2 * Textiles} pictures arrived; the last near the view {loadedAt:0.0} s after the build; {held} held now ({pixelBytes / (1024 * 1024)} MiB of pixels), {queue.Released} slots let go"));
        var verdict = 0;
        foreach (var (name, times) in new[] { ("scrolling while the pictures download", during), ("scrolling after", after) })
        {
            var sorted = times.Order().ToArray();
            var worst = sorted[^1];
            var ok = worst <= TargetFrameMs;
            verdict |= ok ? 0 : 1;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {name,-40} {sorted.Length,5} frames  median {sorted[sorted.Length / 2],7:0.000} ms  p95 {sorted[(int)(sorted.Length * 0.95)],7:0.000} ms  max {worst,7:0.000} ms  ({1000 / worst:0} fps at the slowest; {(ok ? "within" : "OVER")} {TargetFrameMs:0.0} ms)"));
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Peak memory of the process: working set {process.PeakWorkingSet64 / (1024 * 1024)} MiB peak, {process.WorkingSet64 / (1024 * 1024)} MiB now; managed heap {GC.GetTotalMemory(false) / (1024 * 1024)} MiB; {draws} UI draws per frame"));
        return verdict;
    }

    /// <summary>A seamless woven-looking picture, or a flat-ish normal map.</summary>
    private static byte[] Picture(int variant, bool normal)
    {
        var rgb = new byte[PictureSize * PictureSize * 3];
        for (var y = 0; y < PictureSize; y++)
        {
            for (var x = 0; x < PictureSize; x++)
            {
                var o = ((y * PictureSize) + x) * 3;
                var weave = ((x / 4) + (y / 4) + variant) % 2 == 0 ? 30 : 0;
                if (normal)
                {
                    rgb[o] = (byte)(128 + (weave / 3));
                    rgb[o + 1] = 128;
                    rgb[o + 2] = 255;
                }
                else
                {
                    rgb[o] = (byte)(90 + (variant * 18) + weave);
                    rgb[o + 1] = (byte)(120 + weave);
                    rgb[o + 2] = (byte)(160 - (variant * 10) + weave);
                }
            }
        }

        return Jpeg.Encode(rgb, PictureSize, PictureSize);
    }
}
