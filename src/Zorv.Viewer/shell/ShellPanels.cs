/*
 * Builds the widget trees of the shell and returns typed handles to them; it attaches no handlers,
 * so behaviour comes from the components that receive the handles. ShellPanels.Build makes the
 * intro and the small panels first, then calls SettingsWidgets.Build and
 * SampleRequestWidgets.Build on the same popup layer. The three share the static helpers Popup,
 * Label, Button and LabelOf, which create a widget and bind its text to a phrase. Texts that are
 * filled at run time are created empty through UiBuilder instead. Positions are fixed canvas
 * units, so moving one widget can mean moving its neighbours and the walkthrough marks.
 */
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.UI;

namespace Zorv.Viewer.Shell;

/// <summary>
/// The shell's widgets: the intro on its own top canvas, and the explanation, exit, language, settings and
/// sample-request panels centred in the popup layer. Every label is a phrase; every object has a fixed name so that
/// scripts and tests can find it. All panels start hidden except the explanation panel.
/// </summary>
/// <remarks>Built once with the screen, on the main thread; the components get the widgets in the screen's wiring.</remarks>
public sealed class ShellPanels
{
    /// <summary>Sort order of the intro's canvas: over the screen, under the message dialog.</summary>
    public const int IntroSortOrder = 20000;

    /// <summary>
    /// Sets how many indicator dots SampleRequestWidgets.Build creates and how their row is
    /// centred.
    /// </summary>
    public const int WalkthroughPages = 8;

    /// <summary>Size of the walkthrough pictures, in canvas units (the pictures are drawn at 16:10).</summary>
    public static readonly Vector2 PictureSize = new(560, 350);

    /// <summary>
    /// Alpha stays 1 because the about page and the mail fallback use this colour to cover the
    /// widgets beneath them; a lower alpha would let those show through.
    /// </summary>
    internal static readonly Color PanelColor = new(0.13f, 0.14f, 0.16f, 1f);
    internal static readonly Color AccentColor = new(0.16f, 0.5f, 0.95f);
    internal static readonly Color QuietColor = new(0.32f, 0.33f, 0.37f);
    internal static readonly Color BodyColor = new(0.85f, 0.86f, 0.89f);
    internal static readonly Color MarkColor = new(1f, 0.78f, 0.2f, 1f);
    /// <summary>
    /// Anchor at the middle of the parent's top edge: offsets placed with it have a negative Y to
    /// go down, while those with Bottom have a positive Y to go up.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1);
    private static readonly Vector2 Bottom = new(0.5f, 0);

    /// <summary>
    /// Instances come only from Build. The properties' null! silences the compiler, so a property
    /// left out of Build's initializer would stay null without a warning.
    /// </summary>
    private ShellPanels()
    {
    }

    /// <summary>
    /// The object that carries Fade, not the logo picture: hiding it also hides MainLogo and Text1,
    /// which are its children.
    /// </summary>
    public GameObject Logo { get; private init; } = null!;

    public Image Fade { get; private init; } = null!;

    public Image MainLogo { get; private init; } = null!;

    public Text Text1 { get; private init; } = null!;

    /// <summary>
    /// StartManager.Intro hides its explanation panel when the stored choice is 1, so the panel can
    /// be built visible without reading the store here.
    /// </summary>
    public GameObject ExplainPanel { get; private init; } = null!;

    public Toggle ReviewToggle { get; private init; } = null!;

    public Button ReviewExitButton { get; private init; } = null!;

    public GameObject ExitPanel { get; private init; } = null!;

    public Button ExitYesButton { get; private init; } = null!;

    public Button ExitNoButton { get; private init; } = null!;

    public GameObject LanguagesPanel { get; private init; } = null!;

    /// <summary>One button per language, by language code.</summary>
    public IReadOnlyDictionary<string, Button> LanguageButtons { get; private init; } = null!;

    public Button LanguagesCloseButton { get; private init; } = null!;

    public SettingsWidgets Settings { get; private init; } = null!;

    public SampleRequestWidgets SampleRequest { get; private init; } = null!;

