using Zorv.Engine.Services.Storage;

namespace Zorv.Engine.Tests.Services.Storage;

public sealed class AppPathsTests
{
    [Fact]
    public void Zorv_home_moves_every_folder_under_one_root()
    {
        var env = new Dictionary<string, string?> { ["ZORV_HOME"] = "/tmp/run1", ["XDG_CONFIG_HOME"] = "/home/u/.cfg", ["HOME"] = "/home/u" };
        var paths = AppPaths.FromEnvironment(v => env.GetValueOrDefault(v));

        Assert.Equal(["/tmp/run1/config", "/tmp/run1/data", "/tmp/run1/state", "/tmp/run1/cache", "/tmp/run1/pictures"], new[] { paths.Config, paths.Data, paths.State, paths.Cache, paths.Pictures });
    }

    [Fact]
    public void Without_zorv_home_the_xdg_folders_are_used_and_relative_ones_ignored()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var env = new Dictionary<string, string?>
        {
            ["HOME"] = "/home/u",
            ["XDG_CONFIG_HOME"] = "/home/u/.cfg",
            ["XDG_STATE_HOME"] = "relative/state",
            ["XDG_PICTURES_DIR"] = "/home/u/Bilder",
        };
        var paths = AppPaths.FromEnvironment(v => env.GetValueOrDefault(v));

        Assert.Equal("/home/u/.cfg/zorv-viewer", paths.Config);
        Assert.Equal("/home/u/.local/share/zorv-viewer", paths.Data);
        Assert.Equal("/home/u/.local/state/zorv-viewer", paths.State);
        Assert.Equal("/home/u/.cache/zorv-viewer", paths.Cache);
        Assert.Equal("/home/u/Bilder", paths.Pictures);
    }
}
