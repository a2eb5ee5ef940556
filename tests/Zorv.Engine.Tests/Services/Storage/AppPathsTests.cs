/*
 * Checks how AppPaths picks its folders from an environment lookup and, for pictures, from the
 * user-dirs file. The tests together fix an order for the pictures folder: XDG_PICTURES_DIR in the
 * environment, then the file in the config home, then Pictures under HOME. Lookups are lambdas, so
 * the process environment is neither read nor changed by the tests.
 */
using Zorv.Engine.Services.Storage;

namespace Zorv.Engine.Tests.Services.Storage;

public sealed class AppPathsTests
{
    [Fact]
    public void Zorv_home_moves_every_folder_under_one_root()
    {
        // The other two variables would lead to different folders, so the expected paths also
        // prove that ZORV_HOME comes first.
        var env = new Dictionary<string, string?> { ["ZORV_HOME"] = "/tmp/run1", ["XDG_CONFIG_HOME"] = "/home/u/.cfg", ["HOME"] = "/home/u" };
        var paths = AppPaths.FromEnvironment(v => env.GetValueOrDefault(v));

        Assert.Equal(["/tmp/run1/config", "/tmp/run1/data", "/tmp/run1/state", "/tmp/run1/cache", "/tmp/run1/pictures"], new[] { paths.Config, paths.Data, paths.State, paths.Cache, paths.Pictures });
    }

    [Fact]
    public void Without_zorv_home_the_xdg_folders_are_used_and_relative_ones_ignored()
    {
        // The expected values are Unix paths, so on Windows the test returns early and counts as
        // passed.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // Config is absolute and is used, state is relative and is ignored, and data and cache are
        // unset. Pictures is taken as it stands, without the zorv-viewer subfolder that the others
        // get.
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

    // The desktop's record of the user's folders, when no XDG_PICTURES_DIR is in the environment.
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "Bilder")]
    [InlineData("# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\n  XDG_PICTURES_DIR=\"$HOME/사진 폴더\"", "사진 폴더")]
    [InlineData("XDG_PICTURES_DIR=\"/srv/shared pictures\"", "/srv/shared pictures")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME\"", "")]
    [InlineData("XDG_PICTURES_DIR=\"relative/pics\"", "Pictures")]
    [InlineData("XDG_PICTURES_DIR=\"$XDG_DATA/pics\"", "Pictures")]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Musik\"", "Pictures")]
    [InlineData(null, "Pictures")]
    public void The_pictures_folder_comes_from_the_user_dirs_file_before_the_home_default(string? file, string expected)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var home = new TempFolder("zorv-user-dirs-");
        // The null case writes no file at all, which tests the plain default.
        if (file is not null)
        {
            Directory.CreateDirectory(Path.Combine(home.Path, ".config"));
            File.WriteAllText(Path.Combine(home.Path, ".config", AppPaths.UserDirsFileName), file);
        }

        // HOME is the one variable answered, so the file is looked for under .config and no
        // environment value can override it.
        var paths = AppPaths.FromEnvironment(v => v == "HOME" ? home.Path : null);

        // A rooted value stands alone and others are joined to the home: "Bilder" becomes
        // home/Bilder and "" the home itself. Trailing slashes are trimmed so that they make no
        // difference.
        Assert.Equal(Path.IsPathRooted(expected) ? expected : Path.Combine(home.Path, expected).TrimEnd('/'), paths.Pictures.TrimEnd('/'));
    }

    [Fact]
    public void The_environment_names_the_pictures_folder_over_the_user_dirs_file_which_lives_in_the_config_home()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var home = new TempFolder("zorv-user-dirs-");
        // The folder is named cfg, not .config, so the file is found only if XDG_CONFIG_HOME is
        // followed.
        var config = Directory.CreateDirectory(Path.Combine(home.Path, "cfg")).FullName;
        File.WriteAllText(Path.Combine(config, AppPaths.UserDirsFileName), "XDG_PICTURES_DIR=\"$HOME/FromFile\"\n");
        var env = new Dictionary<string, string?> { ["HOME"] = home.Path, ["XDG_CONFIG_HOME"] = config };

        Assert.Equal(Path.Combine(home.Path, "FromFile"), AppPaths.FromEnvironment(v => env.GetValueOrDefault(v)).Pictures);
        // The file still names FromFile here, so the changed result shows that the environment
        // wins.
        env["XDG_PICTURES_DIR"] = "/elsewhere/pics";
        Assert.Equal("/elsewhere/pics", AppPaths.FromEnvironment(v => env.GetValueOrDefault(v)).Pictures);
    }
}
