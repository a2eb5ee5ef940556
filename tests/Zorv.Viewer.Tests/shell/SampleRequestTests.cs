/*
 * Drives the sample request panel through a headless ShellScreen: the mail it composes, the copy
 * panel used when no mail can be sent, and the eight walkthrough pages. Taps run the real button
 * handlers, while the recording doubles for the launcher and the clipboard show what would have
 * reached the system. The tests that tap first call PastIntro, which runs the intro out and closes
 * the explanation panel. Anything the screen needs while it is built, such as the picture loader,
 * goes in through the prepare callback, because the constructor builds the screen.
 */
using Zorv.Engine.Rendering;
using Zorv.Viewer.Shell;
using Zorv.Viewer.Tests.Shell.Support;

namespace Zorv.Viewer.Tests.Shell;

public sealed class SampleRequestTests
{
    /// <summary>
    /// The whole address is spelled out so that a change in wording, order or escaping shows up.
    /// Hex digits are lower case, a space is %20 and a line break %0a. The company name typed as
    /// "Loom &amp; Co+" must come out as Loom%20%26%20Co%2b, since a bare &amp; would end the body
    /// parameter.
    /// </summary>
    private const string EnglishMail =
        "mailto:samples@zorv.example?subject=%5bZORV_Viewer%5dSample%20request&body=Please%20fill%20in%20the%20form%20below%20to%20request%20samples.%0a%0a"
        + "ID%20%3a%20demo%0a%0aCompany%20name%20%3a%20Loom%20%26%20Co%2b%0a%0aPhone%20%3a%20010-1234%205678%0a%0aAddress%20%3a%0a%0aProduct%20name%20%3a%0a%0a"
        + "Due%20date%20%3a%0a%0aSize%20%3a%0a%0aNotes%20%3a%0a%0a------------------------------------------%0a%0aPayment%20method%0a%0aDelivery%20method%0a%0a";

    /// <summary>
    /// Hangul is escaped as its UTF-8 bytes, three to a syllable, so each one takes nine characters
    /// here. The ID heading, the dashes and the user's values are the same as in the English mail.
    /// </summary>
    private const string KoreanMail =
        "mailto:samples@zorv.example?subject=%5bZORV_Viewer%5d%ec%83%98%ed%94%8c%20%ec%9a%94%ec%b2%ad&body="
        + "%ec%83%98%ed%94%8c%ec%9d%84%20%ec%9a%94%ec%b2%ad%ed%95%98%ec%8b%9c%eb%a0%a4%eb%a9%b4%20%ec%95%84%eb%9e%98%20%ec%96%91%ec%8b%9d%ec%9d%84%20%ec%9e%91%ec%84%b1%ed%95%b4%20%ec%a3%bc%ec%84%b8%ec%9a%94.%0a%0a"
        + "ID%20%3a%20demo%0a%0a%ed%9a%8c%ec%82%ac%eb%aa%85%20%3a%20Loom%20%26%20Co%2b%0a%0a%ec%a0%84%ed%99%94%eb%b2%88%ed%98%b8%20%3a%20010-1234%205678%0a%0a"
        + "%ec%a3%bc%ec%86%8c%20%3a%0a%0a%ec%a0%9c%ed%92%88%eb%aa%85%20%3a%0a%0a%eb%82%a9%ea%b8%b0%ec%9d%bc%20%3a%0a%0a%ec%82%ac%ec%9d%b4%ec%a6%88%20%3a%0a%0a"
        + "%ec%9c%a0%ec%9d%98%ec%82%ac%ed%95%ad%20%3a%0a%0a------------------------------------------%0a%0a%ea%b2%b0%ec%a0%9c%20%eb%b0%a9%eb%b2%95%0a%0a%eb%b0%b0%ec%86%a1%20%eb%b0%a9%eb%b2%95%0a%0a";

    [Theory]
    [InlineData("en", EnglishMail)]
    [InlineData("ko", KoreanMail)]
    public void The_mail_button_hands_the_exact_mailto_address_to_the_system(string language, string expected)
    {
        using var shell = new ShellScreen(review: 1, language: language);
        shell.PastIntro();
        // The user's fields are set directly on the login object, so no server answer is needed.
        // Address and the headings after it have no source here and stay blank in the mail.
        var login = shell.Screen.Login;
        (login.userID, login.userName, login.phoneNumber) = ("demo", "Loom & Co+", "010-1234 5678");

        shell.Tap("SampleRequestButton");
        shell.Tap("MailButton");

        // Comparing with a one-element list also fails when a single tap opens the address twice.
        Assert.Equal([expected], shell.Services.Doubles!.Urls.Opened);
        Assert.False(shell.Shown("MailFallback"));
        Assert.NotEqual(string.Empty, shell.Screen.ShellPanels.SampleRequest.MailStatus.Value);
    }

