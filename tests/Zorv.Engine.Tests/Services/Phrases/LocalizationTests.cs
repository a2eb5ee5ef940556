/*
 * Checks the phrase tables, the switching of languages, the loading of pictures and the message
 * dialog that takes its words from them. The two name arrays are the contract: each language must
 * give a text for the first and a picture path for the second. Other tests drive one Localization
 * through a sequence of calls and then look at its return values, its event and the log. The
 * picture and dialog tests work in temp folders, the latter with headless services that record
 * what would be shown.
 */
using Zorv.Engine.Core;
using Zorv.Engine.Services;
using Zorv.Engine.Services.Native;
using Zorv.Engine.Services.Phrases;
using Zorv.Engine.Services.Storage;

namespace Zorv.Engine.Tests.Services.Phrases;

public sealed class LocalizationTests
{
    /// <summary>Every phrase name the screens look up (the phrase table of the server link).</summary>
    private static readonly string[] TextPhrases =
    [
        "Message",
        "CheckNetwork", "ConnectZORV",
        "ColorNum", "Price", "Inch", "Composition", "StoreName", "PhoneNumber", "CheckSwatches",
        "IDPlaceholder", "PasswordPlaceholder", "CheckID_Password", "DuplicateLogin", "LogoutSuccessful",
        "CheckIDCount", "CheckCorrectionID", "CheckPWCount", "CheckPWSame", "CheckName", "CheckNumber", "CheckDuplicateID", "ExistID", "UseID", "LoginInformation", "JoinRefused",
        "RequestSample", "MailBody", "CompanyName", "PhoneNumber", "Address", "ProductName", "DueDate", "Size", "Notes", "PaymentMethod", "DeliveryMethod",
        "WorkingOrder", "ExplainWorkingOrder", "Notes", "ExplainNotes", "KnitWorkCost", "ExplainKnitWorkCost", "FabricWorkCost", "ExplainFabricWorkCost",
        "VirtualCost", "ExplainVirtualCost", "Android", "ExplainAndroid", "IOS", "ExplainIOS",
        "AddImage",
        "SaveImage",
    ];

    /// <summary>The picture phrases of the sample-request walkthrough pages (page 7 uses "ExplainIOS").</summary>
    private static readonly string[] PicturePhrases = ["WorkingOrder", "Notes", "KnitWorkCost", "FabricWorkCost", "VirtualCost", "Android", "IOS", "ExplainIOS"];

    /// <summary>
    /// Taken from Localization itself, so a language added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> Languages => new(Localization.Languages);

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_language_gives_every_phrase_a_text_and_every_walkthrough_page_a_picture(string language)
    {
        var table = new Localization(new Log()).TableFor(language);

        // Filtering the names and comparing with an empty list makes a failure print the phrases
        // that lack a text; a blank text counts as missing.
        Assert.Equal<string>([], TextPhrases.Where(p => !table.Texts.TryGetValue(p, out var text) || string.IsNullOrWhiteSpace(text)).ToList());
        Assert.Equal<string>([], PicturePhrases.Where(p => !table.Pictures.TryGetValue(p, out var path) || string.IsNullOrWhiteSpace(path)).ToList());
        // Two walkthrough pages must not show the same picture, and no picture path may leave the asset folder.
        Assert.Equal(PicturePhrases.Length, PicturePhrases.Select(p => table.Pictures[p]).Distinct().Count());
        // Splitting on '/' finds ".." as a whole segment, so a file name that merely contains two
        // dots is still allowed.
        Assert.All(table.Pictures.Values, p => Assert.False(Path.IsPathRooted(p) || p.Split('/').Contains("..")));
    }

    [Fact]
    public void The_two_languages_differ_and_switching_raises_the_event_once()
    {
        var log = new Log();
        var localization = new Localization(log, "en");
        var changes = new List<string>();
        localization.LanguageChanged += changes.Add;
        var english = localization.GetText("CheckNetwork");
        var englishPicture = localization.GetPicture("IOS");

        // Of the three assignments the first changes the language, the second repeats it and the
        // third is unknown. The event therefore fires once, and 'fr' leaves "ko" in place and adds
        // a log line.
        localization.Language = "ko";
        localization.Language = "ko";
        localization.Language = "fr";

        Assert.Equal("ko", localization.Language);
        Assert.Equal(["ko"], changes);
        Assert.NotEqual(english, localization.GetText("CheckNetwork"));
        Assert.NotEqual(englishPicture, localization.GetPicture("IOS"));
        Assert.True(log.Contains("Unknown language 'fr'"));
        Assert.NotEqual(localization.GetPicture("IOS"), localization.GetPicture("ExplainIOS"));
    }

