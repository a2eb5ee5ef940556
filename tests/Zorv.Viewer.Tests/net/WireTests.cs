/*
 * Sends real requests through HttpService to a local raw socket server and compares the target it
 * received with the path that Endpoints built. This catches any re-escaping between building an
 * address and sending it, which a test on strings alone cannot see. TargetOf does each round trip:
 * it sends, steps the host until the request is done, and reads back what arrived. xUnit makes a
 * new instance for each case, so each has its own host, client and server.
 */
using Zorv.Engine.Services.Network;
using Zorv.Engine.Testing;
using Zorv.Viewer.Net;

namespace Zorv.Viewer.Tests.Net;

/// <summary>What reaches the server's socket: the request line as the viewer built it, byte for byte.</summary>
public sealed class WireTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Assigned in the constructor because a field initializer cannot read another instance field,
    /// here host.
    /// </summary>
    private readonly HttpService http;
    private readonly RawHttpServer server = new(_ => RawHttpServer.Ok("[]"));

    public WireTests()
    {
        http = new HttpService(host.Scene);
    }

    public void Dispose()
    {
        // The client goes before the server, so it is closed while its peer still exists.
        http.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Mixes Hangul, spaces, reserved characters such as &amp;, + and /, and marks that escaping
    /// leaves alone.
    /// </summary>
    public static TheoryData<string, string> TitlesAndColours => new()
    {
        { "벨벳", "V1" },
        { "Linen Blend", "A&02" },
        { "a+b/c", "~*()-_." },
        { "Cotton", "벨 벳" },
    };

    [Theory]
    [MemberData(nameof(TitlesAndColours))]
    public async Task Escaped_addresses_reach_the_server_as_built(string title, string colour)
    {
        string[] paths =
        [
            Endpoints.ColorList("0", title),
            Endpoints.TextilePicture("0", title, colour),
            Endpoints.TextileNormalMap("7", title, colour),
            Endpoints.MainTextilePicture(colour),
            Endpoints.ModelThumbnail(3, title),
        ];

        foreach (var path in paths)
        {
            // One at a time, since TargetOf finds its request by its position in the server's
            // list.
            Assert.Equal("/zorv_viewer" + path, await TargetOf(path));
        }
    }

    [Fact]
    public async Task Korean_title_goes_out_in_lower_case_hex()
    {
        Assert.Equal(
            "/zorv_viewer/zorv/textile.jsp?companynum=0&callname=%eb%b2%a8%eb%b2%b3&main=0",
            await TargetOf(Endpoints.ColorList("0", "벨벳")));
    }

    public static TheoryData<string, string> BundleCallNames => new()
    {
        // The bundle's call name is not escaped; what a request line cannot carry at all is, as %XX.
        { "Arm Chair", "/zorv_viewer/model/0/android/Arm%20Chair.zorvm" },
        { "의자", "/zorv_viewer/model/0/android/%EC%9D%98%EC%9E%90.zorvm" },
        { "a+b%2c", "/zorv_viewer/model/0/android/a+b%2c.zorvm" },
    };

    /// <summary>
    /// A %2c already in the name must not turn into %252c. The added escapes are in upper-case hex,
    /// unlike the lower-case ones in the titles above, because they are made on sending and not by
    /// the path builder.
    /// </summary>
    [Theory]
    [MemberData(nameof(BundleCallNames))]
    public async Task Bundle_addresses_go_out_unescaped_but_sendable(string callname, string target)
    {
        Assert.Equal(target, await TargetOf(Endpoints.ModelBundle(0, callname)));
    }

    private async Task<string> TargetOf(string path)
    {
        // The count before sending is the index the new request will have: with two received, the
        // next is element 2. A second request running at the same time would break this.
        var before = server.Received.Count;
        var request = http.Get(ServerAddress.Combine(server.BaseAddress, path));
        Assert.True(await host.StepUntilAsync(() => request.IsDone, TimeSpan.FromSeconds(10)));
        // Checked before the list is read, so a failed request is reported by its own error and
        // not as a missing element.
        Assert.Null(request.Error);
        return server.Received.ElementAt(before).Target;
    }
}
