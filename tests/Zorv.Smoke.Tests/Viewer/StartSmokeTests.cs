using Zorv.Smoke.Tests.Support;

namespace Zorv.Smoke.Tests.Viewer;

/// <summary>What one start leaves for the next in the user's folders, and what the next makes of it.</summary>
[Collection(DesktopCollection.Name)]
public class StartSmokeTests(XvfbDisplay display)
{
    private const string Script = """
        waitobj Three-Seat Sofa 60
        quit
        """;

    private static string[] Lines(DesktopRun run, string fragment) =>
        [.. run.Output.Split('\n').Where(l => l.Contains(fragment, StringComparison.Ordinal))];

    [Fact]
    public void A_later_start_draws_its_text_from_the_atlases_the_first_baked_and_bakes_a_damaged_one_again()
    {
        // Three starts in one user's folders (the run's own home is replaced by this one).
        var home = Directory.CreateTempSubdirectory("zorv-smoke-start-").FullName;
        WorkFolders.Register(home);
        var environment = new Dictionary<string, string> { ["ZORV_HOME"] = home };

        var first = DesktopProgram.Run(display, "screenshot overlay.png\n" + Script, ["--first-start"], TimeSpan.FromSeconds(120), environment).AssertSucceeded();
        Assert.NotEmpty(Lines(first, "font: baked"));

        // The first frame is the loading overlay (the demo content is being made): its animation amid an even background.
        var overlay = first.Screenshot("overlay.png");
        var middle = overlay.Mean((overlay.Width / 2) - 48, (overlay.Height / 2) - 48, 96, 96);
        Assert.True(middle.DistanceTo(overlay.Mean(0, 0, 64, 64)) > 3, "the overlay's animation shows in the first frame");
        var stored = Directory.GetFiles(Path.Combine(home, "cache", "fonts"), "*.zfont");
        Assert.NotEmpty(stored);

        var second = DesktopProgram.Run(display, Script, ["--first-start"], TimeSpan.FromSeconds(120), environment).AssertSucceeded();
        Assert.Empty(Lines(second, "font: baked"));
        Assert.Equal(Lines(first, "font: baked").Length, Lines(second, "font: read").Length);

        // One atlas cut short, one overwritten with another file: both are baked again and the start goes on.
        Assert.True(stored.Length >= 2, $"{stored.Length} atlases stored");
        string[] damaged = [.. stored.Order().Take(2)];
        File.WriteAllBytes(damaged[0], File.ReadAllBytes(damaged[0])[..1000]);
        File.WriteAllText(damaged[1], "not an atlas");
        var third = DesktopProgram.Run(display, Script, ["--first-start"], TimeSpan.FromSeconds(120), environment).AssertSucceeded();
        Assert.Equal(2, Lines(third, "is damaged or of another font").Length);
        Assert.Equal(2, Lines(third, "font: baked").Length);
        Assert.Equal(stored.Length - 2, Lines(third, "font: read").Length);
        Assert.All(damaged, f => Assert.True(new FileInfo(f).Length > 1000, $"{f} was not written again"));
    }

    [Fact]
    public void A_server_that_cannot_start_ends_the_program_with_5_and_says_why()
    {
        // The embedded server's data folder is a file: its start fails on the pool while the window is up.
        var home = Directory.CreateTempSubdirectory("zorv-smoke-start-").FullName;
        WorkFolders.Register(home);
        Directory.CreateDirectory(Path.Combine(home, "data"));
        File.WriteAllText(Path.Combine(home, "data", "demo-server"), "not a folder");

        var run = DesktopProgram.Run(display, "waitobj NoSuchObject 60\n", ["--first-start"], TimeSpan.FromSeconds(120), new Dictionary<string, string> { ["ZORV_HOME"] = home });

        Assert.True(run.ExitCode == 5, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Contains("could not start with its data in", run.Output, StringComparison.Ordinal);
        Assert.Contains("The viewer cannot run without its embedded server", run.Output, StringComparison.Ordinal);
    }
}
