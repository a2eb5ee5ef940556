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

        var first = DesktopProgram.Run(display, Script, ["--first-start"], TimeSpan.FromSeconds(120), environment).AssertSucceeded();
        Assert.NotEmpty(Lines(first, "font: baked"));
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
}