    [Fact]
    public void A_missing_phrase_shows_its_name_and_is_logged_once()
    {
        var log = new Log();
        var localization = new Localization(log, "ko");

        // The lookup is made twice so that the single log line checked below proves the warning is
        // not repeated.
        Assert.Equal("NoSuchPhrase", localization.GetText("NoSuchPhrase"));
        Assert.Equal("NoSuchPhrase", localization.GetText("NoSuchPhrase"));
        // CheckNetwork has a text but no picture. A missing picture gives null, whereas a missing
        // text gives the phrase name.
        Assert.Null(localization.GetPicture("CheckNetwork"));

        Assert.Single(log.Lines, l => l.Text.Contains("'NoSuchPhrase'", StringComparison.Ordinal));
        Assert.True(log.Contains("Missing picture phrase 'CheckNetwork'"));
    }

    [Fact]
    public void Picture_phrases_load_their_files_once_and_only_from_the_asset_folder()
    {
        using var assets = new TempFolder();
        var log = new Log();
        var localization = new Localization(log, "en");
        // Just the IOS picture is written to disk. The file for ExplainIOS stays absent, which
        // gives the test one picture that loads and one that fails.
        var iosPath = Path.Combine(assets.Path, localization.GetPicture("IOS")!);
        Directory.CreateDirectory(Path.GetDirectoryName(iosPath)!);
        File.WriteAllBytes(iosPath, TestPictures.Png(2, 2));
        var fileLoader = Localization.FilePictureLoader(assets.Path, log);
        var loads = new List<string>();
        // Wrapping the file loader records each path it is asked for, so the number of real loads
        // can be counted.
        localization.PictureLoader = p =>
        {
            loads.Add(p);
            return fileLoader(p);
        };

        var texture = localization.GetPictureTexture("IOS");
        Assert.NotNull(texture);
        Assert.Same(texture, localization.GetPictureTexture("IOS"));
        // A failed load is remembered too: the four calls here lead to two loads, one for each
        // path.
        Assert.Null(localization.GetPictureTexture("ExplainIOS"));
        Assert.Null(localization.GetPictureTexture("ExplainIOS"));
        Assert.Equal([localization.GetPicture("IOS")!, localization.GetPicture("ExplainIOS")!], loads);

        using var outside = new TempFolder();
        File.WriteAllBytes(outside.File("x.png"), TestPictures.Png(1, 1));
        // A readable picture exists outside the asset folder, and the log line below shows that
        // the path itself was refused, not that a file was missing.
        Assert.Null(fileLoader("../" + Path.GetFileName(outside.Path) + "/x.png"));
        Assert.True(log.Contains("leaves the asset folder"));
    }

    [Fact]
    public void The_message_dialog_takes_its_title_and_body_from_the_current_language()
    {
        var host = new Zorv.Engine.Testing.HeadlessHost();
        using var root = new TempFolder();
        using var services = ServicesInstaller.InstallHeadless(host.Scene, AppPaths.UnderRoot(root.Path), "ko");

        services.Native.ShowMessage(services.Localization, "CheckNetwork");
        services.Localization.Language = "en";
        // ShowMessageText takes its body as given, so the Korean text stays as it is while the
        // title follows the switch to "en".
        services.Native.ShowMessageText(services.Localization, "다시 시도해주세요");

        var ko = services.Localization.TableFor("ko").Texts;
        var en = services.Localization.TableFor("en").Texts;
        // The first entry keeps its Korean words after the switch, so texts are looked up when the
        // message is shown.
        Assert.Equal([(ko["Message"], ko["CheckNetwork"]), (en["Message"], "다시 시도해주세요")], services.Doubles!.Dialogs.Shown);
    }
}
