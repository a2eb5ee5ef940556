using Zorv.Viewer.Models;

namespace Zorv.Viewer.Tests.Models;

public class ModelLoadWarmUpTests
{
    [Fact]
    public void The_warm_up_places_its_model_twice_and_leaves_no_files_behind()
    {
        var before = Directory.GetDirectories(Path.GetTempPath(), "zorv-warm-up-*").ToHashSet();

        // Two placed models: the load and the switch that replaces it both ran to their end.
        Assert.True(ModelLoadWarmUp.Run());

        Assert.Subset(before, Directory.GetDirectories(Path.GetTempPath(), "zorv-warm-up-*").ToHashSet());
    }
}