    public static ShellPanels Build(Scene scene, RectTransform popupLayer)
    {
        // Both arguments are checked before the first object is created, so a null leaves no
        // half-built intro in the scene.
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(popupLayer);
        var layer = popupLayer.Transform;

        // Intro: an opaque cover with the logo and a line of text; it lets pointers through, so it never swallows a click.
        var introCanvas = UiBuilder.Canvas(scene, "IntroCanvas", IntroSortOrder);
        // The object named "Logo" is the full cover and "MainLogo" is the picture on it; a search
        // by name has to keep the two apart.
        var fade = UiBuilder.Panel(introCanvas.Transform, "Logo", new Color(0.07f, 0.08f, 0.1f, 1f));
        fade.RaycastTarget = false;
        // Starts at alpha 0, as the text below does, because StartManager.Intro raises the opacity
        // from 0. The cover itself starts opaque, so the screen stays hidden meanwhile.
        var logo = UiBuilder.Panel(fade.Transform, "MainLogo", new Color(1, 1, 1, 0), cornerRadius: 18)
            .Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(180, 180));
        logo.Texture = LogoPicture.Create();
        logo.RaycastTarget = false;
        var text1 = Label(fade.Transform, "text1", "IntroText", 30, TextAnchor.MiddleCenter)
            .Place(new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(900, 60));
        text1.Color = new Color(1, 1, 1, 0);
        // The intro has a canvas of its own, so it needs its own scaling component; without it the
        // logo and text would not follow the window as the main canvas does.
        ScaleWithWindow(introCanvas);

        // Explanation panel, shown at start-up.
        var explain = Popup(layer, "ExplainPanel", new Vector2(620, 460), "ExplainTitle");
        // The heights are stacked by hand: the text runs from 70 to 320 below the top, the toggle
        // from 336 to 372, and the button starts at 390 (460 - 20 - 50). A taller text needs a
        // taller panel.
        Label(explain, "ExplainText", "ExplainText", 20, TextAnchor.UpperLeft, BodyColor).Place(Top, new Vector2(0, -70), new Vector2(560, 250));
        var reviewToggle = UiBuilder.Toggle(explain, "ReviewToggle", string.Empty).Place(Top, new Vector2(0, -336), new Vector2(560, 36));
        LabelOf(reviewToggle.Transform, "Label").Localize("ReviewToggle");
        // Lets the label take pointers too, so that the words can be hit as well as the box.
        LabelOf(reviewToggle.Transform, "Label").RaycastTarget = true;
        var reviewExit = Button(explain, "ReviewExitButton", "ReviewExitButton", AccentColor).Place(Bottom, new Vector2(0, 20), new Vector2(260, 50));
        // Popup returns every panel hidden; this undoes it for the one panel that is open at
        // start-up.
        explain.GameObject.SetActive(true);

        // Exit question.
        var exit = Popup(layer, "ExitPanel", new Vector2(480, 230), "ExitQuestion");
        // Two buttons 200 wide centred at -110 and 110 leave a gap of 20 between them.
        var exitYes = Button(exit, "ExitYesButton", "ExitYes", AccentColor).Place(Bottom, new Vector2(-110, 24), new Vector2(200, 50));
        var exitNo = Button(exit, "ExitNoButton", "ExitNo", QuietColor).Place(Bottom, new Vector2(110, 24), new Vector2(200, 50));

        // Languages: each language's button names it in its own language.
        var languages = Popup(layer, "LanguagesPanel", new Vector2(420, 300), "LanguagesTitle");
        // Uses UiBuilder directly because the Button helper would bind the text to a phrase, and a
        // language's own name must not change with the current language. Another language needs a
        // button here and an entry in LanguageButtons. The buttons step by 62, so a third would
        // run from 204 to 254 below the top and meet the close button, which starts at 234; the
        // panel must grow with it.
        var english = UiBuilder.Button(languages, "LanguageEn", "English", background: QuietColor).Place(Top, new Vector2(0, -80), new Vector2(320, 50));
        var korean = UiBuilder.Button(languages, "LanguageKo", "한국어", background: QuietColor).Place(Top, new Vector2(0, -142), new Vector2(320, 50));
        var languagesClose = Button(languages, "LanguagesCloseButton", "Close", QuietColor).Place(Bottom, new Vector2(0, 20), new Vector2(200, 46));

