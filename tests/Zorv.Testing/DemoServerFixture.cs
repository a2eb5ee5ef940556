using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Zorv.Server.Hosting;
using Zorv.Server.Options;
using Zorv.Server.Security;

namespace Zorv.Testing;

/// <summary>
/// The reference server on 127.0.0.1 with its demo content (models, textile catalog, demo member) and the settings of
/// its own appsettings.json, in a data folder of its own. One per test class.
/// </summary>
public sealed class DemoServerFixture : IAsyncLifetime
{
    private readonly TempFolder folder = new("zorv-demo-server-");

    public RunningServer Server { get; private set; } = null!;

    public HttpClient Http { get; } = new();

    public string BaseAddress => Server.BaseAddress;

    public DemoContentOptions Demo => Server.Services.GetRequiredService<IOptions<DemoContentOptions>>().Value;

    public CredentialCipher Cipher => Server.Services.GetRequiredService<CredentialCipher>();

    public string ContentRoot => Path.Combine(folder.Path, "content");

    public string Url(string path) => Server.BaseAddress + path;

    public async Task InitializeAsync() => Server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = folder.Path });

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        folder.Dispose();
    }
}
