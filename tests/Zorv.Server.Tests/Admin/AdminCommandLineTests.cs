/*
 * Runs the server's admin commands on a temporary data folder and checks exit codes, messages and
 * stored content. Most tests go through Run, which calls the command line inside the test process
 * and captures both text streams; one test starts the program as a separate process. Commands in
 * one test share the folder, so a later counts command shows what the earlier ones left there. The
 * first test also starts a server on that folder and reads the imported content back over HTTP.
 */
using Zorv.Server.Admin;
using Zorv.Server.Hosting;
using Zorv.Server.Tests.Support;

namespace Zorv.Server.Tests.Admin;

/// <summary>The admin commands on a data folder, then the server started on the same folder.</summary>
public sealed class AdminCommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each starts with its own folder. The
    /// expected counts, and the member number 1 in the first test, rely on this.
    /// </summary>
    private readonly TempFolder folder = new();

    /// <summary>
    /// Runs one admin command and returns its exit code and both texts. The word admin goes before
    /// the caller's arguments and the common settings after them, so Run("grant", "--id", "shop1")
    /// needs no folder or key of its own.
    /// </summary>
    private async Task<(int Code, string Output, string Error)> Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await AdminCommandLine.RunAsync(
            ["admin", .. args, "--Zorv:DataFolder=" + folder.Path, "--Zorv:CredentialKey=" + ServerUnderTest.Key, "--Zorv:Demo:Enabled=false", "--Zorv:Login:HashIterations=1000"],
            output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task Members_textiles_and_models_added_by_command_are_served()
    {
        var picture = Path.Combine(folder.Path, "p.jpg");
        var normal = Path.Combine(folder.Path, "n.png");
        await File.WriteAllBytesAsync(picture, TestPictures.Jpeg(60));
        await File.WriteAllBytesAsync(normal, TestPictures.PaddedPng());

        // The order matters: the first member of a new folder gets number 1, which the imports
        // below name as their owner and the requests to the server use.
        Assert.Equal(0, (await Run("add-member", "--id", "shop1", "--password", "shoppass1", "--name", "Shop One", "--phone", "010-1234-5678")).Code);
        Assert.Equal(0, (await Run("grant", "--id", "shop1")).Code);
        var textile = await Run("import-textile", "--title", "Linen Blend", "--colornum", "LB 11", "--price", "12000", "--inch", "54",
            "--composition", "Linen 100%", "--tiling", "20", "--owner", "1", "--picture", picture, "--normal", normal);
        Assert.Equal(0, textile.Code);
        var model = await Run("import-model", "--file", TestModels.File("kenney-bed", "bedSingle.glb"), "--title", "Bed", "--callname", "bed", "--owner", "1");
        Assert.Equal(0, model.Code);
        Assert.Contains("cover", model.Output, StringComparison.Ordinal);
        var counts = await Run("counts");
        Assert.Contains("members 1, models 1 (used 0), textiles 1", counts.Output, StringComparison.Ordinal);

        // Uses the same folder and key as the commands. Demo content is off, so the answers below
        // come from what the commands stored.
        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataFolder = folder.Path,
            CredentialKey = ServerUnderTest.Key,
            DemoContent = false,
        });
        using var http = new HttpClient();
        // The answer 1 reflects the grant command above.
        Assert.Equal("1", (await http.GetTextAsync(server.BaseAddress + "/zorv/rightcheck.jsp?USERNUM=1")).Body);
        // Main pictures are served under company 0 whoever owns them, hence 0 in the path although
        // the owner is 1. The plus stands for the space in "LB 11". Equal bytes show that a JPEG
        // picture is kept as imported.
        Assert.Equal(TestPictures.Jpeg(60), await http.GetByteArrayAsync(server.BaseAddress + "/textile/0/main/LB+11.jpg"));
        // A PNG normal map is stored as the JPEG the viewer asks for.
        Assert.True(Zorv.Server.Content.Jpeg.IsJpeg(await http.GetByteArrayAsync(server.BaseAddress + "/textile/0/main/LB+11_normal.jpg")));
        Assert.Single((await http.GetJsonAsync(server.BaseAddress + "/zorv/modelcall.jsp?usernum=1")).EnumerateArray());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_imported_model_is_laid_out_for_dressing_one_part_or_all_with_or_without_the_old_flag(bool flag)
    {
        string[] args = ["import-model", "--file", TestModels.File("sheen-chair", "SheenChair.glb"), "--title", "Chair", "--callname", "chair"];
        // Both cases pass through the same assertions, so the flag must be accepted and must not
        // change the layout.
        var (code, output, error) = await Run(flag ? [.. args, "--child-colliders"] : args);
        Assert.Equal(0, code);
        Assert.Equal(string.Empty, error);
        // The line break closes the list: a second cloth part would follow the name and make this
        // fail.
        Assert.Contains("cloth parts: SheenChair_fabric\n", output, StringComparison.Ordinal);
        Assert.Contains("left as they are: SheenChair_wood, SheenChair_metal, SheenChair_label", output, StringComparison.Ordinal);

        // The visible cloth part in a part group that draws nothing, and a Child-layer collider of its name under the group.
        var bundle = BundleReader.Parse(await File.ReadAllBytesAsync(Path.Combine(folder.Path, "content", "model", "0", "android", "chair.zorvm")));
        // Several nodes carry this name, so they are told apart by layer: 8 for the visible cloth
        // and 9 for its collider. Assert.Single also fails if a layer holds two of them.
        var fabric = BundleReader.SceneNodes(bundle).Where(n => n.Name == "SheenChair_fabric").ToList();
        var cloth = Assert.Single(fabric, n => BundleReader.Layer(n) == 8);
        Assert.False(BundleReader.HasCollider(cloth));
        Assert.Equal("Body", cloth.VisualParent.Name);
        // The group takes the collider that the cloth itself must not have.
        Assert.True(BundleReader.HasCollider(cloth.VisualParent) && !BundleReader.IsDrawn(cloth.VisualParent));
        var collider = Assert.Single(fabric, n => BundleReader.Layer(n) == 9);
        Assert.True(BundleReader.HasCollider(collider) && !BundleReader.IsDrawn(collider));
        // Read from the inside out: the collider sits in Colliders, which sits in Body, the same
        // group that holds the cloth.
        Assert.Equal(["Colliders", "Body"], [collider.VisualParent.Name, collider.VisualParent.VisualParent.Name]);
    }

    [Fact]
    public async Task A_dry_run_shows_the_cloth_and_the_framing_and_stores_nothing()
    {
        // No title or call name is given, and the command must still succeed: a dry run does not
        // need them.
        var (code, output, error) = await Run("import-model", "--file", TestModels.File("kenney-bed", "bedSingle.glb"), "--dry-run");

        Assert.Equal((0, string.Empty), (code, error));
        Assert.Contains("Dry run", output, StringComparison.Ordinal);
        Assert.Contains("cloth parts: bedSingle(Clone) (1 of 3 primitives), cover, pillow", output, StringComparison.Ordinal);
        Assert.Contains("framed: scaled by 1.778", output, StringComparison.Ordinal);
        // Two checks are needed for "stores nothing": no model folder on disk, and no model in the
        // counts.
        Assert.False(Directory.Exists(Path.Combine(folder.Path, "content", "model")));
        Assert.Contains("models 0", (await Run("counts")).Output, StringComparison.Ordinal);

        // With --keep-transform the output reports the model as kept, where the run above reported
        // a scale.
        var kept = await Run("import-model", "--file", TestModels.File("kenney-bed", "bedSingle.glb"), "--dry-run", "--keep-transform");
        Assert.Contains("kept as authored", kept.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_model_without_cloth_is_imported_with_a_warning_that_names_the_way_out(bool dryRun)
    {
        string[] args = ["import-model", "--file", TestModels.File("box-interleaved", "BoxInterleaved.glb"), "--title", "Box", "--callname", "box"];
        var (code, output, error) = await Run(dryRun ? [.. args, "--dry-run"] : args);

        Assert.Equal(0, code);
        Assert.Contains("cloth parts: none", output, StringComparison.Ordinal);
        // Missing cloth is a warning and not a failure: the text goes to the error stream while
        // the exit code stays 0.
        Assert.Contains("warning: no part was marked as cloth", error, StringComparison.Ordinal);
        Assert.Contains("--cloth", error, StringComparison.Ordinal);

        // Named by the pattern, the unnamed cube becomes cloth under the name the viewer gives it.
        var named = await Run([.. args, "--cloth", "^Node1$", "--dry-run"]);
        Assert.Contains("cloth parts: Node1", named.Output, StringComparison.Ordinal);
        Assert.Equal(string.Empty, named.Error);
    }

    [Fact]
    public async Task The_program_reads_the_settings_beside_it_from_any_working_folder()
    {
        // A real process started in a folder without settings: the credential key and the rest come from beside the program.
        using var elsewhere = new TempFolder();
        var program = Path.Combine(AppContext.BaseDirectory, "Zorv.Server.dll");
        // The arguments are passed as a list, so a folder path with spaces needs no quoting.
        // Unlike Run, this passes no credential key.
        var start = new System.Diagnostics.ProcessStartInfo("dotnet", [program, "admin", "counts", "--Zorv:DataFolder=" + folder.Path, "--Zorv:Demo:Enabled=false"])
        {
            WorkingDirectory = elsewhere.Path,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = System.Diagnostics.Process.Start(start)!;
        // Both streams are read before the wait begins. A child process blocks once a redirected
        // pipe is full, so waiting first could hang on long output.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // After 60 seconds the wait is cancelled and throws, so a hanging program fails the test
        // instead of stalling the run.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);

        // The program's error text serves as the failure message. Awaiting it here is fine because
        // the stream ends when the process exits.
        Assert.True(process.ExitCode == 0, await error);
        Assert.Contains("members 0, models 0", await output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers refused member data, an unknown member, missing files, an unknown command, a file
    /// that is no picture (on Linux /proc/version exists but holds text) and a title that leaves
    /// its folder. Only the exit code and the start of the message are checked, so a case with two
    /// faults does not show which one was found first.
    /// </summary>
    [Theory]
    [InlineData("add-member", "--id", "x", "--password", "shoppass1", "--name", "N", "--phone", "010-1234-5678")]
    [InlineData("grant", "--id", "nobody")]
    [InlineData("import-model", "--file", "/nonexistent.glb", "--title", "T", "--callname", "t")]
    [InlineData("import-model", "--file", "/nonexistent.glb", "--title", "T", "--callname", "t", "--owner", "99")]
    [InlineData("frobnicate")]
    [InlineData("import-textile", "--title", "T", "--colornum", "C1", "--inch", "54", "--composition", "C", "--picture", "/proc/version", "--normal", "/proc/version")]
    [InlineData("import-textile", "--title", "../up", "--colornum", "C1", "--inch", "54", "--composition", "C", "--picture", "/nonexistent", "--normal", "/nonexistent")]
    public async Task Bad_commands_fail_with_a_message_and_exit_code_1(params string[] args)
    {
        var (code, _, error) = await Run(args);
        Assert.Equal(1, code);
        Assert.StartsWith("admin ", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first value is the expected message and the rest form the command. The test never writes
    /// p.jpg or n.jpg, so a bad option must be reported before a missing picture.
    /// </summary>
    [Theory]
    [InlineData("--name is missing", "add-member", "--id", "shop2", "--password", "shoppass2", "--phone", "010-1234-5678")]
    [InlineData("--id is missing", "grant")]
    [InlineData("--file is missing", "import-model", "--title", "T", "--callname", "t")]
    [InlineData("--price must be a whole number, not '12,000'", "import-textile", "--title", "T", "--colornum", "C1", "--price", "12,000", "--inch", "54", "--composition", "C", "--picture", "p.jpg", "--normal", "n.jpg")]
    [InlineData("--main must be true or false, not 'yes'", "import-textile", "--title", "T", "--colornum", "C1", "--inch", "54", "--composition", "C", "--main", "yes", "--picture", "p.jpg", "--normal", "n.jpg")]
    public async Task A_missing_or_malformed_option_is_named_in_the_message_and_nothing_is_added(string message, params string[] args)
    {
        var (code, _, error) = await Run(args);

        Assert.Equal(1, code);
        Assert.Contains(message, error, StringComparison.Ordinal);
        // A fresh folder starts at zero, so any row left by the refused command would show here.
        Assert.Contains("members 0, models 0 (used 0), textiles 0", (await Run("counts")).Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_second_member_with_the_same_id_is_refused()
    {
        Assert.Equal(0, (await Run("add-member", "--id", "twin1", "--password", "twinpass1", "--name", "A", "--phone", "010-1234-5678")).Code);
        // The id differs from the first only in case, so ids must be compared without regard to
        // it.
        Assert.Equal(1, (await Run("add-member", "--id", "TWIN1", "--password", "twinpass2", "--name", "B", "--phone", "010-1234-5678")).Code);
    }

    public void Dispose() => folder.Dispose();
}
