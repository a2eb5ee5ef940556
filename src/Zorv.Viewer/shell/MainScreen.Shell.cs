/*
 * Creates the shell's components and panels and connects them to each other and to the screen's
 * buttons. The work has two stages: BuildShell adds the components and builds the panels, then
 * WireShell hands out references and click handlers, so BuildShell has to run first. WireShell
 * does the menus and camera itself and leaves the rest to WireStart, WirePanels and
 * WireSampleRequest. After that, control passes through button events and the back-key callbacks
 * registered with StartManager.
 */
using Zorv.Viewer.Models;

namespace Zorv.Viewer.Shell;

/// <summary>
/// The shell's part of the main screen: the side menus, the skies, the intro and the back key, the explanation, exit,
/// language and settings panels, and the sample request.
/// </summary>
public sealed partial class MainScreen
{
    /// <summary>The side menus on "ButtonSliderManager".</summary>
    public ButtonSlider ButtonSlider { get; private set; } = null!;

    /// <summary>The sky ring, the textile panel switch and quitting (on "ButtonSliderManager").</summary>
    public ButtonManager ButtonManager { get; private set; } = null!;

    /// <summary>Moves the camera's picture aside while a menu is open (on the main camera).</summary>
    public CameraMenuOffset CameraMenuOffset { get; private set; } = null!;

    /// <summary>The intro, the explanation panel and the back key (on "StartManager").</summary>
    public StartManager StartManager { get; private set; } = null!;

    /// <summary>The language choice (on "StartManager").</summary>
    public LanguageManager LanguageManager { get; private set; } = null!;

    /// <summary>The settings panel's actions (on "StartManager").</summary>
    public SettingsManager SettingsManager { get; private set; } = null!;

    /// <summary>The sample request's walkthrough (on "StartManager").</summary>
    public SampleRequestManager SampleRequestManager { get; private set; } = null!;

    /// <summary>The sample-request mail (on "StartManager").</summary>
    public EmailSender EmailSender { get; private set; } = null!;

    /// <summary>The shell's panels and the intro.</summary>
    public ShellPanels ShellPanels { get; private set; } = null!;

    /// <summary>
    /// Fills the properties that start out as null!, so nothing may read them before this has run.
    /// References between the components wait for WireShell; only values that need no other
    /// component, the skies and the mailbox, are set here.
    /// </summary>
    partial void BuildShell()
    {
        ButtonSlider = ButtonSliderObject.AddComponent<ButtonSlider>();
        ButtonManager = ButtonSliderObject.AddComponent<ButtonManager>();
        ButtonManager.SetSkies(SkyLibrary.Create());
        CameraMenuOffset = MainCamera.GameObject.AddComponent<CameraMenuOffset>();

        // ShellPanels is the name of both the property and its type. Build is called on the type,
        // so it works while the property is still null.
        ShellPanels = ShellPanels.Build(Scene, Overlay);
        StartManager = StartManagerObject.AddComponent<StartManager>();
        LanguageManager = StartManagerObject.AddComponent<LanguageManager>();
        SettingsManager = StartManagerObject.AddComponent<SettingsManager>();
        SampleRequestManager = StartManagerObject.AddComponent<SampleRequestManager>();
        EmailSender = StartManagerObject.AddComponent<EmailSender>();
        EmailSender.mailbox = Settings.SampleMailbox;
    }

