using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Npgsql;
using Zorv.Testing;

namespace Zorv.Bench;

/// <summary>
/// The reference server under load: 200 clients, each sending its next request as soon as the last one is answered,
/// for 30 s on the catalog endpoints (model list, main textile catalog, colour lists) with one request in ten a use
/// count. Runs the real server program in processes of its own: on SQLite (read-only and with writes), on PostgreSQL
/// with one process and with two processes behind a least-connections balancer in the client, the two taking the load
/// in alternate slices so that both meet the same machine. The clients are a lean keep-alive HTTP/1.1 generator
/// (<see cref="RawHttpLoad"/>). Where the machine has the cores, the cores are split:
/// each server process gets <c>--cores</c> (default 2) of its own, as if each ran on a small machine, the clients
/// get <c>--client-cores</c> (default 3) at the top, and PostgreSQL the cores between; each run reports how many
/// cores every party kept busy, so a reader sees which of them set the pace, and per request the servers' CPU, thread
/// switches and time spent ready but waiting for a core. The measured run starts once every server's code is
/// compiled for good, as in a server that has run for a while. Goal: PostgreSQL with writes p99 under
/// 50 ms with no error; two processes at least 1.6 times the requests per second of one.
/// </summary>
public static class ServerLoadBenchmark
{
    private const string PinnedVariable = "ZORV_BENCH_PINNED";
    private const string InlineCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";
    private const double WriteShare = 0.10;
    private const double P99GoalMs = 50;
    private const double ScaleGoal = 1.6;

    /// <summary>The name Linux shows for the runtime's background compiler thread (names are cut at 15 characters).</summary>
    private const string CompilerThread = ".NET Tiered Com";

    /// <summary>Cores busy during a measured run: the client process, each server process, PostgreSQL (-1: not measured).</summary>
    private sealed record Cpu(double Clients, double[] Servers, double Postgres);

    private sealed record Run(string Store, int Processes, string Mix, double RequestsPerSecond, double P50, double P99, double Max, long Errors, string FirstError, Cpu Cpu);

    /// <summary>Which cores run what; all empty when nothing is pinned.</summary>
    private sealed record CoreSplit(int ServerCores, string Clients, string Postgres)
    {
        public bool Pinned => ServerCores > 0;

        public string Server(int i) => $"{i * ServerCores}-{((i + 1) * ServerCores) - 1}";
    }

    public static async Task<int> RunAsync(TextWriter output, string[] args)
    {
        var seconds = Option(args, "--seconds", 30);
        // --only sqlite|postgres runs one store's rows; --rounds N repeats every configuration N times.
        var clients = Option(args, "--clients", 200);
        var cores = Math.Max(1, Option(args, "--cores", 2));
        var clientCores = Math.Max(1, Option(args, "--client-cores", 3));
        var poolSize = Math.Max(1, Option(args, "--pool", 16));
        // --server-env NAME=VALUE,NAME=VALUE: runtime settings for the server processes, to compare them side by side.
        var serverEnv = (args.SkipWhile(a => a != "--server-env").Skip(1).FirstOrDefault() ?? "")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(p => p.Split('=', 2))
            .Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => p[1]);
        // --connection "Multiplexing=false;...": connection string keywords added to the servers' own.
        var connectionExtra = args.SkipWhile(a => a != "--connection").Skip(1).FirstOrDefault() ?? "";
        // --balance round-robin: the clients share their requests in turn instead of by fewest in flight.
        var balance = args.SkipWhile(a => a != "--balance").Skip(1).FirstOrDefault() == "round-robin" ? Balance.RoundRobin : Balance.LeastOutstanding;
        // Pinned to the client cores, this process sees only those: the machine's count comes from the first run.
        var total = int.TryParse(Environment.GetEnvironmentVariable(PinnedVariable), CultureInfo.InvariantCulture, out var all) ? all : Environment.ProcessorCount;
        var pinning = total >= (2 * cores) + clientCores + 2 && File.Exists("/usr/bin/taskset");
        var split = pinning
            ? new CoreSplit(cores, $"{total - clientCores}-{total - 1}", $"{2 * cores}-{total - clientCores - 1}")
            : new CoreSplit(0, "", "");
        if (pinning && Environment.GetEnvironmentVariable(PinnedVariable) is null)
        {
            // This process runs the clients, on cores of their own; PostgreSQL, started from here, moves to its own.
            return await RerunPinnedAsync(split.Clients, total);
        }

