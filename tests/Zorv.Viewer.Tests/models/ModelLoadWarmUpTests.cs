using Zorv.Viewer.Models;

namespace Zorv.Viewer.Tests.Models;

public class ModelLoadWarmUpTests
{
    [Fact]
    public void The_warm_up_places_its_model_twice_and_leaves_its_folder_gone_even_after_a_killed_run()
    {
        using var home = new TempFolder();
        var folder = Path.Combine(home.Path, "warm-up");

        // What a run killed in the middle left behind.
        Directory.CreateDirectory(Path.Combine(folder, "cache", "bundles", "stale"));
        File.WriteAllText(Path.Combine(folder, "warm-up.zorvm"), "cut");

        // Two placed models: the load and the switch that replaces it both ran to their end.
        Assert.True(ModelLoadWarmUp.Run(folder));

        Assert.False(Directory.Exists(folder));
    }
}