    /// <summary>
    /// Needs the components from BuildShell, and also the menus, bottom panel, account panels and
    /// login that belong to other areas of the screen, because their references are read here once
    /// and stored.
    /// </summary>
    partial void WireShell()
    {
        ButtonSlider.LeftPanel = LeftMenu.GameObject;
        ButtonSlider.RightPanel = RightMenu.GameObject;
        ButtonSlider.bottom = BottomPanel.GameObject;
        // The numbers run right before left: 1 and 2 are the right menu's closed and open icons, 3
        // and 4 the left menu's. Swapping a pair would show one menu's state on the other's
        // button.
        ButtonSlider.arrowbouttonicon1 = RightMenuIconClosed;
        ButtonSlider.arrowbouttonicon2 = RightMenuIconOpen;
        ButtonSlider.arrowbouttonicon3 = LeftMenuIconClosed;
        ButtonSlider.arrowbouttonicon4 = LeftMenuIconOpen;
        ButtonSlider.cam = CameraAnimator;

        // The same object as ButtonSlider.bottom above, so two components hold the bottom panel
        // and a change to how one shows or hides it concerns the other.
        ButtonManager.textilePanel = BottomPanel.GameObject;

        CameraMenuOffset.camera = MainCamera;
        CameraMenuOffset.animator = CameraAnimator;
        CameraMenuOffset.leftMenu = LeftMenu;
        CameraMenuOffset.rightMenu = RightMenu;
        CameraMenuOffset.topBar = TopBar;
        CameraMenuOffset.bottomPanel = BottomPanel;

        LeftMenuButton.OnClick.AddListener(ButtonSlider.LeftClick);
        RightMenuButton.OnClick.AddListener(ButtonSlider.RightClick);
        BackgroundButton.OnClick.AddListener(ButtonManager.BackgroundOnClick);

        WireStart();
        WirePanels();
        WireSampleRequest();
    }

    /// <summary>
    /// Gives the start manager the panels it works with, then registers the back-key callbacks and
    /// the explanation and exit buttons.
    /// </summary>
    private void WireStart()
    {
        var panels = ShellPanels;
        var start = StartManager;
        start.ExitPanel = panels.ExitPanel;
        start.Loginpanel = AccountPanels.LoginPanel;
        start.Joinpanel = AccountPanels.JoinPanel;
        start.provisionPanel = AccountPanels.ProvisionPanel;
        start.ExplainPanel = panels.ExplainPanel;
        start.SampleRequestPanel = panels.SampleRequest.Panel;
        start.LanguagesPanel = panels.LanguagesPanel;
        start.SettingsPanel = panels.Settings.Panel;
        start.LeftMenuPanel = LeftMenu.GameObject;
        start.InventoryPanel = RightMenu.GameObject;
        start.buttonSlider = ButtonSlider;
        start.Logo = panels.Logo;
        start.fade = panels.Fade;
        start.MainLogo = panels.MainLogo;
        start.text1 = panels.Text1;
        start.reviewtoggle = panels.ReviewToggle;

        // The copy panel of the mail stands over the sample-request panel, so the back key closes it first.
        var fallback = panels.SampleRequest.Fallback;
        // The callback's result tells whether it used the key press: false means it changed
        // nothing, true that it closed the copy panel.
        start.AddBackKeyTaker(() =>
        {
            // Both flags are tested because the request panel's close button hides only that panel
            // and leaves the copy panel's own flag set. Testing the copy panel alone would use up
            // a press after the request panel had gone.
            if (!fallback.ActiveSelf || !panels.SampleRequest.Panel.ActiveSelf)
            {
                return false;
            }

            fallback.SetActive(false);
            return true;
        });

        // Leaving the settings' about page goes back to the settings first.
        var about = panels.Settings.AboutPage;
        start.AddBackKeyTaker(() =>
        {
            // The same double test as above: closing the settings leaves the about page's flag
            // untouched, so the page counts only while the settings panel is active too.
            if (!about.ActiveSelf || !panels.Settings.Panel.ActiveSelf)
            {
                return false;
            }

            about.SetActive(false);
            return true;
        });

        // The start manager's handler runs first, while the explanation panel is still active; the
        // panel is hidden afterwards.
        panels.ReviewExitButton.OnClick.AddListener(() =>
        {
            start.ReviewExitButton();
            panels.ExplainPanel.SetActive(false);
        });

        // This button only opens the question. Quitting goes through the yes button, and no just
        // hides the panel again.
        ExitButton.OnClick.AddListener(() => panels.ExitPanel.SetActive(true));
        panels.ExitYesButton.OnClick.AddListener(ButtonManager.ExitButtonClick);
        panels.ExitNoButton.OnClick.AddListener(() => panels.ExitPanel.SetActive(false));
    }

