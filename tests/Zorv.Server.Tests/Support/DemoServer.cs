/*
 * Starts an embedded server in a temporary data folder and gives tests its address, HTTP client
 * and services. Server is null until xUnit has awaited InitializeAsync, so the members that read
 * it work only after that.
 */
using Microsoft.Extensions.Options;
using Zorv.Server.Hosting;
using Zorv.Server.Options;
using Zorv.Server.Security;

namespace Zorv.Server.Tests.Support;

/// <summary>An in-process server with the demo content and the settings of the server's own appsettings.json.</summary>
public sealed class DemoServer : IAsyncLifetime
{
    private readonly TempFolder folder = new();

    public RunningServer Server { get; private set; } = null!;

    public HttpClient Http { get; } = new();

    public DemoContentOptions Demo => Server.Services.GetRequiredService<IOptions<DemoContentOptions>>().Value;

    public CredentialCipher Cipher => Server.Services.GetRequiredService<CredentialCipher>();

    public string ContentRoot => Path.Combine(folder.Path, "content");

    public string Url(string path) => Server.BaseAddress + path;

    public async Task InitializeAsync() => Server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = folder.Path });

    public async Task DisposeAsync()
    {
        Http.Dispose();
        // The server is stopped before its data folder is removed, because it keeps its files
        // there.
        await Server.DisposeAsync();
        folder.Dispose();
    }
}