    [Fact]
    public void Signed_out_the_mail_keeps_its_headings_with_empty_values()
    {
        using var shell = new ShellScreen(review: 1);
        // The handler is called directly, so neither the intro nor the panel matters; the mail is
        // composed from the login fields as they are at that moment.
        shell.Screen.EmailSender.OnClickEvent();

        var address = Assert.Single(shell.Services.Doubles!.Urls.Opened);
        // An empty value leaves the space after the colon (%3a%20%0a), whereas Address, which
        // takes no value, has none (%3a%0a). The difference is part of the expected text.
        Assert.Contains("%0a%0aID%20%3a%20%0a%0aCompany%20name%20%3a%20%0a%0aPhone%20%3a%20%0a%0aAddress%20%3a%0a%0a", address, StringComparison.Ordinal);
    }

    /// <summary>
    /// A plus sign must become %2b because some mail programs read a bare + as a space. A line
    /// break becomes %0a alone, without a carriage return.
    /// </summary>
    [Theory]
    [InlineData("Sample request", "Sample%20request")]
    [InlineData("a+b c", "a%2bb%20c")]
    [InlineData("line\nnext", "line%0anext")]
    [InlineData("", "")]
    public void The_escaping_writes_spaces_as_percent_20_and_plus_signs_as_percent_2b(string text, string escaped) =>
        Assert.Equal(escaped, EmailSender.EscapeURL(text));

    /// <summary>
    /// The first two rows fail for different reasons: a handler exists but launching fails, or no
    /// handler exists although launching would work. In the last two the mail program is fine, so a
    /// blank mailbox must be reported as its own reason.
    /// </summary>
    [Theory]
    [InlineData("samples@zorv.example", true, false, "NoMailProgram")]
    [InlineData("samples@zorv.example", false, true, "NoMailProgram")]
    [InlineData("", true, true, "NoMailbox")]
    [InlineData("  ", true, true, "NoMailbox")]
    public void Without_a_mail_program_or_a_mailbox_the_address_and_the_text_can_be_copied(string mailbox, bool hasHandler, bool launcherWorks, string reason)
    {
        using var shell = new ShellScreen(review: 1, settings: new() { SampleMailbox = mailbox });
        shell.PastIntro();
        // The launcher's behaviour is switched before the mail button is tapped, since the outcome
        // of that tap decides whether the copy panel opens.
        shell.Services.Doubles!.Urls.Succeeds = launcherWorks;
        shell.Services.Doubles.Urls.HasHandler = hasHandler;
        shell.Screen.Login.userID = "demo";

        shell.Tap("SampleRequestButton");
        shell.Tap("MailButton");

        Assert.True(shell.Shown("MailFallback"));
        var note = shell.Screen.ShellPanels.SampleRequest.FallbackText.Value;
        // Just the start of the note is compared, which leaves room for further text after the
        // reason.
        Assert.StartsWith(shell.Services.Localization.GetText(reason), note, StringComparison.Ordinal);

        shell.Tap("CopyTextButton");
        // The copied text is the readable form: subject, blank line, body, with real line breaks
        // and no percent escapes.
        Assert.StartsWith("[ZORV_Viewer]Sample request\n\nPlease fill in", shell.Clipboard.Text, StringComparison.Ordinal);
        Assert.Contains("ID : demo\n\n", shell.Clipboard.Text, StringComparison.Ordinal);
        shell.Tap("CopyAddressButton");
        // The address is copied trimmed. A mailbox of two spaces gives an empty string, which must
        // still replace the text copied just before.
        Assert.Equal(mailbox.Trim(), shell.Clipboard.Text);

        // The back key closes the copy panel first, then the walkthrough.
        shell.Escape();
        Assert.False(shell.Shown("MailFallback"));
        Assert.True(shell.Shown("SampleRequestPanel"));
        shell.Escape();
        Assert.False(shell.Shown("SampleRequestPanel"));
    }