    private void WirePanels()
    {
        var panels = ShellPanels;
        LanguageManager.languagesPanel = panels.LanguagesPanel;
        LanguageManager.languageButtons = panels.LanguageButtons;
        // Each pass has its own code variable, so each handler keeps the language of its own
        // button instead of sharing the last one.
        foreach (var (code, button) in panels.LanguageButtons)
        {
            button.OnClick.AddListener(() => LanguageManager.ChooseLanguage(code));
        }

        LanguagesButton.OnClick.AddListener(() => panels.LanguagesPanel.SetActive(true));
        panels.LanguagesCloseButton.OnClick.AddListener(() => panels.LanguagesPanel.SetActive(false));

        var settings = panels.Settings;
        var manager = SettingsManager;
        manager.settingsPanel = settings.Panel;
        manager.cacheSizeText = settings.CacheSizeText;
        manager.idleTurnToggle = settings.IdleTurnToggle;
        manager.aboutPage = settings.AboutPage;
        manager.aboutText = settings.AboutText;
        manager.createobject = CreateObjectObject.GetComponent<CreateObject>();
        manager.startManager = StartManager;
        manager.languagesPanel = panels.LanguagesPanel;
        SettingsButton.OnClick.AddListener(manager.OpenSettings);
        settings.LanguageButton.OnClick.AddListener(manager.OpenLanguages);
        // Shares its handler with BackgroundButton, so both buttons act on the one ButtonManager
        // and its skies.
        settings.SkyButton.OnClick.AddListener(ButtonManager.BackgroundOnClick);
        settings.IdleTurnToggle.OnValueChanged.AddListener(manager.SetIdleTurn);
        settings.ShowExplainButton.OnClick.AddListener(manager.ShowExplainAgain);
        settings.ClearCacheButton.OnClick.AddListener(manager.ClearCache);
        settings.AboutButton.OnClick.AddListener(manager.ShowAbout);
        settings.AboutBackButton.OnClick.AddListener(manager.HideAbout);
        settings.CloseButton.OnClick.AddListener(() => settings.Panel.SetActive(false));
    }

    private void WireSampleRequest()
    {
        var widgets = ShellPanels.SampleRequest;
        var walkthrough = SampleRequestManager;
        walkthrough.Walkthroughs = widgets.Walkthroughs;
        walkthrough.SampleRequest = widgets.Panel;
        // The spread makes a new collection holding the same circles; adding to or removing from
        // the widgets' list later does not reach the walkthrough.
        walkthrough.CircleList = [.. widgets.CircleList];
        walkthrough.TitleText = widgets.TitleText;
        walkthrough.ExplainText = widgets.ExplainText;
        walkthrough.AndroidCircle = widgets.AndroidCircle;
        walkthrough.IOSCircle1 = widgets.IOSCircle1;
        walkthrough.IOSCircle2 = widgets.IOSCircle2;
        walkthrough.IOSCircle3 = widgets.IOSCircle3;

        var mail = EmailSender;
        mail.Userinfo = Login;
        mail.status = widgets.MailStatus;
        mail.fallbackPanel = widgets.Fallback;
        mail.fallbackText = widgets.FallbackText;

        // Clears what an earlier visit left behind before the walkthrough starts. The close button
        // hides only the panel, so an open copy panel or an old mail status could otherwise show
        // up again.
        SampleRequestButton.OnClick.AddListener(() =>
        {
            widgets.Fallback.SetActive(false);
            widgets.MailStatus.Value = string.Empty;
            walkthrough.ClickRequestSampleButon();
        });
        widgets.NextButton.OnClick.AddListener(walkthrough.ClickWalkthroughsNextButton);
        widgets.BackButton.OnClick.AddListener(walkthrough.ClickWalkthroughsBackButton);
        widgets.MailButton.OnClick.AddListener(mail.OnClickEvent);
        widgets.CloseButton.OnClick.AddListener(() => widgets.Panel.SetActive(false));
        widgets.CopyAddressButton.OnClick.AddListener(mail.CopyAddress);
        widgets.CopyTextButton.OnClick.AddListener(mail.CopyText);
        widgets.FallbackCloseButton.OnClick.AddListener(() => widgets.Fallback.SetActive(false));
    }
}
