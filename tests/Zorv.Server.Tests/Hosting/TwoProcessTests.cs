/*
 * Runs two server processes against one throwaway PostgreSQL database and checks over HTTP and by
 * direct SQL that they act as one server. The fixture starts both processes once, and the tests of
 * the class share them, the database and the HTTP client. Tests therefore join members under ids
 * of their own and compare use counts with a value read beforehand. The take-over test starts two
 * further processes on the same database, because the login policy is a start-up setting and the
 * fixture's pair runs with "refuse".
 */
using System.Globalization;
using System.Net;
using Npgsql;
using Zorv.Server.Security;
using Zorv.Server.Tests.Support;

namespace Zorv.Server.Tests.Hosting;

/// <summary>Two server processes on one PostgreSQL database and one data folder, started at the same moment.</summary>
public sealed class TwoProcessFixture : IAsyncLifetime
{
    private readonly TempFolder folder = new();

    public ServerProcess A { get; private set; } = null!;

    public ServerProcess B { get; private set; } = null!;

    public string ConnectionString { get; private set; } = "";

    public HttpClient Http { get; } = new();

    /// <summary>The demo setup's key, from the program's own appsettings.json.</summary>
    public CredentialCipher Cipher { get; } = new("ZorvDemoKey2026x");

    public static Dictionary<string, string> Settings(string connectionString, string dataFolder, string policy) => new()
    {
        ["Zorv:Database"] = "postgres",
        ["Zorv:ConnectionString"] = connectionString,
        ["Zorv:DataFolder"] = dataFolder,
        ["Zorv:Login:DuplicateLoginPolicy"] = policy,
        ["Zorv:Login:HashIterations"] = "1000",
    };

    public async Task InitializeAsync()
    {
        ConnectionString = await ThrowawayPostgres.CreateDatabaseAsync();
        var settings = Settings(ConnectionString, folder.Path, "refuse");
        // Both starts are begun before either is awaited, so they overlap on the empty database.
        // Awaiting the first before starting the second would let it finish the schema alone, and
        // the race would go untested.
        var a = ServerProcess.StartAsync(settings);
        var b = ServerProcess.StartAsync(settings);
        A = await a;
        B = await b;
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        // Despite the non-null declaration, A or B is still null if initialization failed before
        // assigning it. The processes are stopped before the database is dropped and the folder
        // removed, since they use both.
        if (A is not null)
        {
            await A.DisposeAsync();
        }

        if (B is not null)
        {
            await B.DisposeAsync();
        }

        // The string stays empty until a database has been created, so empty means there is
        // nothing to drop.
        if (ConnectionString.Length > 0)
        {
            await ThrowawayPostgres.DropDatabaseAsync(ConnectionString);
        }

        folder.Dispose();
    }

