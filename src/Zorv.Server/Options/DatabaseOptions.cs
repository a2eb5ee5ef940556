namespace Zorv.Server.Options;

/// <summary>Which database the stores use; keys Zorv:Database and Zorv:ConnectionString.</summary>
public sealed class DatabaseOptions
{
    public const string SectionName = "Zorv";

    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    /// <summary>"sqlite": the file zorv.db in the data folder; "postgres": the database of <see cref="ConnectionString"/>.</summary>
    public string Database { get; set; } = Sqlite;

    /// <summary>Npgsql connection string (Host, Port, Database, Username, Password, pool sizes); not used by SQLite.</summary>
    public string ConnectionString { get; set; } = "";
}
