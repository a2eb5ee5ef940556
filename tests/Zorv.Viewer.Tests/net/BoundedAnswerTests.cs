/*
 * Points the model list, textile list, picture and bundle downloads at a raw socket server that
 * keeps sending, and checks how each one gives up. A test starts the server, then a screen or a
 * bare HTTP service, and steps frames until the failure shows. It then checks the log line, dialog
 * or error text, that nothing was built or stored, and that the heap peak stayed under a shared
 * bound. A MemoryPeak must be running before the request goes out, or the growth is missed. The
 * collection at the end keeps other tests from adding to that heap.
 */
using Xunit.Abstractions;
using Zorv.Engine.Services.Network;
using Zorv.Engine.Testing;
using Zorv.Viewer.Models;
using Zorv.Viewer.Net;
using Zorv.Viewer.Tests.Models.Support;
using Zorv.Viewer.Tests.Textiles.Support;

namespace Zorv.Viewer.Tests.Net;

/// <summary>
/// A server whose answer never ends: every road stops reading at its limit, keeps the memory bounded and takes its
/// own failure road (its dialog or its log line), with the default limits of the settings.
/// </summary>
/// <remarks>Alone in the process while they run: the peak is of the whole managed heap.</remarks>
[Collection(MemoryMeasured.Name)]
public sealed class BoundedAnswerTests(ITestOutputHelper output)
{
    // Far below what buffering the answer would take (the server stops at 1 GiB), far above the limits' own buffers.
    private const double BoundMiB = 200;

    /// <summary>
    /// Matches by substring because the raw target also carries the base path in front and the
    /// query behind.
    /// </summary>
    private static bool IsModelList(RawRequest r) => r.Target.Contains("/zorv/modelcall.jsp", StringComparison.Ordinal);

