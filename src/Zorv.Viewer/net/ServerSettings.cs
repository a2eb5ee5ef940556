using System.Globalization;

namespace Zorv.Viewer.Net;

/// <summary>
/// Where the maker's server and web site are: configuration, not user data. The production base address is
/// "http://host:port/zorv_viewer", the development one "http://host:port/zorv_viewer_dev"; both use port 7070 unless
/// the configuration says otherwise (tests point it at a local server).
/// </summary>
public sealed class ServerSettings
{
    /// <summary>Port of both servers unless configured otherwise.</summary>
    public const int DefaultPort = 7070;

    /// <exception cref="ArgumentException">A host is not a host name or IP address, the port is out of range, or the
    /// web site is not an absolute http(s) address.</exception>
    public ServerSettings(string productionHost, string developmentHost, string webSite, int port = DefaultPort)
    {
        ProductionHost = CheckHost(productionHost, nameof(productionHost));
        DevelopmentHost = CheckHost(developmentHost, nameof(developmentHost));
        if (port is < 1 or > 65535)
        {
            throw new ArgumentException($"Server port {port} is outside 1-65535.", nameof(port));
        }

        if (!Uri.TryCreate(webSite, UriKind.Absolute, out var site) || (site.Scheme != Uri.UriSchemeHttp && site.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"The maker's web site \"{webSite}\" is not an http address.", nameof(webSite));
        }

        WebSite = webSite;
        Port = port;
    }

    public string ProductionHost { get; }

    public string DevelopmentHost { get; }

    /// <summary>The maker's web site, opened in the system's browser.</summary>
    public string WebSite { get; }

    public int Port { get; }

    /// <summary>The production base address, without a slash at the end.</summary>
    public string ProductionBaseAddress => BaseAddressOf(ProductionHost, "/zorv_viewer");

    /// <summary>The development base address, without a slash at the end.</summary>
    public string DevelopmentBaseAddress => BaseAddressOf(DevelopmentHost, "/zorv_viewer_dev");

    /// <summary>The base address in force for the given development flag.</summary>
    public string BaseAddress(bool isdev) => isdev ? DevelopmentBaseAddress : ProductionBaseAddress;

    private string BaseAddressOf(string host, string folder)
    {
        var authority = Uri.CheckHostName(host) == UriHostNameType.IPv6 ? "[" + host + "]" : host;
        return "http://" + authority + ":" + Port.ToString(CultureInfo.InvariantCulture) + folder;
    }

    private static string CheckHost(string host, string parameter)
    {
        var bare = host?.Trim().Trim('[', ']') ?? string.Empty;
        if (Uri.CheckHostName(bare) == UriHostNameType.Unknown)
        {
            throw new ArgumentException($"\"{host}\" is not a host name or IP address.", parameter);
        }

        return bare;
    }
}