        // Durable commits on both engines: SQLite's WAL syncs each commit, so PostgreSQL does too.
        if (Environment.GetEnvironmentVariable("ZORV_TEST_POSTGRES_FSYNC") is null)
        {
            Environment.SetEnvironmentVariable("ZORV_TEST_POSTGRES_FSYNC", "on");
        }

        if (serverEnv.Count > 0)
        {
            output.WriteLine("server processes' environment: " + string.Join(' ', serverEnv.Select(e => $"{e.Key}={e.Value}")));
        }

        if (connectionExtra.Length > 0)
        {
            output.WriteLine("servers' connection string adds: " + connectionExtra);
        }

        output.WriteLine($"{clients} clients, {seconds} s per run, {WriteShare:P0} use counts in the write runs, PostgreSQL pool of {poolSize} connections per server process, durable commits; two processes share the requests {(balance == Balance.RoundRobin ? "in turn (round robin)" : "by fewest in flight (least connections)")}.");
        output.WriteLine(pinning
            ? $"cores ({total}): server process 1 on {split.Server(0)}, server process 2 on {split.Server(1)}, PostgreSQL on {split.Postgres}, clients on {split.Clients}."
            : "no core pinning (too few cores for two server processes, PostgreSQL and the clients, or no taskset).");

        var rounds = Option(args, "--rounds", 1);
        // --slice S: how long PostgreSQL's one and two processes each take the load before the other does.
        var sliceSeconds = Math.Max(0.5, Option(args, "--slice", 2.0));
        var measured = new List<Run>();
        using var data = new TempFolder();
        var only = args.SkipWhile(a => a != "--only").Skip(1).FirstOrDefault();
        var database = only is null or "postgres" ? await ThrowawayPostgres.CreateDatabaseAsync("zorv_bench", poolSize) : "";

        var postmaster = database.Length > 0 ? await PostmasterAsync() : null;
        if (database.Length > 0)
        {
            output.WriteLine(postmaster is null
                ? "PostgreSQL runs elsewhere (ZORV_TEST_POSTGRES): its CPU is not measured nor pinned."
                : pinning ? $"PostgreSQL (postmaster {postmaster}) moved to cores {split.Postgres}." : $"PostgreSQL postmaster {postmaster}.");
            if (postmaster is { } pid && pinning)
            {
                await PinAsync(pid, split.Postgres);
            }
        }