        // The initializer runs in written order, so the settings and sample-request panels are
        // created last, after the other children of the popup layer.
        return new ShellPanels
        {
            Logo = fade.GameObject,
            Fade = fade,
            MainLogo = logo,
            Text1 = text1,
            ExplainPanel = explain.GameObject,
            ReviewToggle = reviewToggle,
            ReviewExitButton = reviewExit,
            ExitPanel = exit.GameObject,
            ExitYesButton = exitYes,
            ExitNoButton = exitNo,
            LanguagesPanel = languages.GameObject,
            LanguageButtons = new Dictionary<string, Button> { ["en"] = english, ["ko"] = korean },
            LanguagesCloseButton = languagesClose,
            Settings = SettingsWidgets.Build(layer),
            SampleRequest = SampleRequestWidgets.Build(layer),
        };
    }

    /// <summary>Lays a canvas out for 1280×800 and scales it with the window, as the main canvas does.</summary>
    internal static void ScaleWithWindow(Canvas canvas) => canvas.GameObject.AddComponent<LayoutScale>();

    /// <summary>
    /// Creates a centred panel with a bold title and returns its transform for the caller to fill.
    /// The panel is left hidden, so whoever wants it seen must activate it. The title takes the
    /// strip from 14 to 58 below the top, so content has to start lower; its width leaves 20 on
    /// each side, for example 440 in a panel of 480.
    /// </summary>
    internal static Transform Popup(Transform layer, string name, Vector2 size, string titlePhrase)
    {
        var panel = UiBuilder.Panel(layer, name, PanelColor, cornerRadius: 12).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var title = Label(panel.Transform, name + "Title", titlePhrase, 26, TextAnchor.MiddleCenter).Place(Top, new Vector2(0, -14), new Vector2(size.X - 40, 44));
        title.Bold = true;
        panel.GameObject.SetActive(false);
        return panel.Transform;
    }

    /// <summary>
    /// The text is created empty because Localize supplies it from the phrase. Pass a phrase key
    /// here, not display text.
    /// </summary>
    internal static Text Label(Transform parent, string name, string phrase, float size, TextAnchor alignment, Color? color = null) =>
        UiBuilder.Label(parent, name, string.Empty, size, alignment, color).Localize(phrase);

    internal static Button Button(Transform parent, string name, string phrase, Color color)
    {
        var button = UiBuilder.Button(parent, name, string.Empty, background: color);
        LabelOf(button.Transform, "Text").Localize(phrase);
        return button;
    }

    /// <summary>
    /// Relies on the child names UiBuilder gives: "Text" in a button, "Label" in a toggle. Nothing
    /// is checked, so a wrong name ends Build with a NullReferenceException.
    /// </summary>
    internal static Text LabelOf(Transform parent, string child) => parent.Find(child)!.GameObject.GetComponent<Text>()!;
}

/// <summary>The settings panel's widgets.</summary>
public sealed class SettingsWidgets
{
    public GameObject Panel { get; private init; } = null!;

    public Button LanguageButton { get; private init; } = null!;

    public Button SkyButton { get; private init; } = null!;

    public Toggle IdleTurnToggle { get; private init; } = null!;

    public Button ShowExplainButton { get; private init; } = null!;

    public Text CacheSizeText { get; private init; } = null!;

    public Button ClearCacheButton { get; private init; } = null!;

    public Button AboutButton { get; private init; } = null!;

    public Button CloseButton { get; private init; } = null!;

    /// <summary>
    /// A child of Panel, so it can be seen only while the settings panel is shown.
    /// </summary>
    public GameObject AboutPage { get; private init; } = null!;

    public Text AboutText { get; private init; } = null!;

    public Button AboutBackButton { get; private init; } = null!;

