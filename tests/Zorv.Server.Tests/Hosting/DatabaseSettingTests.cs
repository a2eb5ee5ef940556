/*
 * Starts an embedded server on a database setting and checks either the exception that stops the
 * start or the store that the running server ends up with. xUnit builds and disposes one instance
 * of the class for each data row, so each row has its own TempFolder and the zorv.db that is found
 * was made by that row's server.
 */
using Zorv.Server.Hosting;
using Zorv.Server.Tests.Support;

namespace Zorv.Server.Tests.Hosting;

/// <summary>Zorv:Database and Zorv:ConnectionString: a server with a setting it cannot use does not start, and says which setting to fix.</summary>
public sealed class DatabaseSettingTests : IDisposable
{
    private readonly TempFolder folder = new();

    [Theory]
    [InlineData("mysql", "", "Zorv:Database is 'mysql'")]
    [InlineData("postgres", "", "Zorv:ConnectionString is empty")]
    [InlineData("postgres", "Host=db;Password=hunter2secret;Colour=blue", "not a valid PostgreSQL connection string")]
    public async Task A_database_setting_the_server_cannot_use_stops_the_start_with_a_message_naming_it(string database, string connectionString, string message)
    {
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataFolder = folder.Path,
            CredentialKey = ServerUnderTest.Key,
            DemoContent = false,
            Settings = new Dictionary<string, string?> { ["Zorv:Database"] = database, ["Zorv:ConnectionString"] = connectionString },
        }));

        Assert.Contains(message, refused.Message, StringComparison.Ordinal);
        // Only the third row carries this password. Its message has to report the bad connection
        // string without repeating the text it was given.
        Assert.DoesNotContain("hunter2secret", refused.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("")]
    [InlineData("SQLite")]
    public async Task SQLite_is_the_store_unless_postgres_is_named(string database)
    {
        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataFolder = folder.Path,
            CredentialKey = ServerUnderTest.Key,
            DemoContent = false,
            Settings = new Dictionary<string, string?> { ["Zorv:Database"] = database },
        });

        // Both the empty setting and the mixed-case "SQLite" must end as the lower-case engine
        // name "sqlite".
        Assert.Equal("sqlite", server.Services.GetRequiredService<Zorv.Server.Data.ZorvDatabase>().Engine);
        Assert.True(File.Exists(Path.Combine(folder.Path, "zorv.db")));
    }

    public void Dispose() => folder.Dispose();
}