        var setup = new Setup(output, seconds, sliceSeconds, clients, split, serverEnv, connectionExtra, balance);
        try
        {
            // SQLite's rounds interleave its two mixes; each of its rows is the round with the median requests per
            // second. PostgreSQL's one and two processes alternate within each round (see MeasurePostgresAsync).
            for (var round = 0; only is null or "sqlite" && round < rounds; round++)
            {
                foreach (var share in new[] { 0, WriteShare })
                {
                    measured.Add(await MeasureSqliteAsync(setup, share, Path.Combine(data.Path, "sqlite")));
                }
            }

            if (database.Length > 0)
            {
                measured.AddRange(await MeasurePostgresAsync(setup, rounds, postmaster, Path.Combine(data.Path, "pg"), database));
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
        output.WriteLine(rounds > 1 ? $"sqlite: median of {rounds} rounds (errors: all rounds); postgres: all slices of all rounds" : "");
        output.WriteLine(pinning
            ? $"cores busy: clients of {clientCores}, each server of {cores}, PostgreSQL of {total - (2 * cores) - clientCores}"
            : "cores busy (no pinning)");
        output.WriteLine("store      processes  mix          requests/s   p50 ms   p99 ms   max ms   errors   clients  server(s)  postgres");
        foreach (var r in runs)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Store,-10} {r.Processes,9}  {r.Mix,-11} {r.RequestsPerSecond,11:0}  {r.P50,7:0.0}  {r.P99,7:0.0}  {r.Max,7:0}  {r.Errors,7}   {r.Cpu.Clients,7:0.0}  {string.Join('+', r.Cpu.Servers.Select(c => c.ToString("0.0", CultureInfo.InvariantCulture))),9}  {(r.Cpu.Postgres < 0 ? "" : r.Cpu.Postgres.ToString("0.0", CultureInfo.InvariantCulture)),8}"));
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

    /// <summary>What every measured run shares: the load, the cores, the servers' settings.</summary>
    private sealed record Setup(
        TextWriter Output, int Seconds, double SliceSeconds, int Clients, CoreSplit Split, IReadOnlyDictionary<string, string> ServerEnv, string ConnectionExtra, Balance Balance);

    /// <summary>
    /// What the measured load of one configuration added up to, over one run or over many slices: answers, the cores
    /// each party kept busy, the servers' switches and waits, PostgreSQL's commits and WAL flushes.
    /// </summary>
    private sealed class Tally(string store, int processes, double writeShare)
    {
        public string Store => store;

        public int Processes => processes;

        public double WriteShare => writeShare;

        public string Mix => writeShare > 0 ? $"{writeShare:P0} writes" : "read-only";

        public List<double> Latencies { get; } = [];

        public List<double> WriteLatencies { get; } = [];

        public long Errors { get; private set; }

        public string FirstError { get; private set; } = "";

        public double Seconds { get; private set; }

        public double ClientSeconds { get; private set; }

        public double[] ServerSeconds { get; } = new double[processes];

        public double PostgresSeconds { get; private set; } = -1;

        public long Switches { get; private set; }

        public double Queued { get; private set; }

        public (long Commits, long WalSyncs) PostgresWork { get; private set; }

        public void Add(LoadResult load, Cpu before, Cpu after, long switches, double queued, (long Commits, long WalSyncs) postgres)
        {
            Latencies.AddRange(load.Latencies);
            WriteLatencies.AddRange(load.WriteLatencies);
            if (Errors == 0 && load.Errors > 0)
            {
                FirstError = load.FirstError;
            }

            Errors += load.Errors;
            Seconds += load.Elapsed.TotalSeconds;
            ClientSeconds += after.Clients - before.Clients;
            for (var i = 0; i < processes; i++)
            {
                ServerSeconds[i] += after.Servers[i] - before.Servers[i];
            }

            if (after.Postgres >= 0)
            {
                PostgresSeconds = Math.Max(PostgresSeconds, 0) + after.Postgres - before.Postgres;
            }

            Switches += switches;
            Queued += queued;
            PostgresWork = (PostgresWork.Commits + postgres.Commits, PostgresWork.WalSyncs + postgres.WalSyncs);
        }
    }

    /// <summary>One SQLite mix in a server process of its own, warmed up and then measured in one run.</summary>
    private static async Task<Run> MeasureSqliteAsync(Setup setup, double writeShare, string dataFolder)
    {
        const string store = "sqlite";
        var servers = await StartServersAsync(setup, store, 1, dataFolder, "");
        try
        {
            var load = await LoadFor.CreateAsync(servers);
            var warmUp = await WarmUpAsync(setup, servers, load, writeShare);
            var tally = new Tally(store, 1, writeShare);
            await MeasureSliceAsync(setup, tally, servers, load, TimeSpan.FromSeconds(setup.Seconds), TimeSpan.Zero, null, "");
            return Report(setup, tally, $"after {warmUp.TotalSeconds:0} s of warm-up");
        }
        finally
        {
            await DisposeAllAsync(servers);
        }
    }

    /// <summary>
    /// One and two processes on PostgreSQL, side by side: both processes run throughout, and the load switches
    /// between the first alone and both every <see cref="Setup.SliceSeconds"/> (in the order one, two, two, one, ...),
    /// so the machine's other load, which here moves a run's speed by half within minutes, weighs on both alike. A
    /// process that receives no requests only waits. Each configuration gets <see cref="Setup.Seconds"/> of measured
    /// load per round and mix; the first half second of each slice, while the queues change, is not counted.
    /// </summary>
    private static async Task<List<Run>> MeasurePostgresAsync(Setup setup, int rounds, int? postmaster, string dataFolder, string database)
    {
        var servers = await StartServersAsync(setup, "postgres", 2, dataFolder, database);
        try
        {
            var load = await LoadFor.CreateAsync(servers);
            var warmUp = await WarmUpAsync(setup, servers, load, WriteShare);
            // The first process alone meets its whole share of the load only now; its compiler settles again.
            await WarmUpAsync(setup, servers[..1], load.Take(1), WriteShare);
            setup.Output.WriteLine($"  postgres: two processes warmed up in {warmUp.TotalSeconds:0} s; slices of {setup.SliceSeconds:0.#} s alternate one process and two.");
            var runs = new List<Run>();
            var slices = Math.Max(1, (int)Math.Round(setup.Seconds / setup.SliceSeconds));
            var slice = TimeSpan.FromSeconds(setup.Seconds / (double)slices);
            foreach (var share in new[] { 0, WriteShare })
            {
                var one = new Tally("postgres", 1, share);
                var two = new Tally("postgres", 2, share);
                var pairs = new List<double>();
                for (var k = 0; k < rounds * slices; k++)
                {
                    var rate = new Dictionary<Tally, double>();
                    foreach (var tally in k % 2 == 0 ? new[] { one, two } : [two, one])
                    {
                        rate[tally] = await MeasureSliceAsync(setup, tally, servers[..tally.Processes], load, slice, TimeSpan.FromSeconds(0.5), postmaster, database);
                    }

                    pairs.Add(rate[two] / rate[one]);
                }

                runs.Add(Report(setup, one, $"{rounds * slices} slices"));
                runs.Add(Report(setup, two, $"{rounds * slices} slices"));
                pairs.Sort();
                setup.Output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  postgres {one.Mix}: two processes / one, per pair of slices: median {pairs[pairs.Count / 2]:0.00}x, {pairs[0]:0.00}x to {pairs[^1]:0.00}x"));
            }

            return runs;
        }
        finally
        {
            await DisposeAllAsync(servers);
        }
    }

    /// <summary>The requests of the load, built for each server.</summary>
    private sealed record LoadFor(IPEndPoint[] Endpoints, LoadRequest[][] Reads, LoadRequest[][] Writes)
    {
        public static async Task<LoadFor> CreateAsync(List<ServerProcess> servers)
        {
            var paths = await TargetsAsync(servers[0].BaseAddress);
            var endpoints = servers.Select(s => EndPoint(s.Root)).ToArray();
            var prefix = new Uri(servers[0].BaseAddress).AbsolutePath;
            return new LoadFor(
                endpoints,
                endpoints.Select(e => paths.Reads.Select(p => RawHttpLoad.Get(e, prefix + p, expectsFlag: false)).ToArray()).ToArray(),
                endpoints.Select(e => paths.Writes.Select(p => RawHttpLoad.Get(e, prefix + p, expectsFlag: true)).ToArray()).ToArray());
        }

        /// <summary>The load for the first <paramref name="servers"/> servers only.</summary>
        public LoadFor Take(int servers) => new(Endpoints[..servers], Reads[..servers], Writes[..servers]);
    }

    private static async Task<List<ServerProcess>> StartServersAsync(Setup setup, string store, int processes, string dataFolder, string connectionString)
    {
        var settings = new Dictionary<string, string>(setup.ServerEnv)
        {
            ["Zorv:Database"] = store,
            ["Zorv:DataFolder"] = dataFolder,
            ["Zorv:ConnectionString"] = setup.ConnectionExtra.Length == 0 ? connectionString : connectionString + ";" + setup.ConnectionExtra,
            ["Logging:LogLevel:Default"] = "Warning",
            ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Information",
        };
        var split = setup.Split;
        var servers = new List<ServerProcess>();
        try
        {
            // The first process makes the schema and the demo content; the second finds them made.
            for (var i = 0; i < processes; i++)
            {
                string[] launcher = split.Pinned ? ["taskset", "-c", split.Server(i)] : [];
                var env = new Dictionary<string, string>(settings);
                // The servers run as shipped, not as the clients' process does (unless --server-env says otherwise).
                env.TryAdd(InlineCompletions, "0");
                if (split.Pinned)
                {
                    env["DOTNET_PROCESSOR_COUNT"] = split.ServerCores.ToString(CultureInfo.InvariantCulture);
                }

                servers.Add(await ServerProcess.StartAsync(env, launcher, TimeSpan.FromSeconds(120)));
            }

            return servers;
        }
        catch
        {
            await DisposeAllAsync(servers);
            throw;
        }
    }

    private static async Task DisposeAllAsync(List<ServerProcess> servers)
    {
        foreach (var server in servers)
        {
            await server.DisposeAsync();
        }
    }

    /// <summary>One measured run of the load on <paramref name="servers"/>, added to <paramref name="tally"/>; returns its requests per second.</summary>
    private static async Task<double> MeasureSliceAsync(
        Setup setup, Tally tally, List<ServerProcess> servers, LoadFor load, TimeSpan duration, TimeSpan settle, int? postmaster, string connectionString)
    {
        (long Commits, long WalSyncs) statsBefore = default;
        Cpu? before = null;
        ThreadReadings[] switchesBefore = [];
        ThreadReadings[] queuedBefore = [];
        async Task Measuring()
        {
            statsBefore = connectionString.Length > 0 ? await PostgresStatsAsync(connectionString) : default;
            switchesBefore = servers.Select(s => CpuMeter.Switches(s.Id)).ToArray();
            queuedBefore = servers.Select(s => CpuMeter.RunQueueNanoseconds(s.Id)).ToArray();
            before = CpuSnapshot(servers, postmaster);
        }

        var on = load.Take(servers.Count);
        var result = await RawHttpLoad.RunAsync(on.Endpoints, on.Reads, on.Writes, tally.WriteShare, setup.Clients, duration, setup.Balance, settle, Measuring);
        var after = CpuSnapshot(servers, postmaster);
        var switches = servers.Select((s, i) => CpuMeter.Switches(s.Id).Since(switchesBefore[i])).Sum();
        var queued = servers.Select((s, i) => CpuMeter.RunQueueNanoseconds(s.Id).Since(queuedBefore[i])).Sum() / 1e9;
        var statsAfter = connectionString.Length > 0 ? await PostgresStatsAsync(connectionString) : default;
        tally.Add(result, before!, after, switches, queued, (statsAfter.Commits - statsBefore.Commits, statsAfter.WalSyncs - statsBefore.WalSyncs));
        return result.Latencies.Count / result.Elapsed.TotalSeconds;
    }

    /// <summary>Prints a configuration's figures on one line and returns its row of the table.</summary>
    private static Run Report(Setup setup, Tally t, string how)
    {
        var wall = Math.Max(t.Seconds, 1e-9);
        var cpu = new Cpu(t.ClientSeconds / wall, t.ServerSeconds.Select(s => s / wall).ToArray(), t.PostgresSeconds < 0 ? -1 : t.PostgresSeconds / wall);
        var latencies = t.Latencies;
        latencies.Sort();
        t.WriteLatencies.Sort();
        var writeFigures = t.WriteLatencies.Count == 0 ? "" : string.Create(CultureInfo.InvariantCulture,
            $" (use counts alone: p50 {Percentile(t.WriteLatencies, 0.50):0.0}, p99 {Percentile(t.WriteLatencies, 0.99):0.0})");
        var run = new Run(t.Store, t.Processes, t.Mix,
            latencies.Count / wall, Percentile(latencies, 0.50), Percentile(latencies, 0.99), latencies.Count > 0 ? latencies[^1] : 0, t.Errors, t.FirstError, cpu);
        var serverCpu = string.Join(" + ", cpu.Servers.Select(c => c.ToString("0.00", CultureInfo.InvariantCulture)));
        var postgresCpu = cpu.Postgres < 0 ? "" : string.Create(CultureInfo.InvariantCulture, $", postgres {cpu.Postgres:0.00}");
        var perThousand = latencies.Count == 0 ? 0 : 1000.0 / latencies.Count;
        var perRequest = latencies.Count == 0 ? "" : string.Create(CultureInfo.InvariantCulture,
            $"; per request: server CPU {t.ServerSeconds.Sum() * 1e6 / latencies.Count:0} µs, {(double)t.Switches / latencies.Count:0.00} server thread switches, {t.Queued * 1e6 / latencies.Count:0} µs server threads waited for a core{(cpu.Postgres < 0 ? "" : $", PostgreSQL CPU {t.PostgresSeconds * 1e6 / latencies.Count:0} µs")}");
        var postgresWork = t.Store != "postgres" ? "" : string.Create(CultureInfo.InvariantCulture,
            $"; per 1000 requests {t.PostgresWork.Commits * perThousand:0} transactions, {t.PostgresWork.WalSyncs * perThousand:0} WAL flushes");
        setup.Output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {t.Store} x{t.Processes} {t.Mix} ({how}): {run.RequestsPerSecond:0} requests/s, p50 {run.P50:0.0} ms, p99 {run.P99:0.0} ms{writeFigures}, errors {t.Errors}; cores busy: clients {cpu.Clients:0.00}, server(s) {serverCpu}{postgresCpu}{perRequest}{postgresWork}"));
        return run;
    }

    /// <summary>
    /// Load until every server's code has settled: the runtime first compiles a method quickly, then again optimised
    /// once it is hot, on a background thread that on a two-core process takes a fifth of the CPU for many seconds
    /// under load. A server that runs for days spends that once, so the measured run starts when the compiler thread
    /// of every server has worked and then been idle for a second (at least 3 s, at most 60 s).
    /// </summary>
    private static async Task<TimeSpan> WarmUpAsync(Setup setup, List<ServerProcess> servers, LoadFor load, double writeShare)
    {
        Task Load(double seconds) => RawHttpLoad.RunAsync(load.Endpoints, load.Reads, load.Writes, writeShare, setup.Clients, TimeSpan.FromSeconds(seconds), setup.Balance);
        var watch = Stopwatch.StartNew();
        await Load(2);
        var compiling = servers.Select(s => CpuMeter.ThreadSeconds(s.Id, CompilerThread)).ToArray();
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            await Load(1);
            var now = servers.Select(s => CpuMeter.ThreadSeconds(s.Id, CompilerThread)).ToArray();
            // The compiler waits while new methods keep coming, so an idle second counts only once it has started
            // (or after 20 s, for a runtime set to compile everything at once).
            var settled = now.Zip(compiling, (a, b) => a - b).All(d => d <= 0.01)
                && (now.All(c => c > 0) || watch.Elapsed > TimeSpan.FromSeconds(20));
            compiling = now;
            if (settled)
            {
                break;
            }
        }

        return watch.Elapsed;
    }

