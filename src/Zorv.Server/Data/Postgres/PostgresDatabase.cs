using System.Data.Common;
using Npgsql;

namespace Zorv.Server.Data.Postgres;

/// <summary>A PostgreSQL database that any number of server processes share; connections come from one pooled data source.</summary>
public sealed class PostgresDatabase : ZorvDatabase
{
    /// <summary>Key of the advisory lock that serialises start-up work across processes.</summary>
    private const long StartupLockKey = 0x5A4F5256_0001;

    private readonly NpgsqlDataSource dataSource;

    /// <summary>
    /// Connections that keep one server session from open to close, for the session-level start-up lock: with
    /// Multiplexing on, the commands of one pooled connection may run on different server sessions.
    /// </summary>
    private readonly NpgsqlDataSource sessionSource;

    public PostgresDatabase(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (string.IsNullOrEmpty(builder.ApplicationName))
        {
            builder.ApplicationName = "zorv-server";
        }

        // The stores run a few fixed statements and set no session state: prepared once per connection, they skip
        // PostgreSQL's parse and plan on every request, and a pooled connection needs no reset between uses.
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = 32;
        }

        builder.NoResetOnClose = true;

        // Many requests' commands share a few server sessions, several written in one go, so a busy server costs
        // PostgreSQL far fewer wake-ups and backends per query. The stores allow it: every query is one statement or
        // an explicit transaction, and nothing relies on session state. A connection string that names Multiplexing
        // keeps its choice.
        if (!new DbConnectionStringBuilder { ConnectionString = connectionString }.ContainsKey("Multiplexing"))
        {
            builder.Multiplexing = true;
        }

        dataSource = NpgsqlDataSource.Create(builder);
        if (builder.Multiplexing)
        {
            builder.Multiplexing = false;
            builder.MaxPoolSize = 2;
            builder.MinPoolSize = 0;
            sessionSource = NpgsqlDataSource.Create(builder);
        }
        else
        {
            sessionSource = dataSource;
        }
    }

    public override string Engine => "postgres";

    public override async Task<DbConnection> OpenAsync(CancellationToken ct = default) => await dataSource.OpenConnectionAsync(ct);

    public override async Task<IAsyncDisposable> LockStartupAsync(CancellationToken ct = default)
    {
        var connection = await sessionSource.OpenConnectionAsync(ct);
        try
        {
            await using var command = connection.Command("SELECT pg_advisory_lock(@k)", ("@k", StartupLockKey));
            await command.ExecuteNonQueryAsync(ct);
            return new AdvisoryLock(connection);
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    public override int UseCountWriters => 4;

    /// <summary>The whole batch in one statement: one round trip and one commit.</summary>
    public override async Task<IReadOnlySet<int>> AddUsesAsync(string items, string uses, IReadOnlyDictionary<int, int> counts, CancellationToken ct)
    {
        var indexes = counts.Keys.ToArray();
        var shards = indexes.Select(_ => UseCounters.PickShard()).ToArray();
        var added = indexes.Select(i => (long)counts[i]).ToArray();
        await using var connection = await dataSource.OpenConnectionAsync(ct);
        await using var command = connection.Command($"""
            INSERT INTO {uses} (indexnum, shard, uses)
            SELECT b.indexnum, b.shard, b.n FROM unnest(@i::integer[], @s::integer[], @n::bigint[]) AS b (indexnum, shard, n)
            JOIN {items} t ON t.indexnum = b.indexnum
            ON CONFLICT (indexnum, shard) DO UPDATE SET uses = {uses}.uses + excluded.uses
            RETURNING indexnum
            """, ("@i", indexes), ("@s", shards), ("@n", added));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var counted = new HashSet<int>();
        while (await reader.ReadAsync(ct))
        {
            counted.Add(reader.GetInt32(0));
        }

        return counted;
    }

    /// <summary>timestamptz takes UTC values only.</summary>
    public override object TimeValue(DateTimeOffset time) => time.ToUniversalTime();

    public override bool IsUniqueViolation(DbException e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    protected override IReadOnlyList<string> Migrations => PostgresSchema.Steps;

    public override async ValueTask DisposeAsync()
    {
        await dataSource.DisposeAsync();
        if (sessionSource != dataSource)
        {
            await sessionSource.DisposeAsync();
        }

        await base.DisposeAsync();
    }

    /// <summary>The lock lives as long as its session; closing the connection releases it too, should unlocking fail.</summary>
    private sealed class AdvisoryLock(NpgsqlConnection connection) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            try
            {
                await using var command = connection.Command("SELECT pg_advisory_unlock(@k)", ("@k", StartupLockKey));
                await command.ExecuteNonQueryAsync();
            }
            finally
            {
                await connection.DisposeAsync();
            }
        }
    }
}
