using Zorv.Engine.Services;
using Zorv.Viewer.Models;
using Zorv.Viewer.Net;
using Zorv.Viewer.Tests.Models.Support;

namespace Zorv.Viewer.Tests.Models;

/// <summary>
/// A server that sends a broken bundle and is then mended: the cache never keeps or serves the broken copy, so the
/// next tap downloads the bundle again and the model appears without a restart.
/// </summary>
public sealed class BundleHealingTests
{
    private static readonly byte[] Good = GlbWriter.Write(new GlbPart("Chair", null, 0, new GlbPart("Seat", 8, 4), new GlbPart("Legs", 0, 2)));

    public static TheoryData<string, bool, string> Breakages => new()
    {
        // what the server sends, whether the retry dialog shows, a fragment of the log line
        { "announced-longer", false, "www error Answer cut short" },
        { "truncated", true, "cut short" },
        { "garbage", true, "not a model bundle" },
        { "no-model", true, "holds no model" },
    };

    private static RawAnswer Broken(string how) => how switch
    {
        "announced-longer" => RawHttpServer.Cut(Good, Good.Length / 3),
        "truncated" => RawHttpServer.Ok(Good[..(Good.Length / 2)]),
        "garbage" => RawHttpServer.Ok("<html><body>Proxy error</body></html>"u8.ToArray()),
        _ => RawHttpServer.Ok(GlbWriter.Write(new GlbPart("Empty", 0, 0))),
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public async Task A_broken_bundle_is_never_served_again_and_the_mended_server_loads_the_model(string how, bool dialog, string logged)
    {
        var healed = false;
        using var server = new RawHttpServer(r => r.Target.EndsWith(".zorvm", StringComparison.Ordinal)
            ? (Volatile.Read(ref healed) ? RawHttpServer.Ok(Good) : Broken(how))
            : RawHttpServer.NotFound());
        using var home = new TempFolder();
        using var screen = new ModelScreen(server.BaseAddress, sharedHome: home).Start();
        var url = ServerAddress.Combine(server.BaseAddress, Endpoints.ModelBundle(0, "chair"));

        // The broken bundle fails twice in a row: the second tap downloads it again instead of serving a stored copy.
        for (var tap = 1; tap <= 2; tap++)
        {
            screen.Loader.InternetURL(url);
            await screen.UntilLoaded();
            Assert.Null(screen.Loader.Model);
            Assert.False(screen.Services.Bundles.IsCached(url, screen.Loader.version), "a broken bundle stays out of the cache");
            Assert.Equal(tap, server.Received.Count(r => r.Target.EndsWith(".zorvm", StringComparison.Ordinal)));
        }

        Assert.True(screen.Scene.Log.Contains(logged), string.Join("\n", screen.Scene.Log.Lines.TakeLast(8).Select(l => l.Text)));
        Assert.Equal(dialog ? 2 : 0, screen.Doubles.Dialogs.Shown.Count(d => d.Body == CreateObject.RetryMessage));

        Volatile.Write(ref healed, true);
        screen.Loader.InternetURL(url);
        await screen.UntilLoaded();
        Assert.NotNull(screen.Loader.Model);

        // The whole bundle's entry is written beside the parse; it lands shortly after the model, not before it.
        await screen.Until(() => screen.Services.Bundles.IsCached(url, screen.Loader.version), "the mended bundle is stored");
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public async Task A_whole_bundle_is_stored_and_served_from_the_cache_on_the_next_start()
    {
        using var server = new RawHttpServer(r => r.Target.EndsWith(".zorvm", StringComparison.Ordinal) ? RawHttpServer.Ok(Good) : RawHttpServer.NotFound());
        using var home = new TempFolder();
        var url = ServerAddress.Combine(server.BaseAddress, Endpoints.ModelBundle(0, "chair"));
        using (var first = new ModelScreen(server.BaseAddress, sharedHome: home, storedLogin: true).Start())
        {
            first.Loader.InternetURL(url);
            await first.UntilLoaded();
            Assert.NotNull(first.Loader.Model);
            await first.Until(() => first.Services.Bundles.IsCached(url, first.Loader.version), "the bundle is stored");
        }

        // No temp file is left beside the committed entry.
        Assert.DoesNotContain(Directory.EnumerateFiles(home.Path, "*", SearchOption.AllDirectories), f => f.Contains(".tmp-", StringComparison.Ordinal));

        using var second = new ModelScreen(server.BaseAddress, sharedHome: home, storedLogin: true).Start();
        second.Loader.InternetURL(url);
        await second.UntilLoaded();
        Assert.NotNull(second.Loader.Model);
        Assert.True(second.Services.Bundles.LastFetchFromCache);
        Assert.Equal(1, server.Received.Count(r => r.Target.EndsWith(".zorvm", StringComparison.Ordinal)));
    }
}
