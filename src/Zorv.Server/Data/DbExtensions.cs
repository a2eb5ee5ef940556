using System.Data.Common;
using System.Globalization;

namespace Zorv.Server.Data;

internal static class DbExtensions
{
    /// <summary>A command with named parameters ("@name"), the one form both engines read.</summary>
    public static DbCommand Command(this DbConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }

        return command;
    }

    public static async Task<long> ScalarLongAsync(this DbCommand command, CancellationToken ct)
    {
        var value = await command.ExecuteScalarAsync(ct);
        return value is null or DBNull ? 0 : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// False for text that no stored row can hold: every write path refuses control characters, and PostgreSQL cannot
    /// take a NUL in a text parameter at all, so a lookup by such text finds nothing without asking the database.
    /// </summary>
    public static bool CanMatch(string text) => !text.Contains('\0', StringComparison.Ordinal);

    public static string Text(this DbDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? "" : reader.GetString(ordinal);

    /// <summary>An integer column or aggregate, whatever width the engine gives it (PostgreSQL's count is bigint, its sum numeric).</summary>
    public static long Long(this DbDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? 0 : Convert.ToInt64(reader.GetValue(ordinal), CultureInfo.InvariantCulture);

    public static int Int(this DbDataReader reader, int ordinal) => checked((int)reader.Long(ordinal));
}
