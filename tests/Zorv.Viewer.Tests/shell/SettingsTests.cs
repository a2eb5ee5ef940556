/*
 * Exercises the settings panel by tapping its controls in a headless ShellScreen: the idle turn
 * switch, clearing the bundle cache, showing the explanation again and the about page. A restart
 * is imitated by opening a second ShellScreen on the same user folder. Size formatting is checked
 * directly on SettingsManager, without a screen.
 */
using Zorv.Viewer.Shell;
using Zorv.Viewer.Tests.Shell.Support;

namespace Zorv.Viewer.Tests.Shell;

public sealed class SettingsTests
{
    [Fact]
    public void The_idle_turn_switch_is_applied_at_once_and_kept_for_the_next_start()
    {
        // The test makes the folder itself because a ShellScreen deletes a folder it created, and
        // the second start needs what the first one stored.
        var folder = Directory.CreateTempSubdirectory("zorv-shell-").FullName;
        try
        {
            // The inner block disposes the first screen before the second opens, so the second
            // reads what was really written to the folder.
            using (var first = new ShellScreen(folder, review: 1))
            {
                first.PastIntro();
                Assert.True(first.Screen.ModelLoader.idleTurn);
                first.Tap("SettingsButton");
                first.Tap("IdleTurnToggle");
                Assert.False(first.Screen.ModelLoader.idleTurn);
            }

            // No review value is passed, which leaves the store exactly as the first start left
            // it.
            using var second = new ShellScreen(folder);
            Assert.False(second.Screen.ModelLoader.idleTurn);
            Assert.False(second.Screen.ShellPanels.Settings.IdleTurnToggle.IsOn);
        }
        finally
        {
            // The second screen is disposed on leaving the try block, before the folder is deleted
            // here.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Clearing_the_cache_removes_the_bundles_and_shows_the_size_before_and_after()
    {
        using var shell = new ShellScreen(review: 1);
        shell.PastIntro();
        var entry = Path.Combine(shell.Services.Bundles.Folder, "entry");
        Directory.CreateDirectory(entry);
        // 3 x 1024 x 1024 bytes must read as 3.0 MB. The bundle is written before the panel opens,
        // so the size shown on opening already includes it.
        File.WriteAllBytes(Path.Combine(entry, "bundle.zorvm"), new byte[3 * 1024 * 1024]);

        shell.Tap("SettingsButton");
        var size = shell.Screen.ShellPanels.Settings.CacheSizeText;
        Assert.Contains("3.0 MB", size.Value, StringComparison.Ordinal);

        shell.Tap("ClearCacheButton");
        Assert.False(Directory.Exists(entry));
        Assert.Contains("0 B", size.Value, StringComparison.Ordinal);
        Assert.Contains(shell.Services.Localization.GetText("CacheCleared"), size.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void Showing_the_explanation_again_opens_it_now_and_at_the_next_start()
    {
        using var shell = new ShellScreen(review: 1);
        shell.PastIntro();
        shell.Tap("SettingsButton");
        shell.Tap("ShowExplainButton");
        shell.Host.Step(3);

        Assert.True(shell.Shown("ExplainPanel"));
        Assert.False(shell.Shown("SettingsPanel"));
        // The start value was 1, so 0 here proves that the button wrote to the store; that is what
        // brings the explanation up at the next start.
        Assert.Equal(0, shell.Services.Store.GetInt(StartManager.ReviewKey));
    }

    [Fact]
    public void The_about_page_names_the_version_and_the_licences_and_escape_goes_back_to_the_settings()
    {
        using var shell = new ShellScreen(review: 1);
        shell.PastIntro();
        shell.Tap("SettingsButton");
        shell.Tap("AboutButton");

        var text = shell.Screen.ShellPanels.Settings.AboutText.Value;
        // The pattern asks for a major and a minor number at the start and accepts whatever
        // follows, so a new version doesn't break it.
        Assert.Matches(@"^ZORV Viewer \d+\.\d+", text);
        foreach (var part in new[] { "SIL Open Font License 1.1", "CC0 1.0", "Raylib-cs", "SharpGLTF", "ZXing.Net", "FlashCap", "Microsoft.Data.Sqlite" })
        {
            Assert.Contains(part, text, StringComparison.Ordinal);
        }

        shell.Escape();
        Assert.False(shell.Shown("AboutPage"));
        Assert.True(shell.Shown("SettingsPanel"));
    }

    /// <summary>
    /// Units step at 1024, with one decimal from KB upwards: 1023 is still bytes and 1024 is 1.0
    /// KB. GB is the largest unit, so 1536 GB isn't turned into 1.5 of a larger one.
    /// </summary>
    [Theory]
    [InlineData(0, "0 B")]
    [InlineData(1023, "1023 B")]
    [InlineData(1024, "1.0 KB")]
    [InlineData(5L * 1024 * 1024 * 1024, "5.0 GB")]
    [InlineData(1536L * 1024 * 1024 * 1024, "1536.0 GB")]
    public void Sizes_read_as_bytes_kilobytes_megabytes_or_gigabytes(long bytes, string shown) =>
        Assert.Equal(shown, SettingsManager.FormatSize(bytes));
}
