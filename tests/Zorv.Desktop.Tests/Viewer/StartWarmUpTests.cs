using Zorv.Desktop.Viewer;

namespace Zorv.Desktop.Tests.Viewer;

/// <summary>The start's code warm-up: the first frames' code runs on a pool thread in a scene of its own.</summary>
public sealed class StartWarmUpTests
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "Assets");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_overlay_builds_and_steps_off_the_main_thread_with_or_without_the_shipped_defaults(bool shipped)
    {
        var folder = shipped ? Assets : Path.Combine(Path.GetTempPath(), "zorv-no-assets-" + Guid.NewGuid().ToString("N"));

        // A warm-up that fails only compiles less ahead; it must still never end the program or leave an exit code.
        Assert.True(await Task.Run(() => ViewerScreen.WarmUp(folder)));
        Assert.Equal(0, Environment.ExitCode);
    }
}
