using System.Diagnostics;
using Npgsql;

namespace Zorv.Testing;

/// <summary>
/// A PostgreSQL server for tests and benchmarks: the one ZORV_TEST_POSTGRES names (a connection string of a user who
/// may create databases), or else a throwaway cluster made with initdb in a temp folder, listening only on a socket
/// there, and stopped when the process exits. As root the cluster runs as the postgres user, as PostgreSQL requires.
/// </summary>
public static class ThrowawayPostgres
{
    public const string Variable = "ZORV_TEST_POSTGRES";

    public const string Missing =
        "PostgreSQL is not available: install it (Debian: apt-get install postgresql) so the tests can start a throwaway cluster with initdb, "
        + "or set " + Variable + " to a connection string of a server where they may create databases.";

    private const string FolderPrefix = "zorv-pg-";

    private static readonly Lazy<Task<string>> Server = new(StartAsync);

    /// <summary>Connection string of the server's maintenance database "postgres".</summary>
    public static Task<string> ServerAsync() => Server.Value;

    /// <summary>
    /// Creates an empty database of its own and returns its connection string, with a pool of at most
    /// <paramref name="poolSize"/> connections per process: test classes and server processes run side by side, and
    /// together they must stay under the server's max_connections (100 on a default installation).
    /// </summary>
    public static async Task<string> CreateDatabaseAsync(string prefix = "zorv_test", int poolSize = 10)
    {
        var server = await ServerAsync();
        var name = prefix + "_" + Guid.NewGuid().ToString("N")[..12];
        await using (var connection = new NpgsqlConnection(server))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name} TEMPLATE template0 ENCODING 'UTF8'", connection);
            await command.ExecuteNonQueryAsync();
        }

        return new NpgsqlConnectionStringBuilder(server) { Database = name, MaxPoolSize = poolSize }.ToString();
    }

    /// <summary>Drops a database made by <see cref="CreateDatabaseAsync"/>, closing whatever connections remain.</summary>
    public static async Task DropDatabaseAsync(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(await ServerAsync());
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        await command.ExecuteNonQueryAsync();
    }

    private static async Task<string> StartAsync()
    {
        var given = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrWhiteSpace(given))
        {
            return new NpgsqlConnectionStringBuilder(given) { Database = "postgres" }.ToString();
        }

        var bin = FindBinaries() ?? throw new InvalidOperationException(Missing);
        RemoveStoppedClusters();
        var root = !OperatingSystem.IsWindows() && Environment.UserName == "root";
        var folder = Path.Combine(Path.GetTempPath(), FolderPrefix + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        if (root && !OperatingSystem.IsWindows())
        {
            // The cluster's own user writes the data folder and the socket here.
            File.SetUnixFileMode(folder, (UnixFileMode)0x1FF);
        }

        var data = Path.Combine(folder, "data");
        await RunAsync(root, Path.Combine(bin, "initdb"), "-D", data, "-U", "postgres", "-A", "trust", "-E", "UTF8", "--locale=C", "--no-sync");
        await File.AppendAllTextAsync(Path.Combine(data, "postgresql.conf"), $"""

            listen_addresses = ''
            unix_socket_directories = '{folder}'
            max_connections = 400
            shared_buffers = 128MB
            fsync = {Setting("ZORV_TEST_POSTGRES_FSYNC", "off")}
            synchronous_commit = {Setting("ZORV_TEST_POSTGRES_FSYNC", "off")}
            """);
        await RunAsync(root, Path.Combine(bin, "pg_ctl"), "-D", data, "-l", Path.Combine(folder, "server.log"), "-w", "start");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(root, bin, data, folder);
        return new NpgsqlConnectionStringBuilder { Host = folder, Username = "postgres", Database = "postgres", Pooling = true }.ToString();
    }

    /// <summary>
    /// Removes the folders of earlier runs whose server is no longer running (a test host may be ended before its exit
    /// handler finishes); a running server keeps its postmaster.pid, and a folder younger than ten minutes may be one starting now.
    /// </summary>
    private static void RemoveStoppedClusters()
    {
        foreach (var old in Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            var age = TimeProvider.System.GetUtcNow() - Directory.GetLastWriteTimeUtc(old);
            if (age > TimeSpan.FromMinutes(10) && !File.Exists(Path.Combine(old, "data", "postmaster.pid")))
            {
                try
                {
                    Directory.Delete(old, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Another user's folder, or one being made right now: left alone.
                }
            }
        }
    }

    private static string Setting(string variable, string fallback) => Environment.GetEnvironmentVariable(variable) is { Length: > 0 } v ? v : fallback;

    private static string? FindBinaries()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var initdb = Path.Combine(dir, "initdb");
            if (File.Exists(initdb))
            {
                return Path.GetDirectoryName(new FileInfo(initdb).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? initdb);
            }
        }

        // Debian keeps the server programs out of PATH, one folder per major version.
        const string debian = "/usr/lib/postgresql";
        return Directory.Exists(debian)
            ? Directory.GetDirectories(debian)
                .Select(d => Path.Combine(d, "bin"))
                .Where(d => File.Exists(Path.Combine(d, "initdb")))
                .OrderByDescending(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out var v) ? v : 0)
                .FirstOrDefault()
            : null;
    }

    private static async Task RunAsync(bool asPostgresUser, string program, params string[] args)
    {
        var start = StartInfo(asPostgresUser, program, args);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start " + program);
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({process.ExitCode}): {await error} {await output}".Trim());
        }
    }

    private static ProcessStartInfo StartInfo(bool asPostgresUser, string program, string[] args)
    {
        var start = new ProcessStartInfo(asPostgresUser ? "runuser" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        foreach (var a in (asPostgresUser ? new[] { "-u", "postgres", "--", program } : []).Concat(args))
        {
            start.ArgumentList.Add(a);
        }

        return start;
    }

    /// <summary>Runs on process exit, where nothing can be awaited: the stop waits for pg_ctl, at most ten seconds.</summary>
    private static void Stop(bool root, string bin, string data, string folder)
    {
        try
        {
            using (var stop = Process.Start(StartInfo(root, Path.Combine(bin, "pg_ctl"), ["-D", data, "-m", "immediate", "-w", "stop"])))
            {
                stop?.WaitForExit(10_000);
            }

            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            // A cluster that cannot be stopped is left in the temp folder; nothing else depends on it.
        }
    }
}