    [Fact]
    public async Task An_endless_model_list_fails_its_request_and_builds_no_slot()
    {
        // Only the list is endless; other requests get a quick not-found, so the failure can come
        // from the list alone.
        using var endless = new RawHttpServer(r => IsModelList(r) ? RawHttpServer.Endless() : RawHttpServer.NotFound());
        using var screen = new ModelScreen(endless.BaseAddress).Start();
        // Puts the limits of a fresh ViewerSettings in place of the screen's own; this has to
        // happen before the request is sent.
        screen.Services.Http.Limits = new Zorv.Viewer.Shell.ViewerSettings().HttpLimits;
        // Started after the screen is up, so the screen's own setup is not counted in the peak.
        using var memory = new MemoryPeak();

        screen.Catalog.CallMyModel(0);
        // Waits for the prefix without the reason, so a failure of another kind ends the wait and
        // is then named by the assertion below instead of running into the time-out.
        await screen.Until(() => screen.Scene.Log.Lines.Count(l => l.Text.StartsWith("WWW download had an error:", StringComparison.Ordinal)) >= 1, "the list request fails");
        Report(memory);

        Assert.Contains(screen.Scene.Log.Lines, l => l.Text.StartsWith("WWW download had an error:Answer too large", StringComparison.Ordinal));
        Assert.Empty(screen.Slots);
        Assert.True(memory.PeakMiB < BoundMiB, $"peak {memory.PeakMiB:F0} MiB");
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public async Task An_endless_textile_list_shows_CheckNetwork_and_hides_the_overlay()
    {
        using var endless = new RawHttpServer(r => r.Target.Contains("/zorv/textile.jsp", StringComparison.Ordinal) ? RawHttpServer.Endless() : RawHttpServer.NotFound());
        // Starts before the screen here, since no call in the test sends the list request: it
        // follows from building and stepping the screen.
        using var memory = new MemoryPeak();
        using var screen = new TextileScreen(endless.BaseAddress);
        // Shown by hand first; otherwise the later check that the overlay is hidden could pass
        // without the failure having hidden it.
        screen.Loading.lodingpannel!.SetActive(true);

        await screen.Until(() => screen.Dialogs.Count > 0, "the failure dialog");
        Report(memory);

        // Single also fails on a second dialog, so one failed list must give exactly one notice.
        Assert.Equal(screen.Services.Localization.GetText("CheckNetwork"), Assert.Single(screen.Dialogs).Body);
        Assert.False(screen.Loading.lodingpannel.ActiveSelf);
        Assert.Empty(screen.Catalog.database);
        Assert.True(memory.PeakMiB < BoundMiB, $"peak {memory.PeakMiB:F0} MiB");
    }

    [Fact]
    public async Task An_endless_picture_fails_its_download()
    {
        using var endless = new RawHttpServer(_ => RawHttpServer.Endless("image/jpeg"));
        var host = new HeadlessHost();
        using var http = new HttpService(host.Scene);
        using var memory = new MemoryPeak();

        var picture = http.GetTexture(ServerAddress.Combine(endless.BaseAddress, Endpoints.MainTextilePicture("V1")));
        // The download is only seen to finish while the host steps, so the wait drives frames and
        // gives up after 30 seconds.
        Assert.True(await host.StepUntilAsync(() => picture.IsDone, TimeSpan.FromSeconds(30)));
        Report(memory);

        Assert.StartsWith("Answer too large", picture.Error, StringComparison.Ordinal);
        Assert.Null(picture.Texture);
        Assert.True(memory.PeakMiB < BoundMiB, $"peak {memory.PeakMiB:F0} MiB");
    }

    public static TheoryData<string> BundleAnswers => new() { "endless", "announced" };

    [Theory]
    [MemberData(nameof(BundleAnswers))]
    public async Task A_bundle_over_its_limit_is_a_failed_download_and_never_reaches_the_cache(string how)
    {
        // "announced": a Content-Length past the limit is refused before a byte of the body is read.
        using var endless = new RawHttpServer(r => !r.Target.EndsWith(".zorvm", StringComparison.Ordinal) ? RawHttpServer.NotFound()
            : how == "endless" ? RawHttpServer.Endless("application/octet-stream") : Announced(1L << 40));
        // Declared before the screen so that it is disposed after it: the folder must outlive the
        // services that keep their bundles in it.
        using var home = new TempFolder();
        using var screen = new ModelScreen(endless.BaseAddress, sharedHome: home).Start();
        screen.Services.Http.Limits = new Zorv.Viewer.Shell.ViewerSettings().HttpLimits;
        var url = ServerAddress.Combine(endless.BaseAddress, Endpoints.ModelBundle(0, "chair"));
        using var memory = new MemoryPeak();

        // Puts the overlay up as a real load would, so that finding it hidden later shows that the
        // failed load took it down.
        screen.Overlay.StartLoding();
        screen.Loader.InternetURL(url);
        await screen.Until(() => !screen.Loader.IsLoading, "the load ends", seconds: 60);
        Report(memory);

        Assert.Contains(screen.Scene.Log.Lines, l => l.Text.StartsWith("www error Answer too large", StringComparison.Ordinal));
        Assert.False(screen.OverlayShown);
        Assert.Null(screen.Loader.Model);
        Assert.Empty(screen.Doubles.Dialogs.Shown);
        // Asks the cache by the same address and version the loader used; the file search below
        // also catches a partial file that the cache does not list.
        Assert.False(screen.Services.Bundles.IsCached(url, screen.Loader.version));
        Assert.Empty(Directory.EnumerateFiles(screen.Services.Bundles.Folder, "*", SearchOption.AllDirectories));
        Assert.True(memory.PeakMiB < BoundMiB, $"peak {memory.PeakMiB:F0} MiB");
        screen.Host.ThrowIfFaulted();
    }

    /// <summary>
    /// Sends a header that promises the given length, then only 1 MiB of body. With 1L &lt;&lt; 40
    /// the promise is 1,099,511,627,776 bytes, so the refusal has to rest on the header, not on the
    /// bytes counted.
    /// </summary>
    private static RawAnswer Announced(long length) => async (stream, stop) =>
    {
        var head = $"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(head), stop);
        await stream.WriteAsync(new byte[1 << 20], stop);
    };

    /// <summary>
    /// Called before the assertions, so the measured peak is in the test output even when one of
    /// them fails.
    /// </summary>
    private void Report(MemoryPeak memory) =>
        output.WriteLine($"peak managed heap above the start: {memory.PeakMiB:F1} MiB (bound {BoundMiB} MiB)");
}

/// <summary>Tests that measure the process's memory run after the parallel ones, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MemoryMeasured
{
    /// <summary>
    /// Both the collection definition and the test class refer to this constant; with differing
    /// names the class would lose the no-parallel rule.
    /// </summary>
    public const string Name = "Memory measured";
}
