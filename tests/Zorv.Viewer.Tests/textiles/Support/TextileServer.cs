using Zorv.Server.Content;
using Zorv.Server.Data;
using Zorv.Server.Hosting;

namespace Zorv.Viewer.Tests.Textiles.Support;

/// <summary>
/// The reference server on 127.0.0.1 with a small known textile catalog: three main textiles of the maker (company 0)
/// and five colourways of the title "Linen" of one member. One per test class.
/// </summary>
public sealed class TextileServer : IAsyncLifetime
{
    private readonly TempFolder folder = new("zorv-textiles-");

    public RunningServer Server { get; private set; } = null!;

    public string BaseAddress => Server.BaseAddress;

    /// <summary>The member that owns the "Linen" colourways.</summary>
    public int Member { get; private set; }

    /// <summary>A member with no textiles at all.</summary>
    public int EmptyMember { get; private set; }

    /// <summary>Server numbers of the main textiles, by colour number.</summary>
    public Dictionary<string, int> MainIndex { get; } = [];

    /// <summary>The main catalog in server order: (title, colour number, tiling, picture colour).</summary>
    public static readonly (string Title, string ColorNum, int Tiling, byte Shade)[] MainTextiles =
    [
        ("Linen", "03", 4, 200),
        ("Cotton Twill", "A 01", 20, 120),
        ("Velvet", "V-2", 0, 60),
    ];

    public async Task InitializeAsync()
    {
        Server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = folder.Path, DemoContent = false });
        foreach (var (title, colornum, tiling, shade) in MainTextiles)
        {
            MainIndex[colornum] = await Server.Admin.AddTextileAsync(
                new NewTextile(0, title, colornum, 12000, "58", "Linen 100%", tiling, Main: true), TestPictures.Jpeg(shade, 16), TestPictures.Jpeg(128, 16));
        }

        Member = await Server.Admin.AddMemberAsync("weaver01", "password123", "Weaver", "010-1234-5678");
        EmptyMember = await Server.Admin.AddMemberAsync("weaver02", "password123", "Empty", "010-1234-5679");
        for (var i = 1; i <= 5; i++)
        {
            await Server.Admin.AddTextileAsync(
                new NewTextile(Member, "Linen", "0" + i, 9000 + i, "56", "Linen 55% Cotton 45%", 8, Main: false), TestPictures.Jpeg((byte)(i * 40), 16), TestPictures.Jpeg(128, 16));
        }
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        folder.Dispose();
    }
}
