using Zorv.Server.Hosting;

namespace Zorv.Viewer.Tests.Account.Support;

/// <summary>
/// The reference server on 127.0.0.1 for one test class, with its own data folder: public models, a member with the
/// textile right and own models ("alice"), and one without ("bob"). Tests that sign in use a member of their own.
/// </summary>
public class AccountServer : IAsyncLifetime
{
    public const string Key = "Acct2026TestKey1";

    private readonly TempFolder folder = new("zorv-account-server-");
    private int memberCount;

    public RunningServer Server { get; private set; } = null!;

    public string BaseAddress => Server.BaseAddress;

    public int PublicModels { get; private set; }

    protected virtual string DuplicateLoginPolicy => "refuse";

    /// <summary>A member for one test; with the textile right it also owns one model and one main textile.</summary>
    public async Task<Member> NewMemberAsync(bool textileRight = false)
    {
        var n = Interlocked.Increment(ref memberCount);
        var id = "member" + n;
        var password = "secret" + n + "pw";
        var number = await Server.Admin.AddMemberAsync(id, password, "Member " + n, "010-9999-000" + (n % 10), textileRight);
        if (textileRight)
        {
            await Server.Admin.AddModelAsync(number, "Own Bench " + n, "ownbench" + n, Bundle(100 + n), TestPictures.Jpeg(60));
        }

        return new Member(id, password, number);
    }

    public async Task InitializeAsync()
    {
        Server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataFolder = folder.Path,
            CredentialKey = Key,
            DemoContent = false,
            DuplicateLoginPolicy = DuplicateLoginPolicy,
            Settings = new Dictionary<string, string?> { ["Zorv:Login:HashIterations"] = "1000" },
        });
        await Server.Admin.AddModelAsync(0, "Sofa One", "sofa1", Bundle(1), TestPictures.Jpeg(10));
        await Server.Admin.AddModelAsync(0, "Chair Two", "chair2", Bundle(2), TestPictures.Jpeg(20));
        PublicModels = 2;
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        folder.Dispose();
    }

    private static Zorv.Server.Bundles.PackedBundle Bundle(int n) => new(System.Text.Encoding.ASCII.GetBytes("bundle-" + n), []);
}

/// <summary>The same server with the second device taking the login over (the first device's check then answers "0").</summary>
public sealed class TakeOverAccountServer : AccountServer
{
    protected override string DuplicateLoginPolicy => "take-over";
}

public sealed record Member(string Id, string Password, int Number);