    [Fact]
    public void The_walkthrough_pages_step_within_0_to_7_with_one_white_indicator()
    {
        using var shell = new ShellScreen(review: 1);
        shell.PastIntro();
        var manager = shell.Screen.SampleRequestManager;
        var circles = shell.Screen.ShellPanels.SampleRequest.CircleList;
        shell.Tap("SampleRequestButton");

        // Going back from page 0 must stay there and not wrap round to page 7.
        shell.Tap("WalkthroughBackButton");
        Assert.Equal(0, manager.Page);
        // Seven taps lead from page 0 to page 7; the two further ones check that the last page
        // holds.
        for (var i = 0; i < 9; i++)
        {
            shell.Tap("WalkthroughNextButton");
        }

        Assert.Equal(7, manager.Page);
        AssertWhiteOnly(circles, 7);

        // Reopening from page 5 greys indicator 5 and starts again at page 0.
        for (var i = 0; i < 2; i++)
        {
            shell.Tap("WalkthroughBackButton");
        }

        Assert.Equal(5, manager.Page);
        shell.Escape();
        shell.Tap("SampleRequestButton");
        Assert.Equal(0, manager.Page);
        AssertWhiteOnly(circles, 0);
    }

    /// <summary>
    /// Marks are listed in the order of the array in the test body, joined by spaces. Page 7 keeps
    /// the title and text of page 6 but takes its picture under the key ExplainIOS, so the picture
    /// key can't be derived from the title.
    /// </summary>
    [Theory]
    [InlineData(0, "WorkingOrder", "ExplainWorkingOrder", "WorkingOrder", "")]
    [InlineData(5, "Android", "ExplainAndroid", "Android", "AndroidCircle")]
    [InlineData(6, "IOS", "ExplainIOS", "IOS", "IOSCircle1 IOSCircle2")]
    [InlineData(7, "IOS", "ExplainIOS", "ExplainIOS", "IOSCircle3")]
    public void Each_page_shows_its_texts_its_picture_and_only_its_marks(int page, string title, string explain, string picture, string marks)
    {
        // Each texture is named after the path it was asked for, which lets the test tell from the
        // sprite which picture was loaded. The dictionary hands out the same texture for a
        // repeated path. The buffer holds 8 x 5 pixels of four bytes.
        var pictures = new Dictionary<string, Texture2D>();
        using var shell = new ShellScreen(review: 1, prepare: s => s.Localization.PictureLoader =
            path => pictures.TryGetValue(path, out var t) ? t : pictures[path] = new Texture2D(8, 5, new byte[8 * 5 * 4]) { Name = path });
        var manager = shell.Screen.SampleRequestManager;
        var widgets = shell.Screen.ShellPanels.SampleRequest;
        // Shown finds active objects alone, so the panel has to be up before the marks on it can
        // be seen.
        widgets.Panel.SetActive(true);

        manager.ChangeWalkthroughs(page);
        // Pages 8 and -1 lie just outside 0 to 7 and must change nothing, so the checks below
        // still expect the page set first.
        manager.ChangeWalkthroughs(8);
        manager.ChangeWalkthroughs(-1);

        var localization = shell.Services.Localization;
        Assert.Equal(localization.GetText(title), widgets.TitleText.Value);
        Assert.Equal(localization.GetText(explain), widgets.ExplainText.Value);
        var sprite = widgets.Walkthroughs.Sprite;
        Assert.NotNull(sprite);
        Assert.Equal(localization.GetPicture(picture), sprite.Texture.Name);
        // The sprite must cover the whole texture; the uneven 8 x 5 size would reveal swapped or
        // fixed dimensions.
        Assert.Equal(new Rect(0, 0, 8, 5), sprite.Rect);
        var shown = new[] { "AndroidCircle", "IOSCircle1", "IOSCircle2", "IOSCircle3" }.Where(shell.Shown);
        Assert.Equal(marks, string.Join(' ', shown));
    }

    [Fact]
    public void A_page_without_its_picture_keeps_its_texts()
    {
        // A loader that returns null stands for a missing picture. The page change must still set
        // the title and leave the sprite null without a fault.
        using var shell = new ShellScreen(review: 1, prepare: s => s.Localization.PictureLoader = _ => null);
        shell.Screen.SampleRequestManager.ChangeWalkthroughs(3);
        Assert.Equal(shell.Services.Localization.GetText("FabricWorkCost"), shell.Screen.ShellPanels.SampleRequest.TitleText.Value);
        Assert.Null(shell.Screen.ShellPanels.SampleRequest.Walkthroughs.Sprite);
        shell.Host.ThrowIfFaulted();
    }

    /// <summary>
    /// Checks every indicator, not just the current one, so a circle left white from an earlier
    /// page fails too.
    /// </summary>
    private static void AssertWhiteOnly(IReadOnlyList<Zorv.Engine.UI.Image> circles, int page)
    {
        for (var i = 0; i < circles.Count; i++)
        {
            Assert.Equal(i == page ? SampleRequestManager.CurrentColor : SampleRequestManager.OtherColor, circles[i].Color);
        }
    }
}