    public async Task<long> ScalarAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        // The conversion accepts both the bigint of a count and the integer of a column. A query
        // without rows gives null, which becomes 0, while an SQL NULL such as min() over no rows
        // throws; the sums in the tests use coalesce for that reason.
        return Convert.ToInt64(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// Any process answers any request: logins, device checks and use counts made through one process hold in the other,
/// and races between the processes have one winner.
/// </summary>
public sealed class TwoProcessTests(TwoProcessFixture f) : IClassFixture<TwoProcessFixture>
{
    /// <summary>
    /// A refused login also answers with status 200. The outcome is in the body: the member's
    /// number on success, -1 on refusal.
    /// </summary>
    private async Task<int> LoginAsync(ServerProcess server, string id, string password, string device)
    {
        var (status, body) = await f.Http.PostFormAsync(server.Url("/zorv/viewerlogin.jsp"), ("ID", id), ("PW", f.Cipher.Encrypt(password)), ("UUID", device));
        Assert.Equal(HttpStatusCode.OK, status);
        return int.Parse(body, CultureInfo.InvariantCulture);
    }

    private async Task<string> CheckAsync(ServerProcess server, int usernum, string device) =>
        (await f.Http.PostFormAsync(server.Url("/zorv/checklogin.jsp"), ("USERNUM", N(usernum)), ("UUID", device))).Body;

    /// <summary>
    /// The id is placed directly in the SQL text, so pass only plain literals, and use a different
    /// one in each test because the members table is shared.
    /// </summary>
    private async Task<(string Id, string Password, int Number)> JoinAsync(ServerProcess server, string id)
    {
        const string password = "scaleout123";
        var (status, _) = await f.Http.PostFormAsync(server.Url("/zorv/join.jsp"),
            ("ID", id), ("PW", f.Cipher.Encrypt(password)), ("NAME", "Shop " + id), ("PHONE", "010-2222-3333"));
        Assert.Equal(HttpStatusCode.OK, status);
        // The number is read from the database, not from the join answer. A join that stored no
        // member would give 0 here.
        var number = (int)await f.ScalarAsync($"SELECT usernum FROM members WHERE user_id = '{id}'");
        return (id, password, number);
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public async Task Processes_starting_together_on_an_empty_database_make_the_schema_and_the_demo_content_once()
    {
        // Other tests of the class add members of their own; the demo content is made once whatever they did.
        Assert.Equal(1, await f.ScalarAsync("SELECT count(*) FROM members WHERE user_id = 'demo'"));
        Assert.Equal(1, await f.ScalarAsync("SELECT count(*) FROM models WHERE usernum = 0 AND callname = 'sofa'"));
        // The table has to hold as many rows as there are schema steps, so a step recorded by both
        // processes or by neither makes the counts differ.
        Assert.Equal(Zorv.Server.Data.Postgres.PostgresSchema.Steps.Count, await f.ScalarAsync("SELECT count(*) FROM schema_version"));
        var fromA = (await f.Http.GetTextAsync(f.A.Url("/zorv/modelcall.jsp?usernum=0"))).Body;
        var fromB = (await f.Http.GetTextAsync(f.B.Url("/zorv/modelcall.jsp?usernum=0"))).Body;
        Assert.Equal(fromA, fromB);
        Assert.Contains("\"sofa\"", fromA, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.OK, (await f.Http.GetTextAsync(f.B.Url("/model/0/Thumbnail/sofa.jpg"))).Status);
    }

    [Fact]
    public async Task A_login_made_through_one_process_refuses_a_second_device_on_the_other_and_its_logout_frees_it()
    {
        var m = await JoinAsync(f.A, "refuse1");
        Assert.Equal(m.Number, await LoginAsync(f.A, m.Id, m.Password, "device-1"));

        Assert.Equal(-1, await LoginAsync(f.B, m.Id, m.Password, "device-2"));
        // The refused attempt must leave the first device's login in place, and the other process
        // must see it too.
        Assert.Equal("1", await CheckAsync(f.B, m.Number, "device-1"));
        Assert.Equal("0", await CheckAsync(f.A, m.Number, "device-2"));
        Assert.NotEqual("[]", (await f.Http.GetTextAsync(f.B.Url($"/zorv/getuserinfo.jsp?UserNum={N(m.Number)}"))).Body);

        // The logout goes through B although the login was made through A, so it works only if the
        // login is kept where both processes can reach it.
        await f.Http.PostFormAsync(f.B.Url("/zorv/viewerlogout.jsp"), ("USERNUM", N(m.Number)), ("UUID", "device-1"));
        Assert.Equal("0", await CheckAsync(f.A, m.Number, "device-1"));
        Assert.Equal(m.Number, await LoginAsync(f.A, m.Id, m.Password, "device-2"));
        Assert.Equal("1", await CheckAsync(f.B, m.Number, "device-2"));
    }

    [Fact]
    public async Task Devices_racing_to_sign_in_through_both_processes_leave_exactly_one_login()
    {
        var m = await JoinAsync(f.B, "race1");
        // Even numbers go to A and odd ones to B, 12 attempts each. ToArray runs the query at
        // once, so the requests are under way together before any answer is awaited.
        var attempts = Enumerable.Range(0, 24).Select(i => LoginAsync(i % 2 == 0 ? f.A : f.B, m.Id, m.Password, "racer-" + N(i))).ToArray();
        var answers = await Task.WhenAll(attempts);

        // WhenAll keeps the order of the tasks, so the index of an answer is also its device
        // number: if answers[7] holds the member's number, "racer-7" won.
        var winner = Assert.Single(Enumerable.Range(0, answers.Length), i => answers[i] == m.Number);
        Assert.All(answers.Where((_, i) => i != winner), a => Assert.Equal(-1, a));
        Assert.Equal("1", await CheckAsync(f.A, m.Number, "racer-" + N(winner)));
        Assert.Equal("1", await CheckAsync(f.B, m.Number, "racer-" + N(winner)));
    }

    [Fact]
    public async Task Use_counts_sent_at_once_to_both_processes_all_arrive()
    {
        var model = (int)await f.ScalarAsync("SELECT indexnum FROM models WHERE callname = 'armchair'");
        var textile = (int)await f.ScalarAsync("SELECT min(indexnum) FROM textiles");
        // The count before the sends is the baseline, so uses that are already stored do not
        // matter. Coalesce turns the NULL sum of an item without uses into 0.
        var modelBefore = await f.ScalarAsync($"SELECT coalesce(sum(uses), 0) FROM model_uses WHERE indexnum = {N(model)}");
        var textileBefore = await f.ScalarAsync($"SELECT coalesce(sum(uses), 0) FROM textile_uses WHERE indexnum = {N(textile)}");

        var sends = Enumerable.Range(0, 400).Select(async i =>
        {
            var server = i % 2 == 0 ? f.A : f.B;
            // i % 2 picks the process and i % 4 the counter: remainders 0 and 1 count the model
            // through A and B, 2 and 3 the textile through A and B. Of 400 requests each pair gets
            // 100, so each counter must rise by 200; a lost update would leave it lower.
            var path = i % 4 < 2 ? $"/zorv/countmodel.jsp?indexnum={N(model)}" : $"/zorv/counttextile.jsp?indexnum={N(textile)}";
            return (await f.Http.GetTextAsync(server.Url(path))).Body;
        });
        Assert.All(await Task.WhenAll(sends), body => Assert.Equal("1", body));

        Assert.Equal(modelBefore + 200, await f.ScalarAsync($"SELECT coalesce(sum(uses), 0) FROM model_uses WHERE indexnum = {N(model)}"));
        Assert.Equal(textileBefore + 200, await f.ScalarAsync($"SELECT coalesce(sum(uses), 0) FROM textile_uses WHERE indexnum = {N(textile)}"));
    }

    [Fact]
    public async Task Under_take_over_a_login_through_one_process_ends_the_earlier_devices_login_on_the_other()
    {
        // Declared before the processes, so it is disposed after both have stopped using it.
        await using var folder = new AsyncTempFolder();
        var settings = TwoProcessFixture.Settings(f.ConnectionString, folder.Path, "take-over");
        settings["Zorv:Demo:Enabled"] = "false";
        await using var c = await ServerProcess.StartAsync(settings);
        await using var d = await ServerProcess.StartAsync(settings);
        var m = await JoinAsync(c, "takeover1");

        Assert.Equal(m.Number, await LoginAsync(c, m.Id, m.Password, "device-1"));
        Assert.Equal(m.Number, await LoginAsync(d, m.Id, m.Password, "device-2"));
        // The question goes to c, which made this login itself, so an answer from its own memory
        // that missed the login through d would fail here.
        Assert.Equal("0", await CheckAsync(c, m.Number, "device-1"));
        Assert.Equal("1", await CheckAsync(c, m.Number, "device-2"));
    }

    private sealed class AsyncTempFolder : IAsyncDisposable
    {
        private readonly TempFolder folder = new();

        public string Path => folder.Path;

        public ValueTask DisposeAsync()
        {
            folder.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
