using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Zorv.Server.Admin;

namespace Zorv.Server.Hosting;

/// <summary>Settings of an in-process server; anything left null takes the value of the server's appsettings.json.</summary>
public sealed class EmbeddedServerOptions
{
    /// <summary>Folder of the database, content and uploads; created when missing.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The credential key; pass the viewer's own value so both sides cipher alike.</summary>
    public string? CredentialKey { get; init; }

    /// <summary>Make the demo content when the database is empty.</summary>
    public bool DemoContent { get; init; } = true;

    public string? DemoMemberId { get; init; }

    public string? DemoMemberPassword { get; init; }

    /// <summary>"refuse" or "take-over".</summary>
    public string? DuplicateLoginPolicy { get; init; }

    /// <summary>Loopback port; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Further configuration overrides by key, such as "Zorv:Upload:MaxBytes".</summary>
    public IReadOnlyDictionary<string, string?> Settings { get; init; } = new Dictionary<string, string?>();

    /// <summary>Receives the server's log lines (warnings and above, and the server's own notices); none when null.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>Clock of the server (sessions, upload names); the system clock when null.</summary>
    public TimeProvider? TimeProvider { get; init; }
}

/// <summary>A server started by <see cref="EmbeddedServer.StartAsync"/>; disposing stops it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication app;

    internal RunningServer(WebApplication app, Uri root, string pathBase, string dataFolder)
    {
        this.app = app;
        Root = root;
        BaseAddress = root.ToString().TrimEnd('/') + pathBase;
        DataFolder = dataFolder;
    }

    /// <summary>The viewer's base address, e.g. "http://127.0.0.1:41234/zorv_viewer" (no slash at the end).</summary>
    public string BaseAddress { get; }

    /// <summary>Scheme, host and port only.</summary>
    public Uri Root { get; }

    public int Port => Root.Port;

    public string DataFolder { get; }

    /// <summary>Members, grants, model and textile import and counts on this instance's data.</summary>
    public ZorvAdmin Admin => app.Services.GetRequiredService<ZorvAdmin>();

    public IServiceProvider Services => app.Services;

    public async ValueTask DisposeAsync()
    {
        // Disposing the services also lets go of the database's pooled connections (the SQLite file can then be removed).
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>Starts the reference server inside the calling process, on the loopback interface.</summary>
public static class EmbeddedServer
{
    public static async Task<RunningServer> StartAsync(EmbeddedServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var dataFolder = Path.GetFullPath(options.DataFolder);
        Directory.CreateDirectory(dataFolder);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = dataFolder,
            EnvironmentName = Environments.Production,
            ApplicationName = typeof(EmbeddedServer).Assembly.GetName().Name,
        });
        builder.Configuration.Sources.Clear();
        await using (var defaults = DefaultSettings())
        {
            var copy = new MemoryStream();
            await defaults.CopyToAsync(copy, ct);
            copy.Position = 0;
            builder.Configuration.AddJsonStream(copy);
        }

        builder.Configuration.AddInMemoryCollection(Overrides(options, dataFolder));
        builder.Logging.ClearProviders();
        if (options.Log is { } sink)
        {
            builder.Logging.AddProvider(new SinkLoggerProvider(sink));
        }

        builder.AddZorvServer();
        if (options.TimeProvider is { } clock)
        {
            builder.Services.AddSingleton(clock);
        }

        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, options.Port));
        var app = builder.Build();
        try
        {
            await app.Services.PrepareZorvDataAsync(ct);
            app.MapZorvServer();
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var pathBase = app.Configuration["Zorv:PathBase"]?.TrimEnd('/') ?? "";
        return new RunningServer(app, new Uri(address.Replace("[::]", "127.0.0.1", StringComparison.Ordinal)), pathBase, dataFolder);
    }

    /// <summary>The server's appsettings.json, built into the assembly.</summary>
    internal static Stream DefaultSettings() =>
        typeof(EmbeddedServer).Assembly.GetManifestResourceStream("Zorv.Server.appsettings.json")
        ?? throw new InvalidOperationException("The server's default settings are missing from its assembly.");

    private static Dictionary<string, string?> Overrides(EmbeddedServerOptions options, string dataFolder)
    {
        var values = new Dictionary<string, string?>(options.Settings, StringComparer.OrdinalIgnoreCase)
        {
            ["Zorv:DataFolder"] = dataFolder,
            ["Zorv:Demo:Enabled"] = options.DemoContent ? "true" : "false",
        };
        Put(values, "Zorv:CredentialKey", options.CredentialKey);
        Put(values, "Zorv:Demo:MemberId", options.DemoMemberId);
        Put(values, "Zorv:Demo:MemberPassword", options.DemoMemberPassword);
        Put(values, "Zorv:Login:DuplicateLoginPolicy", options.DuplicateLoginPolicy);
        return values;
    }

    private static void Put(Dictionary<string, string?> values, string key, string? value)
    {
        if (value is not null)
        {
            values[key] = value;
        }
    }

    private sealed class SinkLoggerProvider(Action<string> sink) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new SinkLogger(sink, categoryName.StartsWith("Zorv.", StringComparison.Ordinal));

        public void Dispose()
        {
        }
    }

    private sealed class SinkLogger(Action<string> sink, bool own) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= (own ? LogLevel.Information : LogLevel.Warning);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                sink("server " + logLevel + ": " + formatter(state, exception) + (exception is null ? "" : " " + exception.Message));
            }
        }
    }
}