    /// <summary>CPU seconds so far of this process (the clients), each server and PostgreSQL with its backends.</summary>
    private static Cpu CpuSnapshot(List<ServerProcess> servers, int? postmaster) => new(
        CpuMeter.Seconds(Environment.ProcessId),
        servers.Select(s => CpuMeter.Seconds(s.Id)).ToArray(),
        postmaster is { } pid ? CpuMeter.Seconds(pid, withChildren: true) : -1);

    private static IPEndPoint EndPoint(string root)
    {
        var uri = new Uri(root);
        return new IPEndPoint(IPAddress.Parse(uri.Host), uri.Port);
    }

    private sealed record Targets(string[] Reads, string[] Writes);

    /// <summary>The viewer's catalog requests for the demo content, and its use counts (paths under the base address).</summary>
    private static async Task<Targets> TargetsAsync(string baseAddress)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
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

    /// <summary>
    /// PostgreSQL's own counts of committed transactions in the database and of WAL flushes; they are published about
    /// once a second, so a run's difference is close, not exact.
    /// </summary>
    private static async Task<(long Commits, long WalSyncs)> PostgresStatsAsync(string connectionString)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(
            "SELECT (SELECT xact_commit FROM pg_stat_database WHERE datname = current_database()), (SELECT wal_sync FROM pg_stat_wal)", connection);
        await using var reader = await command.ExecuteReaderAsync();
        await reader.ReadAsync();
        return (reader.GetInt64(0), reader.GetInt64(1));
    }

    /// <summary>The postmaster's process id when PostgreSQL runs on this machine and its data folder is readable here.</summary>
    private static async Task<int?> PostmasterAsync()
    {
        await using var connection = new NpgsqlConnection(await ThrowawayPostgres.ServerAsync());
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SHOW data_directory", connection);
        var folder = (string?)await command.ExecuteScalarAsync() ?? "";
        try
        {
            var first = (await File.ReadAllLinesAsync(Path.Combine(folder, "postmaster.pid"))).FirstOrDefault();
            return int.TryParse(first, CultureInfo.InvariantCulture, out var pid) && Directory.Exists($"/proc/{pid}") ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Moves the postmaster and its running children to <paramref name="cores"/>; backends it starts later inherit them.</summary>
    private static async Task PinAsync(int postmaster, string cores)
    {
        foreach (var pid in CpuMeter.Children(postmaster).Prepend(postmaster))
        {
            var start = new ProcessStartInfo("taskset") { UseShellExecute = false, RedirectStandardOutput = true };
            foreach (var a in new[] { "-a", "-p", "-c", cores, pid.ToString(CultureInfo.InvariantCulture) })
            {
                start.ArgumentList.Add(a);
            }

            using var taskset = Process.Start(start)!;
            await taskset.StandardOutput.ReadToEndAsync();
            await taskset.WaitForExitAsync();
        }
    }

    private static double Percentile(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    private static T Option<T>(string[] args, string name, T fallback)
        where T : IParsable<T>
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && T.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    private static async Task<int> RerunPinnedAsync(string cores, int machineCores)
    {
        var start = new ProcessStartInfo("taskset") { UseShellExecute = false };
        foreach (var a in new[] { "-c", cores, Environment.ProcessPath! })
        {
            start.ArgumentList.Add(a);
        }

        var own = Environment.GetCommandLineArgs();
        // Under `dotnet Zorv.Bench.dll` the first argument is the assembly; under the app host it is the host itself.
        foreach (var a in Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? own : own.Skip(1))
        {
            start.ArgumentList.Add(a);
        }

        start.Environment[PinnedVariable] = machineCores.ToString(CultureInfo.InvariantCulture);
        // The clients' socket continuations run on the socket threads, one per client core, with no hand-over to the
        // thread pool: the load generator then costs the machine far less per request than the servers it measures.
        start.Environment[InlineCompletions] = "1";
        using var child = Process.Start(start)!;
        await child.WaitForExitAsync();
        return child.ExitCode;
    }
}
