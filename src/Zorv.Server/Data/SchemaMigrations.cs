using System.Data.Common;

namespace Zorv.Server.Data;

/// <summary>
/// Numbered schema steps recorded in the table schema_version. Each missing step runs in its own transaction with its
/// record, so a step is applied whole or not at all, and a process that finds a step applied meanwhile skips it.
/// </summary>
internal static class SchemaMigrations
{
    private const string VersionTable = "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_at TEXT NOT NULL)";

    public static async Task ApplyAsync(DbConnection connection, IReadOnlyList<string> steps, CancellationToken ct)
    {
        await using (var create = connection.Command(VersionTable))
        {
            await create.ExecuteNonQueryAsync(ct);
        }

        // A database a newer server has migrated may hold what this one cannot read; it is left to that server.
        await using (var newest = connection.Command("SELECT coalesce(max(version), 0) FROM schema_version"))
        {
            var version = await newest.ScalarLongAsync(ct);
            if (version > steps.Count)
            {
                throw new InvalidOperationException(
                    $"The database's schema is at step {version}, newer than this server's {steps.Count}: run the newer server on it.");
            }
        }

        for (var version = 1; version <= steps.Count; version++)
        {
            await using var transaction = await connection.BeginTransactionAsync(ct);
            await using var check = connection.Command("SELECT count(*) FROM schema_version WHERE version = @v", ("@v", version));
            check.Transaction = transaction;
            if (await check.ScalarLongAsync(ct) > 0)
            {
                continue;
            }

            await using (var step = connection.Command(steps[version - 1]))
            {
                step.Transaction = transaction;
                await step.ExecuteNonQueryAsync(ct);
            }

            await using (var record = connection.Command(
                "INSERT INTO schema_version (version, applied_at) VALUES (@v, CURRENT_TIMESTAMP)", ("@v", version)))
            {
                record.Transaction = transaction;
                await record.ExecuteNonQueryAsync(ct);
            }

            await transaction.CommitAsync(ct);
        }
    }
}
