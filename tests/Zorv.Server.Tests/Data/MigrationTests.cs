/*
 * Runs the schema steps against a SQLite file and a throwaway PostgreSQL database, each theory
 * once per store. OpenAsync picks the engine and prepares the database directly, then StartAsync
 * may start a whole server on the same one. The order matters: the server's connection string is
 * the one OpenAsync stored in the field, and DisposeAsync later uses it to drop the PostgreSQL
 * database.
 */
using Zorv.Server.Data;
using Zorv.Server.Data.Postgres;
using Zorv.Server.Data.Sqlite;
using Zorv.Server.Hosting;
using Zorv.Server.Tests.Support;

namespace Zorv.Server.Tests.Data;

/// <summary>The schema steps on both engines: an empty database gets the whole schema, an older one the missing steps with its rows kept.</summary>
public sealed class MigrationTests : IAsyncLifetime
{
    private readonly TempFolder folder = new();
    private string connectionString = "";

    public static TheoryData<string> Stores => new() { "sqlite", "postgres" };

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (connectionString.Length > 0)
        {
            await ThrowawayPostgres.DropDatabaseAsync(connectionString);
        }

        folder.Dispose();
    }

    private async Task<ZorvDatabase> OpenAsync(string store)
    {
        if (store == "sqlite")
        {
            // The file lies in the folder that StartAsync hands to the server as its data folder,
            // so both work on the same rows.
            return new SqliteDatabase(Path.Combine(folder.Path, "zorv.db"));
        }

        // Call this once per test: a second call would replace the stored connection string, and
        // DisposeAsync drops only the database it names.
        connectionString = await ThrowawayPostgres.CreateDatabaseAsync();
        return new PostgresDatabase(connectionString);
    }

    /// <summary>
    /// Demo content stays off so that the counts checked by the tests come only from rows they
    /// inserted themselves.
    /// </summary>
    private Task<RunningServer> StartAsync(string store) => EmbeddedServer.StartAsync(new EmbeddedServerOptions
    {
        DataFolder = folder.Path,
        CredentialKey = ServerUnderTest.Key,
        DemoContent = false,
        Settings = new Dictionary<string, string?> { ["Zorv:Database"] = store, ["Zorv:ConnectionString"] = connectionString, ["Zorv:Login:HashIterations"] = "1000" },
    });

    private static async Task ExecuteAsync(ZorvDatabase db, string sql)
    {
        await using var connection = await db.OpenAsync();
        await using var command = connection.Command(sql);
        await command.ExecuteNonQueryAsync();
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_database_of_the_first_schema_keeps_its_members_models_and_use_counts(string store)
    {
        // The block closes this database before the server opens it.
        await using (var db = await OpenAsync(store))
        {
            IReadOnlyList<string> steps = store == "sqlite" ? SqliteSchema.Steps : PostgresSchema.Steps;
            await using (var connection = await db.OpenAsync())
            {
                // Applying only the first step leaves the database as an old server would have it;
                // the server start below has to apply the rest.
                await SchemaMigrations.ApplyAsync(connection, steps.Take(1).ToList(), default);
            }

            // In the first schema the use count is a column of the row itself, so 41 here and 7
            // below must survive the later steps.
            await ExecuteAsync(db, "INSERT INTO models (usernum, title, callname, sort_order, use_count) VALUES (0, 'Old Sofa', 'oldsofa', 1, 41)");
            await ExecuteAsync(db, "INSERT INTO textiles (usernum, title, colornum, price, inch, composition, tiling, main, sort_order, use_count) VALUES (0, 'Old', 'O 1', 1, '54', 'Wool', 10, 1, 1, 7)");
        }

        await using var server = await StartAsync(store);
        var before = await server.Admin.CountsAsync();
        Assert.Equal((1, 41L, 1, 7L), (before.Models, before.ModelUses, before.Textiles, before.TextileUses));

        using var http = new HttpClient();
        var model = (await http.GetJsonAsync(server.BaseAddress + "/zorv/modelcall.jsp?usernum=0"))[0].GetProperty("indexnum").GetInt32();
        Assert.Equal("1", (await http.GetTextAsync(server.BaseAddress + $"/zorv/countmodel.jsp?indexnum={model}")).Body);
        // The inserted 41 plus the one use counted through the endpoint gives 42, so new uses add
        // to the old number instead of starting again.
        Assert.Equal(42, await server.Services.GetRequiredService<ModelStore>().UsesAsync(model));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Starting_twice_on_one_database_applies_each_step_once(string store)
    {
        await using (var db = await OpenAsync(store))
        {
            await db.MigrateAsync();
            await db.MigrateAsync();
            await using var connection = await db.OpenAsync();
            await using var command = connection.Command("SELECT count(*), max(version) FROM schema_version");
            await using var reader = await command.ExecuteReaderAsync();
            await reader.ReadAsync();
            var steps = store == "sqlite" ? SqliteSchema.Steps.Count : PostgresSchema.Steps.Count;
            // With n steps, both the row count and the highest version must be n; a step recorded
            // twice would raise the count above the version.
            Assert.Equal((steps, steps), (reader.Int(0), reader.Int(1)));
        }

        // A server start on the already migrated database must work too, and finds no members
        // because none were added.
        await using var server = await StartAsync(store);
        Assert.Equal(0, (await server.Admin.CountsAsync()).Members);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_database_migrated_by_a_newer_server_is_refused(string store)
    {
        await using var db = await OpenAsync(store);
        await db.MigrateAsync();
        // Version 99 lies above the steps this server knows, so the next migration has to throw
        // and name that step.
        await ExecuteAsync(db, "INSERT INTO schema_version (version, applied_at) VALUES (99, 'later')");

        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => db.MigrateAsync());
        Assert.Contains("step 99", refused.Message, StringComparison.Ordinal);
    }
}
