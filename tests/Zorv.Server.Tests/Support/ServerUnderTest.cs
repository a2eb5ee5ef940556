using Zorv.Server.Admin;
using Zorv.Server.Bundles;
using Zorv.Server.Data;
using Zorv.Server.Hosting;
using Zorv.Server.Security;

namespace Zorv.Server.Tests.Support;

/// <summary>
/// A real server on 127.0.0.1 with its own data folder and a small known catalog: two members, models of the maker
/// and of a member, and textiles whose titles and colour numbers need escaping. One per test class.
/// </summary>
public class ServerUnderTest : IAsyncLifetime
{
    public const string Key = "UnitTestKey12345";
    public const string AlicePassword = "alicepass1";
    public const string BobPassword = "bobpass123";

    private readonly TempFolder folder = new();

    public RunningServer Server { get; private set; } = null!;

    public HttpClient Http { get; } = new();

    /// <summary>The server's log lines, for failure messages.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Log { get; } = new();

    public CredentialCipher Cipher { get; } = new(Key);

    public ManualClock Clock { get; } = new(new DateTimeOffset(2026, 12, 23, 3, 0, 0, TimeSpan.Zero));

    public int Alice { get; private set; }

    public int Bob { get; private set; }

    public string DataFolder => folder.Path;

    protected virtual string DuplicateLoginPolicy => "refuse";

    /// <summary>"sqlite" (a file in the data folder) or "postgres" (a fresh database on the test server).</summary>
    public virtual string Store => "sqlite";

    /// <summary>Connection string of this fixture's PostgreSQL database; empty on SQLite.</summary>
    public string ConnectionString { get; private set; } = "";

    protected virtual IReadOnlyDictionary<string, string?> ExtraSettings => new Dictionary<string, string?>();

    public string Url(string path) => Server.BaseAddress + path;

    private int memberCount;

    /// <summary>A member of its own for one test, so that tests of one class never share a login.</summary>
    public async Task<(string Id, string Password, int Number)> NewMemberAsync(bool textileRight = false)
    {
        var id = "member" + Interlocked.Increment(ref memberCount);
        var password = "pass" + id;
        var number = await Server.Admin.AddMemberAsync(id, password, "Member " + id, "010-9999-0000", textileRight);
        return (id, password, number);
    }

    public async Task InitializeAsync()
    {
        var settings = new Dictionary<string, string?>(ExtraSettings)
        {
            ["Zorv:Login:HashIterations"] = "1000",
            ["Zorv:CompanyName"] = "Maker & Co",
            ["Zorv:CompanyPhone"] = "02-000-0000",
            ["Zorv:Database"] = Store,
        };
        if (Store == "postgres")
        {
            ConnectionString = await ThrowawayPostgres.CreateDatabaseAsync();
            settings["Zorv:ConnectionString"] = ConnectionString;
        }

        Server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataFolder = folder.Path,
            CredentialKey = Key,
            DemoContent = false,
            DuplicateLoginPolicy = DuplicateLoginPolicy,
            Settings = settings,
            TimeProvider = Clock,
            Log = line => Log.Enqueue(line),
        });
        await SeedAsync(Server.Admin);
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        if (Server is not null)
        {
            await Server.DisposeAsync();
        }

        if (ConnectionString.Length > 0)
        {
            await ThrowawayPostgres.DropDatabaseAsync(ConnectionString);
        }

        folder.Dispose();
    }

    private async Task SeedAsync(ZorvAdmin admin)
    {
        Alice = await admin.AddMemberAsync("alice", AlicePassword, "Alice Interiors", "010-1111-2222", textileRight: true);
        Bob = await admin.AddMemberAsync("bob", BobPassword, "Bob Sofas", "010-3333-4444");

        await admin.AddModelAsync(0, "Sofa One", "sofa1", Bundle(1), TestPictures.Jpeg(10));
        await admin.AddModelAsync(0, "Chair Two", "chair2", Bundle(2), TestPictures.Jpeg(20));
        await admin.AddModelAsync(Alice, "Alice Bench", "bench", Bundle(3), TestPictures.Jpeg(30));

        await Textile(new NewTextile(0, "Linen Blend", "LB 01", 12000, "54", "Linen 55% Cotton 45%", 20, true), 40);
        await Textile(new NewTextile(0, "Linen Blend", "LB 02", 12000, "54", "Linen 55% Cotton 45%", 20, true), 41);
        await Textile(new NewTextile(0, "한국 린넨", "KR-01", 15000, "56", "Linen 100%", 18, true), 42);
        await Textile(new NewTextile(0, "Linen Blend", "LB 09", 13000, "54", "Linen 55% Cotton 45%", 20, false), 43);
        await Textile(new NewTextile(0, "A&B", "C+D 1", 9000, "58", "Polyester 100%", 10, false), 44);
        await Textile(new NewTextile(Alice, "Alice Velvet", "AV-1", 30000, "56", "Cotton velvet", 16, true), 45);
    }

    private async Task Textile(NewTextile t, byte tone) => await Server.Admin.AddTextileAsync(t, TestPictures.Jpeg(tone), TestPictures.Jpeg((byte)(tone + 100)));

    /// <summary>Bundle bytes that name their model, so a test can tell which file it got.</summary>
    public static PackedBundle Bundle(int n) => new(System.Text.Encoding.ASCII.GetBytes("bundle-" + n), []);
}

/// <summary>The same server and catalog on a PostgreSQL database of its own.</summary>
public sealed class PostgresServerUnderTest : ServerUnderTest
{
    public override string Store => "postgres";
}

public class TakeOverServer : ServerUnderTest
{
    protected override string DuplicateLoginPolicy => "take-over";
}

public sealed class PostgresTakeOverServer : TakeOverServer
{
    public override string Store => "postgres";
}

public class SmallUploadServer : ServerUnderTest
{
    public const int Limit = 4096;

    protected override IReadOnlyDictionary<string, string?> ExtraSettings =>
        new Dictionary<string, string?> { ["Zorv:Upload:MaxBytes"] = Limit.ToString(System.Globalization.CultureInfo.InvariantCulture) };
}

public sealed class PostgresSmallUploadServer : SmallUploadServer
{
    public override string Store => "postgres";
}
