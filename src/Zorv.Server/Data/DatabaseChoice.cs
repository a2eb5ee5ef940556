/*
 * Turns the database settings into an open choice between SQLite and PostgreSQL, and reports
 * settings it rejects as InvalidOperationException with a message that names the setting.
 */
using Zorv.Server.Data.Postgres;
using Zorv.Server.Data.Sqlite;
using Zorv.Server.Options;

namespace Zorv.Server.Data;

/// <summary>Opens the database that the settings name.</summary>
public static class DatabaseChoice
{
    public static ZorvDatabase Open(DatabaseOptions options, string sqliteFile)
    {
        var engine = (options.Database ?? "").Trim();
        // SQLite is the default: a null or blank name selects it, and case and outer spaces are
        // ignored. The connection string is not looked at on this path, just as sqliteFile is not
        // used for PostgreSQL.
        if (engine.Length == 0 || engine.Equals(DatabaseOptions.Sqlite, StringComparison.OrdinalIgnoreCase))
        {
            return new SqliteDatabase(sqliteFile);
        }

        if (engine.Equals(DatabaseOptions.Postgres, StringComparison.OrdinalIgnoreCase))
        {
            if (string.IsNullOrWhiteSpace(options.ConnectionString))
            {
                throw new InvalidOperationException(
                    "Zorv:Database is postgres but Zorv:ConnectionString is empty: give it a connection string such as \"Host=db;Database=zorv;Username=zorv;Password=...\".");
            }

            try
            {
                return new PostgresDatabase(options.ConnectionString);
            }
            catch (ArgumentException e)
            {
                // The message names the bad keyword; the connection string itself may hold a password and is not repeated.
                throw new InvalidOperationException("Zorv:ConnectionString is not a valid PostgreSQL connection string: " + e.Message, e);
            }
        }

        // An unknown name stops here instead of falling back to SQLite, so a typing error cannot
        // quietly open a different database.
        throw new InvalidOperationException($"Zorv:Database is '{engine}'; use \"{DatabaseOptions.Sqlite}\" or \"{DatabaseOptions.Postgres}\".");
    }
}
