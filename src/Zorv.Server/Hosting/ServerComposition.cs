/*
 * Assembles the server in three steps that callers run in order: AddZorvServer registers options
 * and singletons before the host is built, PrepareZorvDataAsync readies the database, and
 * MapZorvServer attaches the routes. Admin commands stop after the second step because they serve
 * no requests. The singletons share one set of paths, one database and one fault mode per host.
 */
using Microsoft.Extensions.Options;
using Zorv.Server.Admin;
using Zorv.Server.Apis;
using Zorv.Server.Content;
using Zorv.Server.Data;
using Zorv.Server.Demo;
using Zorv.Server.Faults;
using Zorv.Server.Options;
using Zorv.Server.Security;

namespace Zorv.Server.Hosting;

/// <summary>The server's services and routes, shared by the stand-alone program, the admin commands and the in-process server.</summary>
public static class ServerComposition
{
    /// <summary>
    /// The factories run when a service is first resolved, not here, so a bad setting surfaces at
    /// that point.
    /// </summary>
    public static WebApplicationBuilder AddZorvServer(this WebApplicationBuilder builder)
    {
        var services = builder.Services;
        var configuration = builder.Configuration;
        services.Configure<ServerOptions>(configuration.GetSection(ServerOptions.SectionName));
        services.Configure<DatabaseOptions>(configuration.GetSection(DatabaseOptions.SectionName));
        services.Configure<LoginOptions>(configuration.GetSection(LoginOptions.SectionName));
        services.Configure<UploadOptions>(configuration.GetSection(UploadOptions.SectionName));
        services.Configure<DemoContentOptions>(configuration.GetSection(DemoContentOptions.SectionName));
        services.Configure<ImportOptions>(configuration.GetSection(ImportOptions.SectionName));
        services.Configure<FaultOptions>(configuration.GetSection(FaultOptions.SectionName));

        // The last registration wins on resolution, which lets EmbeddedServer replace this clock
        // by adding its own afterwards.
        services.AddSingleton(TimeProvider.System);
        // A relative data folder is resolved against the content root; an absolute one is used as
        // it is.
        services.AddSingleton(sp => new DataPaths(sp.GetRequiredService<IOptions<ServerOptions>>().Value.DataFolder, builder.Environment.ContentRootPath));
        services.AddSingleton(sp => DatabaseChoice.Open(sp.GetRequiredService<IOptions<DatabaseOptions>>().Value, sp.GetRequiredService<DataPaths>().DatabaseFile));
        services.AddSingleton(sp => new ContentFolder(sp.GetRequiredService<DataPaths>().ContentRoot));
        services.AddSingleton(sp => new UploadFolder(sp.GetRequiredService<DataPaths>().UploadRoot));
        services.AddSingleton(sp => new CredentialCipher(RequireKey(sp.GetRequiredService<IOptions<ServerOptions>>().Value.CredentialKey)));
        services.AddSingleton(sp => new PasswordHasher(sp.GetRequiredService<IOptions<LoginOptions>>().Value.HashIterations));
        services.AddSingleton<MemberStore>();
        services.AddSingleton<SessionStore>();
        services.AddSingleton<ModelStore>();
        services.AddSingleton<TextileStore>();
        services.AddSingleton<UploadStore>();
        services.AddSingleton<MemberAccounts>();
        services.AddSingleton<ZorvAdmin>();
        services.AddSingleton<DemoContent>();
        services.AddSingleton<FaultMode>();
        // Keeps JSON property names exactly as declared in C#; the web default would turn them
        // into camel case.
        services.ConfigureHttpJsonOptions(o => o.SerializerOptions.PropertyNamingPolicy = null);
        return builder;
    }

    /// <summary>
    /// Brings the schema up to date, and makes the demo content when it is enabled and the database is empty. Processes
    /// that start together on one shared database take turns, so only one of them migrates or seeds.
    /// </summary>
    public static async Task PrepareZorvDataAsync(this IServiceProvider services, CancellationToken ct = default)
    {
        // Resolved only for its key check, so a missing credential key stops startup before the
        // database is touched.
        _ = services.GetRequiredService<CredentialCipher>();
        var database = services.GetRequiredService<ZorvDatabase>();
        // The lock spans both steps: releasing it between them would let another process see an
        // empty database and seed it too. Migration goes first because seeding needs the tables.
        await using (await database.LockStartupAsync(ct))
        {
            await database.MigrateAsync(ct);
            await services.GetRequiredService<DemoContent>().SeedIfEmptyAsync(ct);
        }
    }

    /// <summary>Every endpoint and static file under the path base; nothing answers outside it.</summary>
    public static WebApplication MapZorvServer(this WebApplication app)
    {
        // A base of "/" becomes empty, which maps the group at the root.
        var pathBase = app.Services.GetRequiredService<IOptions<ServerOptions>>().Value.PathBase.TrimEnd('/');
        // Checked once at startup; with the mode off, the middleware is not in the pipeline and
        // requests bear no cost for it.
        if (app.Services.GetRequiredService<FaultMode>().Enabled)
        {
            app.UseMiddleware<FaultMiddleware>();
            app.Logger.LogWarning("Fault mode is on: answers may be cut, stalled, reset or broken on purpose");
        }

        // Minimal API endpoints that bind form data otherwise demand antiforgery middleware, which
        // this pipeline does not add.
        var group = app.MapGroup(pathBase).DisableAntiforgery();
        group.MapModelApi()
            .MapTextileApi()
            .MapLoginApi()
            .MapRegistrationApi()
            .MapUploadApi()
            .MapStaticContent();
        return app;
    }

    /// <summary>
    /// Admin commands catch this exception type and print its message, so the text should tell the
    /// operator what to set.
    /// </summary>
    private static string RequireKey(string key) =>
        string.IsNullOrEmpty(key)
            ? throw new InvalidOperationException("The credential key is not set: give Zorv:CredentialKey the same value as the viewer's.")
            : key;
}
