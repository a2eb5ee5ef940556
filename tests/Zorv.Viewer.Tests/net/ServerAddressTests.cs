/*
 * Checks how ServerAddress.Combine joins a base address and a path, and how ServerSettings turns
 * host names and a port into the production and development bases. The two are then used together:
 * each listed endpoint path is joined to a production base and must give a valid absolute address.
 * The last theory lists the settings that the constructor must reject.
 */
using Zorv.Viewer.Net;

namespace Zorv.Viewer.Tests.Net;

public class ServerAddressTests
{
    /// <summary>
    /// The rows vary only the seam: zero, one or two slashes after the base, and zero, one or two
    /// before the path. They all have to give the same address.
    /// </summary>
    [Theory]
    [InlineData("http://h:7070/zorv_viewer", "/zorv/join.jsp")]
    [InlineData("http://h:7070/zorv_viewer/", "/zorv/join.jsp")]
    [InlineData("http://h:7070/zorv_viewer//", "zorv/join.jsp")]
    [InlineData("http://h:7070/zorv_viewer", "//zorv/join.jsp")]
    public void Joins_with_exactly_one_slash(string baseAddress, string path) =>
        Assert.Equal("http://h:7070/zorv_viewer/zorv/join.jsp", ServerAddress.Combine(baseAddress, path));

    [Fact]
    public void Leaves_the_rest_of_the_path_alone()
    {
        // A path's own doubled slash (an empty QR field) and its escapes belong to the path.
        Assert.Equal("http://h/zorv_viewer/model//android/x.zorvm?a=%2f",
            ServerAddress.Combine("http://h/zorv_viewer", "/model//android/x.zorvm?a=%2f"));
    }

    [Fact]
    public void Production_and_development_base_addresses_come_from_the_hosts()
    {
        // No port is passed, so both bases get 7070. They differ in host and in the _dev ending of
        // the path.
        var settings = new ServerSettings("zorv.example.com", "dev.zorv.example.com", "http://www.zorv.example.com");
        Assert.Equal("http://zorv.example.com:7070/zorv_viewer", settings.ProductionBaseAddress);
        Assert.Equal("http://dev.zorv.example.com:7070/zorv_viewer_dev", settings.DevelopmentBaseAddress);
        Assert.Equal(settings.ProductionBaseAddress, settings.BaseAddress(isdev: false));
        Assert.Equal(settings.DevelopmentBaseAddress, settings.BaseAddress(isdev: true));
        Assert.Equal("http://www.zorv.example.com", settings.WebSite);

        // An IPv6 host such as ::1 must be put in brackets, or its colons could not be told from
        // the one before the port.
        var local = new ServerSettings("127.0.0.1", "::1", "https://maker.example", port: 51234);
        Assert.Equal("http://127.0.0.1:51234/zorv_viewer", local.ProductionBaseAddress);
        Assert.Equal("http://[::1]:51234/zorv_viewer_dev", local.DevelopmentBaseAddress);
    }

    /// <summary>
    /// The arguments are short and never empty apart from fixed parts of the path, because an empty
    /// name would leave a doubled slash that the theory below rejects.
    /// </summary>
    public static TheoryData<string> EveryPath => new()
    {
        Endpoints.ModelCall(0), Endpoints.CountModel(1), Endpoints.CheckLogin, Endpoints.CountTextile(1),
        Endpoints.MainTextiles(0), Endpoints.ColorList("0", "t"), Endpoints.ViewerLogin, Endpoints.ViewerLogout,
        Endpoints.GetUserInfo(1), Endpoints.RightCheck(1), Endpoints.IdCheck("a"), Endpoints.Join, Endpoints.DownloadFile,
        Endpoints.ModelThumbnail(1, "m"), Endpoints.ModelBundle(1, "m"), Endpoints.MainTextilePicture("1"),
        Endpoints.MainTextileNormalMap("1"), Endpoints.TextilePicture("1", "t", "c"), Endpoints.TextileNormalMap("1", "t", "c"),
    };

    [Theory]
    [MemberData(nameof(EveryPath))]
    public void Every_request_address_is_the_production_base_then_the_path(string path)
    {
        var production = new ServerSettings("zorv.example.com", "dev.example.com", "http://zorv.example.com").ProductionBaseAddress;
        var address = ServerAddress.Combine(production, path);
        // With a leading slash on the path and none at the end of the base, joining is plain
        // concatenation, which the next assertion relies on.
        Assert.StartsWith("/", path, StringComparison.Ordinal);
        Assert.Equal(production + path, address);
        // Skips the first seven characters, so the two slashes of the scheme are not taken for a
        // doubled one.
        Assert.DoesNotContain("//", address["http://".Length..], StringComparison.Ordinal);
        Assert.True(Uri.TryCreate(address, UriKind.Absolute, out _), address);
    }

    /// <summary>
    /// In order: a scheme in the host, a path in the host, an empty host, a space in the
    /// development host, a web site without a scheme, one that is not http or https, and ports
    /// below and above the range 1 to 65535. Assert.Throws wants exactly ArgumentException, so a
    /// derived type such as ArgumentOutOfRangeException would fail the row.
    /// </summary>
    [Theory]
    [InlineData("http://zorv.example.com", "dev", "http://w", 7070)]
    [InlineData("zorv.example.com/zorv_viewer", "dev", "http://w", 7070)]
    [InlineData("", "dev", "http://w", 7070)]
    [InlineData("host", "dev host", "http://w", 7070)]
    [InlineData("host", "dev", "www.example.com", 7070)]
    [InlineData("host", "dev", "ftp://example.com", 7070)]
    [InlineData("host", "dev", "http://w", 0)]
    [InlineData("host", "dev", "http://w", 70000)]
    public void Refuses_settings_that_cannot_make_an_address(string production, string development, string webSite, int port) =>
        Assert.Throws<ArgumentException>(() => new ServerSettings(production, development, webSite, port));
}
