using Microsoft.Data.Sqlite;

namespace Zorv.Server.Data;

/// <summary>
/// The SQLite file behind every store. Stores write plain parameterised SQL against the connections this hands out,
/// so moving to another engine means a new connection factory and the few dialect spots named in docs/server.md.
/// </summary>
public sealed class ZorvDatabase
{
    private readonly string connectionString;

    public ZorvDatabase(string databaseFile)
    {
        DatabaseFile = databaseFile;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databaseFile,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            DefaultTimeout = 30,
            ForeignKeys = true,
        }.ToString();
    }

    public string DatabaseFile { get; }

    public async Task<SqliteConnection> OpenAsync(CancellationToken ct = default)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(ct);
        return connection;
    }

    public async Task EnsureSchemaAsync(CancellationToken ct = default)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(DatabaseFile))!);
        await using var connection = await OpenAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText = Schema;
        await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Lets go of pooled connections so the file can be moved or deleted.</summary>
    public void ReleaseFile()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private const string Schema = """
        PRAGMA journal_mode = WAL;
        CREATE TABLE IF NOT EXISTS members (
            usernum       INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id       TEXT    NOT NULL COLLATE NOCASE UNIQUE,
            password_hash TEXT    NOT NULL,
            name          TEXT    NOT NULL,
            phone         TEXT    NOT NULL,
            textile_right INTEGER NOT NULL DEFAULT 0,
            created_at    TEXT    NOT NULL
        );
        CREATE TABLE IF NOT EXISTS sessions (
            usernum    INTEGER PRIMARY KEY REFERENCES members(usernum) ON DELETE CASCADE,
            device_id  TEXT    NOT NULL,
            last_seen  TEXT    NOT NULL
        );
        CREATE TABLE IF NOT EXISTS models (
            indexnum   INTEGER PRIMARY KEY AUTOINCREMENT,
            usernum    INTEGER NOT NULL,
            title      TEXT    NOT NULL,
            callname   TEXT    NOT NULL,
            sort_order INTEGER NOT NULL DEFAULT 0,
            use_count  INTEGER NOT NULL DEFAULT 0,
            UNIQUE (usernum, callname)
        );
        CREATE TABLE IF NOT EXISTS textiles (
            indexnum    INTEGER PRIMARY KEY AUTOINCREMENT,
            usernum     INTEGER NOT NULL,
            title       TEXT    NOT NULL,
            colornum    TEXT    NOT NULL,
            price       INTEGER NOT NULL,
            inch        TEXT    NOT NULL,
            composition TEXT    NOT NULL,
            tiling      INTEGER NOT NULL,
            main        INTEGER NOT NULL,
            sort_order  INTEGER NOT NULL DEFAULT 0,
            use_count   INTEGER NOT NULL DEFAULT 0,
            UNIQUE (usernum, title, colornum)
        );
        -- Main textiles of every company share one picture folder, named by colour number.
        CREATE UNIQUE INDEX IF NOT EXISTS textiles_main_colornum ON textiles (colornum) WHERE main = 1;
        CREATE INDEX IF NOT EXISTS textiles_company_title ON textiles (usernum, title);
        CREATE TABLE IF NOT EXISTS uploads (
            id          INTEGER PRIMARY KEY AUTOINCREMENT,
            stored_name TEXT    NOT NULL UNIQUE,
            client_name TEXT    NOT NULL,
            size        INTEGER NOT NULL,
            received_at TEXT    NOT NULL
        );
        """;
}