    internal static SettingsWidgets Build(Transform layer)
    {
        var top = new Vector2(0.5f, 1);
        var panel = ShellPanels.Popup(layer, "SettingsPanel", new Vector2(600, 560), "SettingsTitle");
        // Two buttons 250 wide centred at -135 and 135 span -260 to 260, the same edges as the
        // rows 520 wide below.
        var language = ShellPanels.Button(panel, "SettingsLanguageButton", "LanguagesButton", ShellPanels.QuietColor).Place(top, new Vector2(-135, -76), new Vector2(250, 48));
        var sky = ShellPanels.Button(panel, "SettingsSkyButton", "NextSky", ShellPanels.QuietColor).Place(top, new Vector2(135, -76), new Vector2(250, 48));
        // The initial on state is fixed here and not read from a stored setting.
        var idle = UiBuilder.Toggle(panel, "IdleTurnToggle", string.Empty, isOn: true).Place(top, new Vector2(0, -146), new Vector2(520, 36));
        ShellPanels.LabelOf(idle.Transform, "Label").Localize("IdleTurn").RaycastTarget = true;
        var explain = ShellPanels.Button(panel, "ShowExplainButton", "ShowExplainAgain", ShellPanels.QuietColor).Place(top, new Vector2(0, -202), new Vector2(520, 48));
        // Created without a phrase since its text is set at run time. It spans -260 to 60 and the
        // clear button 80 to 260, which keeps the row's edges in line with the others.
        var cacheSize = UiBuilder.Label(panel, "CacheSizeText", string.Empty, 20, TextAnchor.MiddleLeft, ShellPanels.BodyColor).Place(top, new Vector2(-100, -276), new Vector2(320, 48));
        var clear = ShellPanels.Button(panel, "ClearCacheButton", "ClearCache", ShellPanels.QuietColor).Place(top, new Vector2(170, -276), new Vector2(180, 48));
        var about = ShellPanels.Button(panel, "AboutButton", "About", ShellPanels.QuietColor).Place(top, new Vector2(0, -346), new Vector2(520, 48));
        var close = ShellPanels.Button(panel, "SettingsCloseButton", "Close", ShellPanels.AccentColor).Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(200, 46));

        // The about page covers the settings' content; its back button returns to it.
        var page = UiBuilder.Panel(panel, "AboutPage", ShellPanels.PanelColor, cornerRadius: 12);
        // The page covers the panel's own title, so it brings one of its own at the same place and
        // width (600 - 40).
        var aboutTitle = ShellPanels.Label(page.Transform, "AboutTitle", "About", 26, TextAnchor.MiddleCenter).Place(top, new Vector2(0, -14), new Vector2(560, 44));
        aboutTitle.Bold = true;
        var aboutText = UiBuilder.Label(page.Transform, "AboutText", string.Empty, 16, TextAnchor.UpperLeft, ShellPanels.BodyColor).Place(top, new Vector2(0, -64), new Vector2(560, 400));
        // Shows the text literally, so that angle brackets in it are not read as markup.
        aboutText.RichText = false;
        var back = ShellPanels.Button(page.Transform, "AboutBackButton", "Back", ShellPanels.AccentColor).Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(200, 46));
        page.GameObject.SetActive(false);

        return new SettingsWidgets
        {
            Panel = panel.GameObject,
            LanguageButton = language,
            SkyButton = sky,
            IdleTurnToggle = idle,
            ShowExplainButton = explain,
            CacheSizeText = cacheSize,
            ClearCacheButton = clear,
            AboutButton = about,
            CloseButton = close,
            AboutPage = page.GameObject,
            AboutText = aboutText,
            AboutBackButton = back,
        };
    }
}

/// <summary>The sample-request panel's widgets: the walkthrough page, its indicators and marks, and the mail's fallback.</summary>
public sealed class SampleRequestWidgets
{
    public GameObject Panel { get; private init; } = null!;

    public Text TitleText { get; private init; } = null!;

    public Text ExplainText { get; private init; } = null!;

    public Image Walkthroughs { get; private init; } = null!;

    /// <summary>
    /// In page order from left to right, with WalkthroughPages entries.
    /// </summary>
    public IReadOnlyList<Image> CircleList { get; private init; } = null!;

    public GameObject AndroidCircle { get; private init; } = null!;

    public GameObject IOSCircle1 { get; private init; } = null!;

    public GameObject IOSCircle2 { get; private init; } = null!;

    public GameObject IOSCircle3 { get; private init; } = null!;

    public Button BackButton { get; private init; } = null!;

    public Button NextButton { get; private init; } = null!;

    public Button MailButton { get; private init; } = null!;

