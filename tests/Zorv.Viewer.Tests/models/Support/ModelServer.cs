using Microsoft.Extensions.DependencyInjection;
using Zorv.Server.Admin;
using Zorv.Server.Content;
using Zorv.Server.Hosting;
using Assets.USecurity;

namespace Zorv.Viewer.Tests.Models.Support;

/// <summary>
/// The reference server on 127.0.0.1 with a known model catalog, one per test class: two public models packed by the
/// server's importer from real third-party files (the sheen chair, the bed), a member with a model of its own, and
/// broken bundles and pictures put straight into the content folder.
/// </summary>
public sealed class ModelServer : IAsyncLifetime
{
    public const string Key = "ModelsTestKey123";
    public const string MemberId = "modelfan1";
    public const string MemberPassword = "modelfan123";

    /// <summary>Owner of the broken files; not in any list.</summary>
    public const int BrokenOwner = 77;

    private readonly TempFolder folder = new();

    public RunningServer Server { get; private set; } = null!;

    public ImportedModel Chair { get; private set; } = null!;

    public ImportedModel Bed { get; private set; } = null!;

    public ImportedModel MemberBed { get; private set; } = null!;

    public int Member { get; private set; }

    public string BaseAddress => Server.BaseAddress;

    public Zorv.Server.Faults.FaultMode Faults => Server.Services.GetRequiredService<Zorv.Server.Faults.FaultMode>();

    public string BundleUrl(int owner, string callName) => BaseAddress + "/model/" + owner + "/android/" + callName + ".zorvm";

    /// <summary>Signs the member in on the device <paramref name="uuid"/> the way the login session does; gives the answer.</summary>
    public async Task<string> SignInAsync(string uuid)
    {
        using var http = new HttpClient();
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["ID"] = MemberId,
            ["PW"] = AESPassword.Encrypt(MemberPassword, Key),
            ["UUID"] = uuid,
        });
        using var answer = await http.PostAsync(BaseAddress + "/zorv/viewerlogin.jsp", form);
        return (await answer.Content.ReadAsStringAsync()).Trim();
    }

    public async Task InitializeAsync()
    {
        Server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataFolder = folder.Path,
            CredentialKey = Key,
            DemoContent = false,
            DuplicateLoginPolicy = "take-over",
            // Fault mode on with no rules: a test aims a fault at a path through Faults and clears it afterwards.
            Settings = new Dictionary<string, string?> { ["Zorv:Login:HashIterations"] = "1000", ["Zorv:Faults:Enabled"] = "true" },
        });
        var admin = Server.Admin;
        Member = await admin.AddMemberAsync(MemberId, MemberPassword, "Model Fan", "010-1234-5678");
        Chair = await admin.ImportModelAsync(0, "Sheen Chair", "chair", TestModels.File("sheen-chair", "SheenChair.glb"));
        Bed = await admin.ImportModelAsync(0, "Single Bed", "bed", TestModels.File("kenney-bed", "bedSingle.glb"));
        MemberBed = await admin.ImportModelAsync(Member, "My Bed", "mybed", TestModels.File("kenney-bed", "bedSingle.glb"));

        var content = Server.Services.GetRequiredService<ContentFolder>();
        var good = await File.ReadAllBytesAsync(content.ModelBundle(0, "bed"));
        Put(content.ModelBundle(BrokenOwner, "text"), "<html>404 but served as a bundle</html>"u8.ToArray());
        Put(content.ModelBundle(BrokenOwner, "cut"), good[..(good.Length / 2)]);
        Put(content.ModelBundle(BrokenOwner, "nomesh"), GlbWriter.Write(new GlbPart("Empty", 0, 0, new GlbPart("Group", 8, 0))));
        Put(content.ModelBundle(BrokenOwner, "damaged"), Damaged(good));
        Put(content.ModelBundle(BrokenOwner, "layers"), GlbWriter.Write(
            new GlbPart("Sofa", null, 0,
                new GlbPart("Seat", 8, 4),
                new GlbPart("Legs", 0, 2),
                new GlbPart("Helper", 9, 2),
                new GlbPart("Group", 8, 0, new GlbPart("Cushion", 8, 2)))));
        Put(content.ModelThumbnail(BrokenOwner, "text"), "not a picture"u8.ToArray());
        foreach (var (name, make, _) in Zorv.Fuzz.HostileBundles.All)
        {
            Put(content.ModelBundle(BrokenOwner, name), make());
        }
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        folder.Dispose();
    }

    private static void Put(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The whole container with the JSON chunk's text scrambled: the header checks pass, the content does not parse.</summary>
    private static byte[] Damaged(byte[] glb)
    {
        var copy = glb.ToArray();
        for (var i = 20; i < Math.Min(copy.Length, 60); i++)
        {
            copy[i] = (byte)'#';
        }

        return copy;
    }
}
