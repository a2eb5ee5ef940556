using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Zorv.Server.Data.Sqlite;

/// <summary>One SQLite file in the data folder: the default store and the embedded demo's.</summary>
public sealed class SqliteDatabase : ZorvDatabase
{
    private readonly string connectionString;

    public SqliteDatabase(string databaseFile)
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

    public override string Engine => "sqlite";

    public string DatabaseFile { get; }

    public override async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(ct);
        return connection;
    }

    /// <summary>
    /// No lock beyond SQLite's own: one file serves the processes of one machine, and each migration step takes the
    /// file's write lock (BEGIN IMMEDIATE) before it checks whether it is applied.
    /// </summary>
    public override Task<IAsyncDisposable> LockStartupAsync(CancellationToken ct = default) => Task.FromResult<IAsyncDisposable>(NoLock.Instance);

    /// <summary>Fixed-width ISO 8601 text in UTC, so text order is time order.</summary>
    public override object TimeValue(DateTimeOffset time) => Timestamps.Format(time);

    public override bool IsUniqueViolation(DbException e) => e is SqliteException { SqliteErrorCode: 19 };

    protected override IReadOnlyList<string> Migrations => SqliteSchema.Steps;

    protected override async Task PrepareAsync(CancellationToken ct)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(DatabaseFile))!);
        await using var connection = await OpenAsync(ct);
        // The journal mode cannot change inside a transaction; it stays with the file once set.
        await using var command = connection.Command("PRAGMA journal_mode = WAL");
        await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Lets go of pooled connections so the file can be moved, deleted or read whole.</summary>
    public void ReleaseFile()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    public override ValueTask DisposeAsync()
    {
        ReleaseFile();
        return base.DisposeAsync();
    }

    private sealed class NoLock : IAsyncDisposable
    {
        public static readonly NoLock Instance = new();

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
