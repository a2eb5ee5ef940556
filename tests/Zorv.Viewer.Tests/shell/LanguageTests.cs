/*
 * Checks that switching the language reaches every label, both on the running screen and after a
 * restart. Both tests drive a ShellScreen by tapping the language buttons. The first opens the
 * panels together and searches all non-template texts for Latin words missing from ProperNames.
 * The second runs two shells one after the other on the same folder, so the stored choice carries
 * over.
 */
using System.Text.RegularExpressions;
using Zorv.Engine.UI;
using Zorv.Viewer.Shell;
using Zorv.Viewer.Tests.Shell.Support;

namespace Zorv.Viewer.Tests.Shell;

public sealed partial class LanguageTests
{
    /// <summary>Latin words a Korean screen may show: proper names, units, and the licences' names as their owners write them.</summary>
    private static readonly HashSet<string> ProperNames = new(StringComparer.Ordinal)
    {
        "ZORV", "ZORV_Viewer", "Viewer", "AR", "QR", "ID", "iOS", "English",
        "B", "KB", "MB", "GB",
        "NanumGothic", "NAVER", "Corporation", "SIL", "Open", "Font", "License",
        "Sheen", "Chair", "Wayfair", "LLC", "Eric", "Chadwick", "CC0", "Khronos", "glTF-Sample-Assets",
        "raylib", "Ramon", "Santamaria", "zlib", "Raylib-cs", "ChrisDill", "and", "contributors", "Contributors",
        "SharpGLTF", "Vicente", "Penades", "MIT", "ZXing.Net", "Michael", "Jahn", "Apache", "FlashCap", "Kouji", "Matsui",
        "NET", "ASP.NET", "Core", "Microsoft.Data.Sqlite", "Foundation",
    };

    [Fact]
    public void A_Korean_screen_shows_no_English_on_the_main_screen_or_any_panel()
    {
        // The shell starts in English, so Korean text can only appear through the switch made
        // while the screen is running.
        using var shell = new ShellScreen(review: 0, language: "en");
        shell.Tap("LanguagesButton");
        shell.Tap("LanguageKo");
        Assert.False(shell.Shown("LanguagesPanel"));

        // Every panel and page open at once, so every label has been set as its panel shows it.
        shell.Screen.SettingsManager.OpenSettings();
        shell.Screen.SettingsManager.ShowAbout();
        shell.Screen.SampleRequestManager.ClickRequestSampleButon();
        shell.Screen.ShellPanels.SampleRequest.Fallback.SetActive(true);
        shell.Screen.EmailSender.OnClickEvent();
        // The first click ran with opening a URL succeeding; this second one takes the failing
        // path, so any text set there is searched as well.
        shell.Services.Doubles!.Urls.Succeeds = false;
        shell.Screen.EmailSender.OnClickEvent();
        foreach (var name in new[] { "Loginpanel", "provisionPanel", "Joinpanel", "ExitPanel", "LanguagesPanel", "ExplainPanel" })
        {
            shell.Object(name).SetActive(true);
        }

        // Brings up the dialog, whose button label is checked at the end, and the steps after it
        // let the texts settle before the search.
        shell.Screen.MemberJoin.IdCheck();
        shell.Host.Step(2);

        var english = shell.Scene.AllObjects()
            .Where(o => !o.IsTemplate)
            .Select(o => o.GetComponent<Text>())
            .OfType<Text>()
            .SelectMany(t => LatinWords(t.Value).Where(w => !ProperNames.Contains(w)).Select(w => $"{t.GameObject.Name}: '{w}' in \"{t.Value}\""))
            .ToList();

        Assert.Empty(english);
        // Without this lower bound, a walk that found few or no labels would pass with an empty
        // list of English words.
        Assert.True(shell.Scene.AllObjects().Count(o => o.GetComponent<Text>() is { Value.Length: > 0 }) > 60, "the walk reached the panels' labels");
        Assert.Equal("확인", shell.Dialog.ButtonLabel);
    }

    [Fact]
    public void The_language_switches_every_label_at_once_and_is_kept_for_the_next_start()
    {
        var folder = Directory.CreateTempSubdirectory("zorv-shell-").FullName;
        try
        {
            using (var first = new ShellScreen(folder, review: 1, language: "en"))
            {
                // The label objects are fetched before the switch and read again after it, so the
                // existing texts themselves must change.
                var models = LabelOf(first, "LeftMenuButton");
                var signIn = LabelOf(first, "LoginButton");
                Assert.Equal("Models", models.Value);

                first.Tap("LanguagesButton");
                first.Tap("LanguageKo");
                Assert.Equal("모델", models.Value);
                Assert.Equal("로그인", signIn.Value);
                Assert.Equal("ko", first.Services.Store.GetString(LanguageManager.LanguageKey));
            }

            // The folder already holds "ko", which must win over the "en" passed here. This shell
            // is disposed at the end of the try block, before the finally block deletes the
            // folder.
            using var second = new ShellScreen(folder, language: "en");
            Assert.Equal("ko", second.Services.Localization.Language);
            Assert.Equal("모델", LabelOf(second, "LeftMenuButton").Value);
            Assert.Equal("아이디를 입력해 주세요.", ((Text)second.Screen.AccountPanels.IdField.Placeholder!).Value);

            second.Tap("LanguagesButton");
            second.Tap("LanguageEn");
            Assert.Equal("Models", LabelOf(second, "LeftMenuButton").Value);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Text LabelOf(ShellScreen shell, string button) => shell.Object(button).Transform.Find("Text")!.GameObject.GetComponent<Text>()!;

    /// <summary>
    /// Mail addresses are removed first, since their parts would count as English. Trimming lets a
    /// word at the end of a sentence match its entry: "License." becomes "License", while "ASP.NET"
    /// keeps its inner dot.
    /// </summary>
    private static IEnumerable<string> LatinWords(string text) =>
        LatinWord().Matches(MailAddress().Replace(text, string.Empty)).Select(m => m.Value.Trim('.', '-'));

    /// <summary>
    /// The lookbehind keeps a match from starting right after a digit or a letter, so "3D" and
    /// "12MB" give nothing, while "12 MB" gives "MB".
    /// </summary>
    [GeneratedRegex("(?<![0-9A-Za-z])[A-Za-z][A-Za-z0-9_.\\-]*")]
    private static partial Regex LatinWord();

    [GeneratedRegex("\\S+@\\S+")]
    private static partial Regex MailAddress();
}