    public Text MailStatus { get; private init; } = null!;

    public Button CloseButton { get; private init; } = null!;

    public GameObject Fallback { get; private init; } = null!;

    public Text FallbackText { get; private init; } = null!;

    public Button CopyAddressButton { get; private init; } = null!;

    public Button CopyTextButton { get; private init; } = null!;

    public Button FallbackCloseButton { get; private init; } = null!;

    internal static SampleRequestWidgets Build(Transform layer)
    {
        var top = new Vector2(0.5f, 1);
        var bottom = new Vector2(0.5f, 0);
        // The popup's title is a fixed phrase; TitleText below it is a separate line that starts
        // empty.
        var panel = ShellPanels.Popup(layer, "SampleRequestPanel", new Vector2(760, 680), "RequestSample");
        var title = UiBuilder.Label(panel, "TitleText", string.Empty, 22, TextAnchor.MiddleCenter, Color.White).Place(top, new Vector2(0, -58), new Vector2(700, 34));
        title.Bold = true;
        var picture = UiBuilder.Panel(panel, "Walkthroughs", Color.White, cornerRadius: 6).Place(top, new Vector2(0, -98), ShellPanels.PictureSize);
        // The area is 560 by 350, a ratio of 1.6, so a 16:10 picture fills it exactly. A picture
        // of another shape would leave margins, and the marks, which are placed in the area's
        // units, would miss their buttons.
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;

        // Highlight marks over the picture. The pictures are 1280x800 screens of this panel shrunk to the picture's size:
        // the marks frame its mail button, its close button and the copy panel's copy-text button there.
        GameObject Mark(string name, Vector2 at, Vector2 size)
        {
            var mark = UiBuilder.Element(picture.Transform, name);
            // Anchored at the picture's top left corner, so the offset counts right and down
            // (negative Y) from there and the mark moves with the picture.
            mark.Place(new Vector2(0, 1), at, size);
            foreach (var (edge, min, max) in new[]
            {
                ("Top", new Vector2(0, 1), new Vector2(1, 1)), ("Bottom", new Vector2(0, 0), new Vector2(1, 0)),
                ("Left", new Vector2(0, 0), new Vector2(0, 1)), ("Right", new Vector2(1, 0), new Vector2(1, 1)),
            })
            {
                // Each edge is a strip whose anchors span one side of the mark. SizeDelta adds 4
                // to the spanned length and is the whole size across it, so the top edge of a mark
                // 113 wide is 117 by 4. Centred on the border, it reaches 2 past each end, which
                // closes the corners.
                var line = UiBuilder.Panel(mark.Transform, edge, ShellPanels.MarkColor).GetRect();
                line.AnchorMin = min;
                line.AnchorMax = max;
                line.Pivot = new Vector2(0.5f, 0.5f);
                line.AnchoredPosition = Vector2.Zero;
                line.SizeDelta = new Vector2(min.X == max.X ? 4 : 4, min.Y == max.Y ? 4 : 4);
                line.GameObject.GetComponent<Image>()!.RaycastTarget = false;
            }

            mark.GameObject.SetActive(false);
            return mark.GameObject;
        }

        // Derived from the mail button at 1280x800: the panel's left edge is at 260 and its bottom
        // at 740, so the button covers x 630 to 870 and y 670 to 718. Times 560/1280 that is about
        // x 275.6, y 293.1, size 105 by 21; a margin of 4 all round gives 272, -289 and 113 by 29.
        // Moving or resizing the button, the panel or PictureSize means working these out again.
        var android = Mark("AndroidCircle", new Vector2(272, -289), new Vector2(113, 29));
        // Same frame as AndroidCircle but a separate object, so each can be switched on its own.
        var ios1 = Mark("IOSCircle1", new Vector2(272, -289), new Vector2(113, 29));
        var ios2 = Mark("IOSCircle2", new Vector2(381, -289), new Vector2(61, 29));
        var ios3 = Mark("IOSCircle3", new Vector2(230, -289), new Vector2(100, 29));

        var explain = UiBuilder.Label(panel, "ExplainText", string.Empty, 19, TextAnchor.UpperLeft, ShellPanels.BodyColor).Place(top, new Vector2(0, -460), new Vector2(680, 70));
        var circles = new List<Image>();
        for (var i = 0; i < ShellPanels.WalkthroughPages; i++)
        {
            // The radius is half of 14, which makes a round dot. With 8 pages the X offsets run
            // from -91 to 91 in steps of 26. The 2f matters: whole-number division would give 3
            // instead of 3.5 and push the row 13 to the right.
            var circle = UiBuilder.Panel(panel, $"Circle{i}", new Color(100 / 255f, 98 / 255f, 95 / 255f, 1), cornerRadius: 7)
                .Place(top, new Vector2((i - ((ShellPanels.WalkthroughPages - 1) / 2f)) * 26, -540), new Vector2(14, 14));
            circle.RaycastTarget = false;
            circles.Add(circle);
        }

        // The four buttons fill -350 to 360 with gaps of 10, so widening one means shifting the
        // rest. The mail and close buttons are also framed by the marks above.
        var back = ShellPanels.Button(panel, "WalkthroughBackButton", "Back", ShellPanels.QuietColor).Place(bottom, new Vector2(-270, 22), new Vector2(160, 48));
        var next = ShellPanels.Button(panel, "WalkthroughNextButton", "Next", ShellPanels.QuietColor).Place(bottom, new Vector2(-100, 22), new Vector2(160, 48));
        var mail = ShellPanels.Button(panel, "MailButton", "SendMail", ShellPanels.AccentColor).Place(bottom, new Vector2(110, 22), new Vector2(240, 48));
        var close = ShellPanels.Button(panel, "SampleRequestCloseButton", "Close", ShellPanels.QuietColor).Place(bottom, new Vector2(300, 22), new Vector2(120, 48));
        var status = UiBuilder.Label(panel, "MailStatus", string.Empty, 17, TextAnchor.MiddleCenter, new Color(0.6f, 0.85f, 0.6f)).Place(bottom, new Vector2(0, 74), new Vector2(700, 26));

        // When no mail program can take the request, the address and the text can be copied instead.
        var fallback = UiBuilder.Panel(panel, "MailFallback", ShellPanels.PanelColor, cornerRadius: 12);
        var fallbackText = UiBuilder.Label(fallback.Transform, "MailFallbackText", string.Empty, 19, TextAnchor.UpperLeft, ShellPanels.BodyColor).Place(top, new Vector2(0, -70), new Vector2(680, 380));
        // The text is meant to be copied, so it is shown as it is, without reading markup in it.
        fallbackText.RichText = false;
        ShellPanels.Label(fallback.Transform, "MailFallbackTitle", "RequestSample", 26, TextAnchor.MiddleCenter).Place(top, new Vector2(0, -14), new Vector2(700, 44)).Bold = true;
        var copyAddress = ShellPanels.Button(fallback.Transform, "CopyAddressButton", "CopyAddress", ShellPanels.AccentColor).Place(bottom, new Vector2(-230, 22), new Vector2(210, 48));
        // IOSCircle3 frames this button's place in the picture, so the two have to be changed
        // together.
        var copyText = ShellPanels.Button(fallback.Transform, "CopyTextButton", "CopyText", ShellPanels.AccentColor).Place(bottom, new Vector2(0, 22), new Vector2(210, 48));
        var fallbackClose = ShellPanels.Button(fallback.Transform, "MailFallbackCloseButton", "Close", ShellPanels.QuietColor).Place(bottom, new Vector2(230, 22), new Vector2(210, 48));
        fallback.GameObject.SetActive(false);

        return new SampleRequestWidgets
        {
            Panel = panel.GameObject,
            TitleText = title,
            ExplainText = explain,
            Walkthroughs = picture,
            CircleList = circles,
            AndroidCircle = android,
            IOSCircle1 = ios1,
            IOSCircle2 = ios2,
            IOSCircle3 = ios3,
            BackButton = back,
            NextButton = next,
            MailButton = mail,
            MailStatus = status,
            CloseButton = close,
            Fallback = fallback.GameObject,
            FallbackText = fallbackText,
            CopyAddressButton = copyAddress,
            CopyTextButton = copyText,
            FallbackCloseButton = fallbackClose,
        };
    }
}
