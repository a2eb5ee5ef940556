using System.Data.Common;

namespace Zorv.Server.Data;

/// <summary>
/// The database behind every store: SQLite (the default and the embedded demo) or PostgreSQL (shared by several
/// server processes). Stores write one parameterised SQL text per query for both engines; what differs between the
/// engines (connections, the schema and its migrations, time values, error codes, cross-process locks) lives here.
/// </summary>
public abstract class ZorvDatabase : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgres", as the setting Zorv:Database names it.</summary>
    public abstract string Engine { get; }

    public abstract Task<DbConnection> OpenAsync(CancellationToken ct = default);

    /// <summary>Brings the schema up to date (on an empty database: creates it). Safe when several processes start at once.</summary>
    public async Task MigrateAsync(CancellationToken ct = default)
    {
        await PrepareAsync(ct);
        await using var connection = await OpenAsync(ct);
        await SchemaMigrations.ApplyAsync(connection, Migrations, ct);
    }

    /// <summary>
    /// Holds a lock that one process at a time gets across every server process on this database, for start-up work
    /// that checks and then writes (migrations, demo content).
    /// </summary>
    public abstract Task<IAsyncDisposable> LockStartupAsync(CancellationToken ct = default);

    /// <summary>The parameter value of a point in time, for the engine's time columns.</summary>
    public abstract object TimeValue(DateTimeOffset time);

    /// <summary>True for a UNIQUE or PRIMARY KEY violation.</summary>
    public abstract bool IsUniqueViolation(DbException e);

    /// <summary>
    /// How many use-count batches of one table a process writes at once: one on SQLite, whose single write lock makes
    /// a second writer only sleep in its busy wait; a few where writers run side by side.
    /// </summary>
    public virtual int UseCountWriters => 1;

    /// <summary>
    /// Adds uses to items of table <paramref name="items"/> (counter rows in <paramref name="uses"/>), all in one
    /// transaction, and returns the numbers that exist (the others change nothing). Table names are constants of the
    /// stores. Here one statement per item inside the transaction; an engine may do it in one statement.
    /// </summary>
    public virtual async Task<IReadOnlySet<int>> AddUsesAsync(string items, string uses, IReadOnlyDictionary<int, int> counts, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var transaction = await connection.BeginTransactionAsync(ct);
        var counted = new HashSet<int>();
        var sql = UseCounters.Increment(items, uses);
        foreach (var (index, n) in counts)
        {
            await using var command = connection.Command(sql, ("@i", index), ("@s", UseCounters.PickShard()), ("@n", n));
            command.Transaction = transaction;
            if (await command.ExecuteNonQueryAsync(ct) == 1)
            {
                counted.Add(index);
            }
        }

        await transaction.CommitAsync(ct);
        return counted;
    }

    /// <summary>The schema steps in order; a step, once released, is never changed (a new step follows it instead).</summary>
    protected abstract IReadOnlyList<string> Migrations { get; }

    /// <summary>Work ahead of the migrations that cannot run inside a transaction.</summary>
    protected virtual Task PrepareAsync(CancellationToken ct) => Task.CompletedTask;

    public virtual ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }
}
