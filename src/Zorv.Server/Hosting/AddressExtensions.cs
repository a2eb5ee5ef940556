using System.Globalization;
using Zorv.Server.Options;

namespace Zorv.Server.Hosting;

public static class AddressExtensions
{
    /// <summary>Listens on Zorv:Host and Zorv:Port unless addresses were given the framework's own way (--urls, ASPNETCORE_URLS).</summary>
    public static IWebHostBuilder UseZorvAddress(this IWebHostBuilder webHost, IConfiguration configuration)
    {
        if (!string.IsNullOrEmpty(configuration["urls"]))
        {
            return webHost;
        }

        var options = configuration.GetSection(ServerOptions.SectionName).Get<ServerOptions>() ?? new ServerOptions();
        return webHost.UseUrls(string.Create(CultureInfo.InvariantCulture, $"http://{options.Host}:{options.Port}"));
    }
}
