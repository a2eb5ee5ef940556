using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Zorv.Testing;

namespace Zorv.Bench;

/// <summary>
/// The reference server under load: 200 clients, each sending its next request as soon as the last one is answered,
/// for 30 s on the catalog endpoints (model list, main textile catalog, colour lists) with one request in ten a use
/// count. Runs the real server program in processes of its own: on SQLite (read-only and with writes), on PostgreSQL
/// with one process and with two processes behind a round-robin balancer in the client. Where the machine has the
/// cores, each server process gets <c>--cores</c> (default 2) of its own, as if each ran on a small machine, and
/// PostgreSQL and the clients share the other cores. Goal: PostgreSQL with writes p99 under 50 ms with no error; two processes at least
/// 1.6 times the requests per second of one.
/// </summary>
public static class ServerLoadBenchmark
{
    private const string PinnedVariable = "ZORV_BENCH_PINNED";
    private const double WriteShare = 0.10;
    private const double P99GoalMs = 50;
    private const double ScaleGoal = 1.6;

    private sealed record Run(string Store, int Processes, string Mix, double RequestsPerSecond, double P50, double P99, double Max, long Errors, string FirstError);

    public static async Task<int> RunAsync(TextWriter output, string[] args)
    {
        var seconds = Option(args, "--seconds", 30);
        // --only sqlite|postgres runs one store's rows; --rounds N repeats every configuration N times.
        var clients = Option(args, "--clients", 200);
        var cores = Math.Max(1, Option(args, "--cores", 2));
        var pinning = Environment.ProcessorCount >= 4 * cores && File.Exists("/usr/bin/taskset");
        if (pinning && Environment.GetEnvironmentVariable(PinnedVariable) is null)
        {
            // The clients and PostgreSQL (started from here) stay off the two server processes' cores.
            return await RerunPinnedAsync(2 * cores);
        }

        // Durable commits on both engines: SQLite's WAL syncs each commit, so PostgreSQL does too.
        if (Environment.GetEnvironmentVariable("ZORV_TEST_POSTGRES_FSYNC") is null)
        {
            Environment.SetEnvironmentVariable("ZORV_TEST_POSTGRES_FSYNC", "on");
        }
        output.WriteLine($"{clients} clients, {seconds} s per run, {WriteShare:P0} use counts in the write runs; "
            + (pinning ? $"each server process on {cores} core(s) of its own, PostgreSQL and clients on cores {2 * cores}+." : "no core pinning (too few cores for two server processes, PostgreSQL and the clients, or no taskset)."));

        var rounds = Option(args, "--rounds", 1);
        var measured = new List<Run>();
        using var data = new TempFolder();
        var only = args.SkipWhile(a => a != "--only").Skip(1).FirstOrDefault();
        var database = only is null or "postgres" ? await ThrowawayPostgres.CreateDatabaseAsync("zorv_bench", poolSize: 64) : "";
        try
        {
            // Rounds interleave the configurations, so a machine whose other load drifts during the runs weighs on
            // each of them alike; each row of the table is the round with the median requests per second.
            for (var round = 0; round < rounds; round++)
            {
                if (only is null or "sqlite")
                {
                    foreach (var share in new[] { 0, WriteShare })
                    {
                        measured.Add(await MeasureAsync(output, "sqlite", 1, share, seconds, clients, pinning ? cores : 0, Path.Combine(data.Path, "sqlite"), ""));
                    }
                }

                if (database.Length > 0)
                {
                    foreach (var share in new[] { 0, WriteShare })
                    {
                        foreach (var processes in new[] { 1, 2 })
                        {
                            measured.Add(await MeasureAsync(output, "postgres", processes, share, seconds, clients, pinning ? cores : 0, Path.Combine(data.Path, "pg"), database));
                        }
                    }
                }
            }
        }
        finally
        {
            if (database.Length > 0)
            {
                await ThrowawayPostgres.DropDatabaseAsync(database);
            }
        }

        var runs = measured.GroupBy(r => (r.Store, r.Processes, r.Mix))
            .Select(g => g.OrderBy(r => r.RequestsPerSecond).ElementAt(g.Count() / 2) with { Errors = g.Sum(r => r.Errors) })
            .ToList();

        output.WriteLine();
        output.WriteLine(rounds > 1 ? $"median of {rounds} rounds (errors: all rounds)" : "");
        output.WriteLine("store      processes  mix          requests/s   p50 ms   p99 ms   max ms   errors");
        foreach (var r in runs)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Store,-10} {r.Processes,9}  {r.Mix,-11} {r.RequestsPerSecond,11:0}  {r.P50,7:0.0}  {r.P99,7:0.0}  {r.Max,7:0}  {r.Errors,7}"));
        }

        foreach (var r in runs.Where(r => r.Errors > 0))
        {
            output.WriteLine($"first error of {r.Store} x{r.Processes} {r.Mix}: {r.FirstError}");
        }

        var one = runs.Find(r => r is { Store: "postgres", Processes: 1, Mix: not "read-only" });
        var two = runs.Find(r => r is { Store: "postgres", Processes: 2, Mix: not "read-only" });
        var sqlite = runs.Find(r => r is { Store: "sqlite", Mix: not "read-only" });
        if (one is null || two is null)
        {
            return 0;
        }

        var scale = two.RequestsPerSecond / one.RequestsPerSecond;
        var p99Ok = one.P99 < P99GoalMs && two.P99 < P99GoalMs && one.Errors + two.Errors == 0;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"postgres with writes: p99 {one.P99:0.0} ms (one process), {two.P99:0.0} ms (two), errors {one.Errors + two.Errors} ({(p99Ok ? "within" : "OVER")} the goal of p99 < {P99GoalMs} ms, no error)"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"two processes / one, with writes: {scale:0.00}x requests/s ({(scale >= ScaleGoal ? "within" : "UNDER")} the goal of {ScaleGoal}x)"));
        if (sqlite is not null)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"postgres / sqlite with writes, one process: p99 {one.P99 / sqlite.P99:0.00}x, requests/s {one.RequestsPerSecond / sqlite.RequestsPerSecond:0.00}x"));
        }

        return p99Ok && scale >= ScaleGoal ? 0 : 1;
    }

    private static async Task<Run> MeasureAsync(
        TextWriter output, string store, int processes, double writeShare, int seconds, int clients, int cores, string dataFolder, string connectionString)
    {
        var settings = new Dictionary<string, string>
        {
            ["Zorv:Database"] = store,
            ["Zorv:DataFolder"] = dataFolder,
            ["Zorv:ConnectionString"] = connectionString,
            ["Logging:LogLevel:Default"] = "Warning",
            ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Information",
        };
        var servers = new List<ServerProcess>();
        try
        {
            // The first process makes the schema and the demo content; the second finds them made.
            for (var i = 0; i < processes; i++)
            {
                // Process i runs on cores i*cores .. (i+1)*cores-1, as if on a machine of that many cores.
                string[] launcher = cores > 0 ? ["taskset", "-c", $"{i * cores}-{((i + 1) * cores) - 1}"] : [];
                var env = new Dictionary<string, string>(settings);
                if (cores > 0)
                {
                    env["DOTNET_PROCESSOR_COUNT"] = cores.ToString(CultureInfo.InvariantCulture);
                }

                servers.Add(await ServerProcess.StartAsync(env, launcher, TimeSpan.FromSeconds(120)));
            }

            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
            using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
            var targets = await TargetsAsync(http, servers[0].BaseAddress);

            // A short warm-up (JIT, pools, caches), then the measured run.
            await LoadAsync(http, servers, targets, writeShare, clients, TimeSpan.FromSeconds(3));
            var (latencies, errors, firstError, elapsed) = await LoadAsync(http, servers, targets, writeShare, clients, TimeSpan.FromSeconds(seconds));
            latencies.Sort();
            var run = new Run(store, processes, writeShare > 0 ? $"{writeShare:P0} writes" : "read-only",
                latencies.Count / elapsed.TotalSeconds, Percentile(latencies, 0.50), Percentile(latencies, 0.99), latencies.Count > 0 ? latencies[^1] : 0, errors, firstError);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {store} x{processes} {run.Mix}: {run.RequestsPerSecond:0} requests/s, p50 {run.P50:0.0} ms, p99 {run.P99:0.0} ms, errors {errors}"));
            return run;
        }
        finally
        {
            foreach (var server in servers)
            {
                await server.DisposeAsync();
            }
        }
    }

    private sealed record Targets(string[] Reads, string[] Writes);

    /// <summary>The viewer's catalog requests for the demo content, and its use counts.</summary>
    private static async Task<Targets> TargetsAsync(HttpClient http, string baseAddress)
    {
        using var models = JsonDocument.Parse(await http.GetStringAsync(baseAddress + "/zorv/modelcall.jsp?usernum=0"));
        using var textiles = JsonDocument.Parse(await http.GetStringAsync(baseAddress + "/zorv/textile.jsp?main=1&companynum=0&callname="));
        var reads = new List<string> { "/zorv/modelcall.jsp?usernum=0", "/zorv/textile.jsp?main=1&companynum=0&callname=" };
        var writes = new List<string>();
        foreach (var m in models.RootElement.EnumerateArray())
        {
            writes.Add("/zorv/countmodel.jsp?indexnum=" + m.GetProperty("indexnum").GetInt32().ToString(CultureInfo.InvariantCulture));
        }

        foreach (var t in textiles.RootElement.EnumerateArray())
        {
            writes.Add("/zorv/counttextile.jsp?indexnum=" + t.GetProperty("indexnum").GetInt32().ToString(CultureInfo.InvariantCulture));
            reads.Add("/zorv/textile.jsp?companynum=0&callname=" + Uri.EscapeDataString(t.GetProperty("title").GetString()!).Replace("%20", "+", StringComparison.Ordinal) + "&main=0");
        }

        return new Targets(reads.Distinct().ToArray(), writes.ToArray());
    }

    private static async Task<(List<double> Latencies, long Errors, string FirstError, TimeSpan Elapsed)> LoadAsync(
        HttpClient http, List<ServerProcess> servers, Targets targets, double writeShare, int clients, TimeSpan duration)
    {
        var watch = Stopwatch.StartNew();
        var end = duration.Ticks * Stopwatch.Frequency / TimeSpan.TicksPerSecond;
        long errors = 0;
        string firstError = "";
        var perClient = await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var random = new Random(c);
            var latencies = new List<double>(4096);
            var n = c;
            while (watch.ElapsedTicks < end)
            {
                // Round-robin over the processes, as a load balancer in front of them would.
                var server = servers[n++ % servers.Count];
                var write = random.NextDouble() < writeShare;
                var path = write ? targets.Writes[random.Next(targets.Writes.Length)] : targets.Reads[random.Next(targets.Reads.Length)];
                var started = Stopwatch.GetTimestamp();
                string? problem = null;
                try
                {
                    using var response = await http.GetAsync(server.BaseAddress + path);
                    var body = await response.Content.ReadAsStringAsync();
                    if (response.StatusCode != HttpStatusCode.OK || (write && body.Trim() != "1"))
                    {
                        problem = $"{path}: {(int)response.StatusCode} {body[..Math.Min(body.Length, 80)]}";
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    problem = $"{path}: {e.Message}";
                }

                latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (problem is not null && Interlocked.Increment(ref errors) == 1)
                {
                    firstError = problem;
                }
            }

            return latencies;
        })));
        var elapsed = watch.Elapsed;
        return (perClient.SelectMany(l => l).ToList(), errors, firstError, elapsed);
    }

    private static double Percentile(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    private static async Task<int> RerunPinnedAsync(int firstFreeCore)
    {
        var start = new ProcessStartInfo("taskset") { UseShellExecute = false };
        foreach (var a in new[] { "-c", $"{firstFreeCore}-{Environment.ProcessorCount - 1}", Environment.ProcessPath! })
        {
            start.ArgumentList.Add(a);
        }

        var own = Environment.GetCommandLineArgs();
        // Under `dotnet Zorv.Bench.dll` the first argument is the assembly; under the app host it is the host itself.
        foreach (var a in Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? own : own.Skip(1))
        {
            start.ArgumentList.Add(a);
        }

        start.Environment[PinnedVariable] = "1";
        using var child = Process.Start(start)!;
        await child.WaitForExitAsync();
        return child.ExitCode;
    }
}
