using Zorv.Fuzz;

namespace Zorv.Viewer.Tests.Fuzz;

/// <summary>The fuzz harness in the test suite: every kept failing input replayed, and a short run of fixed length and seed.</summary>
public sealed class FuzzHarnessTests
{
    private static readonly string Home = FuzzPaths.Home();

    public static TheoryData<string> Targets => ["json", "bundle", "picture"];

    private static IFuzzTarget Target(string name) => name switch
    {
        "json" => new JsonTarget(),
        "bundle" => new BundleTarget(),
        _ => new PictureTarget(),
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public async Task Every_kept_failing_input_now_ends_accepted_or_refused(string name)
    {
        var output = new StringWriter();
        var runner = new FuzzRunner(FuzzPaths.Regressions(Home), output) { TimeLimit = TimeSpan.FromSeconds(5) };

        var counts = await runner.ReplayAsync(Target(name));

        Assert.True(counts.Failures == 0, output.ToString());
    }

    [Theory]
    [InlineData("json", 4000)]
    [InlineData("bundle", 400)]
    [InlineData("picture", 400)]
    public async Task A_short_seeded_run_finds_no_crash_hang_or_escaping_exception(string name, int inputs)
    {
        var output = new StringWriter();
        // Failing inputs land in a folder of the test run; the long run keeps them in the repository.
        var kept = Path.Combine(Path.GetTempPath(), "zorv-fuzz-" + Guid.NewGuid().ToString("N"));
        var runner = new FuzzRunner(kept, output) { TimeLimit = TimeSpan.FromSeconds(5) };
        var target = Target(name);

        var counts = await runner.RunAsync(target, Corpus.Load(FuzzPaths.Corpus(Home), target.Kind), inputs, seed: 20260101);

        Assert.True(counts.Failures == 0, $"{counts}\n{output}\nkept in {kept}");
        Assert.True(counts.Refused > 0 && counts.Accepted > 0, counts.ToString());
        if (Directory.Exists(kept))
        {
            Directory.Delete(kept, recursive: true);
        }
    }
}
