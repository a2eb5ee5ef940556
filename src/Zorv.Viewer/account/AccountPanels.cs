/*
 * Lays out the sign-in and registration panels in code and wires them to the components that do
 * the work. Build creates the widgets and collects them in one object; Bind then hands them to
 * Login, MemberJoin and ProvisionManager and connects the events. A new member's path runs from
 * the login panel through the terms to the registration panel, and back to the login panel when
 * MemberJoin raises Registered. This class itself only shows, hides and fills widgets; the
 * requests are started by the components' methods.
 */
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.UI;

namespace Zorv.Viewer.Account;

/// <summary>
/// The account's widgets: the login and logout buttons with the member's ID beside them, the login panel, the terms
/// panel and the registration panel, each object under a fixed name so that scripts and tests can find it.
/// </summary>
/// <remarks>
/// Built once with the screen, on the main thread. The panels start hidden, the logout button too. <see cref="Bind"/>
/// gives the components their widgets and connects the buttons; the components themselves are added by the caller.
/// </remarks>
public sealed class AccountPanels
{
    /// <summary>
    /// These values are looked up as exact text, so a changed spelling or letter case breaks
    /// whoever finds the object by name, even though this code still compiles.
    /// </summary>
    public const string LoginButtonName = "LoginButton";
    public const string LogoutButtonName = "LogoutButton";
    public const string IdPanelName = "IDpannel";
    public const string LoginPanelName = "Loginpanel";
    public const string IdFieldName = "IDField";
    public const string PwFieldName = "PWField";
    public const string SignInButtonName = "SignInButton";
    public const string JoinStartButtonName = "JoinStartButton";
    public const string LoginCloseButtonName = "LoginCloseButton";
    public const string ProvisionPanelName = "provisionPanel";
    public const string Toggle1Name = "Toggle1";
    public const string Toggle2Name = "Toggle2";
    public const string NextButtonName = "NextButton";
    public const string ProvisionCloseButtonName = "ProvisionCloseButton";
    public const string JoinPanelName = "Joinpanel";
    public const string JoinIdFieldName = "JoinIDField";
    public const string IdCheckButtonName = "IdCheckButton";
    public const string ExistTextName = "existText";
    public const string JoinPwFieldName = "JoinPWField";
    public const string JoinPw2FieldName = "JoinPWField2";
    public const string JoinNameFieldName = "JoinNameField";
    public const string JoinPhoneFieldName = "JoinPhoneField";
    public const string JoinButtonName = "JoinButton";
    public const string JoinCloseButtonName = "JoinCloseButton";

    private static readonly Color PanelColor = new(0.13f, 0.14f, 0.16f, 1f);
    /// <summary>
    /// Marks the main action of a panel (sign in, next, register); QuietColor is for the secondary
    /// ones beside it.
    /// </summary>
    private static readonly Color AccentColor = new(0.16f, 0.5f, 0.95f);
    private static readonly Color QuietColor = new(0.32f, 0.33f, 0.37f);
    /// <summary>
    /// Anchor at the middle of a panel's upper edge. Offsets from it are negative downwards, so y =
    /// -206 lies 206 units below the edge.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1);

    /// <summary>
    /// Private so that Build is the only source of instances; the null! defaults below rely on its
    /// initializer setting each property.
    /// </summary>
    private AccountPanels()
    {
    }

    public Button LoginButton { get; private init; } = null!;

    /// <summary>
    /// Takes the same place in the bar as LoginButton, so only one of the two should be active at a
    /// time.
    /// </summary>
    public Button LogoutButton { get; private init; } = null!;

    public Text IdPanel { get; private init; } = null!;

    /// <summary>
    /// The root object of the panel: switching it on or off shows or hides the fields and buttons
    /// inside with it.
    /// </summary>
    public GameObject LoginPanel { get; private init; } = null!;

    public InputField IdField { get; private init; } = null!;

    public InputField PwField { get; private init; } = null!;

    public Button SignInButton { get; private init; } = null!;

    public Button JoinStartButton { get; private init; } = null!;

    public Button LoginCloseButton { get; private init; } = null!;

    public GameObject ProvisionPanel { get; private init; } = null!;

    public Toggle Toggle1 { get; private init; } = null!;

    public Toggle Toggle2 { get; private init; } = null!;

    public Button NextButton { get; private init; } = null!;

    public Button ProvisionCloseButton { get; private init; } = null!;

    public GameObject JoinPanel { get; private init; } = null!;

    public InputField JoinIdField { get; private init; } = null!;

    public Button IdCheckButton { get; private init; } = null!;

    public Text ExistText { get; private init; } = null!;

    public InputField JoinPwField { get; private init; } = null!;

    public InputField JoinPw2Field { get; private init; } = null!;

    public InputField JoinNameField { get; private init; } = null!;

    public InputField JoinPhoneField { get; private init; } = null!;

    public Button JoinButton { get; private init; } = null!;

    public Button JoinCloseButton { get; private init; } = null!;

    /// <summary>
    /// Builds the widgets: the buttons and the ID label at the right end of <paramref name="buttonBar"/>, the panels
    /// centred in <paramref name="popupLayer"/>. Every label is a phrase and follows the language.
    /// </summary>
    public static AccountPanels Build(RectTransform buttonBar, RectTransform popupLayer)
    {
        ArgumentNullException.ThrowIfNull(buttonBar);
        ArgumentNullException.ThrowIfNull(popupLayer);
        var bar = buttonBar.Transform;
        var loginButton = Phrased(UiBuilder.Button(bar, LoginButtonName, "Sign in", background: AccentColor), "LoginButton")
            .Place(new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(120, 44));
        var logoutButton = Phrased(UiBuilder.Button(bar, LogoutButtonName, "Sign out"), "LogoutButton")
            .Place(new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(120, 44));
        // Both buttons cover the same rectangle, so one must start hidden; Login gets both objects
        // in Bind and can swap them.
        logoutButton.GameObject.SetActive(false);
        // The offset of -144 is the button's 12 margin plus its 120 width plus a gap of 12, so the
        // ID ends just left of the button. Widening the button means moving this label too.
        var idPanel = UiBuilder.Label(bar, IdPanelName, string.Empty, 20, TextAnchor.MiddleRight)
            .Place(new Vector2(1, 0.5f), new Vector2(-144, 0), new Vector2(220, 44));
        idPanel.Wrap = false;

        var layer = popupLayer.Transform;

        // Login panel.
        var login = Popup(layer, LoginPanelName, new Vector2(440, 350), "LoginTitle");
        // Rows are placed by hand: this field spans 80 to 128 from the top, the next 140 to 188,
        // the sign-in button 206 to 256 and the last row 276 to 320, in a panel 350 high. A taller
        // row means shifting those below it.
        var idField = Field(login, IdFieldName, "IDPlaceholder", 80, lettersAndDigits: true);
        var pwField = Field(login, PwFieldName, "PasswordPlaceholder", 140, lettersAndDigits: true, masked: true);
        var signIn = Phrased(UiBuilder.Button(login, SignInButtonName, "Sign in", background: AccentColor), "SignInButton").Place(Top, new Vector2(0, -206), new Vector2(380, 50));
        // The pair is centred around x = 0: widths of 184 at -96 and 96 cover -188 to -4 and 4 to
        // 188, leaving a gap of 8.
        var joinStart = Phrased(UiBuilder.Button(login, JoinStartButtonName, "Register", background: QuietColor), "JoinStartButton").Place(Top, new Vector2(-96, -276), new Vector2(184, 44));
        var loginClose = Phrased(UiBuilder.Button(login, LoginCloseButtonName, "Close", background: QuietColor), "Close").Place(Top, new Vector2(96, -276), new Vector2(184, 44));

        // Terms panel.
        var terms = Popup(layer, ProvisionPanelName, new Vector2(540, 420), "TermsTitle");
        UiBuilder.Label(terms, "TermsText", string.Empty, 18, TextAnchor.UpperLeft, new Color(0.85f, 0.85f, 0.88f))
            .Localize("TermsText")
            .Place(Top, new Vector2(0, -70), new Vector2(480, 110));
        // Unlike Field, AgreementToggle takes the signed offset, so these distances are negative;
        // a positive one would put the toggle above the panel's edge.
        var toggle1 = AgreementToggle(terms, Toggle1Name, "AgreeTerms", -196);
        var toggle2 = AgreementToggle(terms, Toggle2Name, "AgreePrivacy", -246);
        var next = Phrased(UiBuilder.Button(terms, NextButtonName, "Next", background: AccentColor), "Next").Place(Top, new Vector2(-106, -336), new Vector2(204, 50));
        var termsClose = Phrased(UiBuilder.Button(terms, ProvisionCloseButtonName, "Close", background: QuietColor), "Close").Place(Top, new Vector2(106, -336), new Vector2(204, 50));

        // Registration panel.
        var join = Popup(layer, JoinPanelName, new Vector2(540, 500), "JoinTitle");
        // Field and button share one row as wide as the 480 fields below: 340 wide at -70 covers
        // -240 to 100, and the button, 130 wide at 175, covers 110 to 240.
        var joinId = Field(join, JoinIdFieldName, "JoinIDPlaceholder", 76, lettersAndDigits: true, width: 340, x: -70);
        var idCheck = Phrased(UiBuilder.Button(join, IdCheckButtonName, "Check ID", background: QuietColor), "IdCheckButton").Place(Top, new Vector2(175, -76), new Vector2(130, 48));
        // Starts empty but keeps its own line, 128 to 156 from the top, between the ID row and the
        // first password field at 164, so that a message moves nothing.
        var exist = UiBuilder.Label(join, ExistTextName, string.Empty, 18, TextAnchor.MiddleLeft, new Color(0.95f, 0.8f, 0.4f))
            .Place(Top, new Vector2(0, -128), new Vector2(480, 28));
        var joinPw = Field(join, JoinPwFieldName, "JoinPWPlaceholder", 164, lettersAndDigits: true, masked: true, width: 480);
        var joinPw2 = Field(join, JoinPw2FieldName, "JoinPW2Placeholder", 222, lettersAndDigits: true, masked: true, width: 480);
        // Name and phone keep the standard content type: the server's rules allow names beyond
        // ASCII letters, and phone numbers with "+", "-", spaces and brackets, which a field of
        // letters and digits has no room for.
        var joinName = Field(join, JoinNameFieldName, "JoinNamePlaceholder", 280, width: 480);
        var joinPhone = Field(join, JoinPhoneFieldName, "JoinPhonePlaceholder", 338, width: 480);
        var joinButton = Phrased(UiBuilder.Button(join, JoinButtonName, "Register", background: AccentColor), "JoinButton").Place(Top, new Vector2(-121, -420), new Vector2(234, 52));
        var joinClose = Phrased(UiBuilder.Button(join, JoinCloseButtonName, "Close", background: QuietColor), "Close").Place(Top, new Vector2(121, -420), new Vector2(234, 52));

        // A new widget property needs its line here as well; without it the property stays null,
        // and null! hides that from the compiler.
        return new AccountPanels
        {
            LoginButton = loginButton,
            LogoutButton = logoutButton,
            IdPanel = idPanel,
            LoginPanel = login.GameObject,
            IdField = idField,
            PwField = pwField,
            SignInButton = signIn,
            JoinStartButton = joinStart,
            LoginCloseButton = loginClose,
            ProvisionPanel = terms.GameObject,
            Toggle1 = toggle1,
            Toggle2 = toggle2,
            NextButton = next,
            ProvisionCloseButton = termsClose,
            JoinPanel = join.GameObject,
            JoinIdField = joinId,
            IdCheckButton = idCheck,
            ExistText = exist,
            JoinPwField = joinPw,
            JoinPw2Field = joinPw2,
            JoinNameField = joinName,
            JoinPhoneField = joinPhone,
            JoinButton = joinButton,
            JoinCloseButton = joinClose,
        };
    }

    /// <summary>Gives the components their widgets and connects the buttons and toggles.</summary>
    public void Bind(Login login, MemberJoin memberJoin, ProvisionManager provision)
    {
        // Call this once for each built instance: listeners are added, not replaced, so a second
        // call would make one press run LoginClick twice. The null checks come before the first
        // assignment, so a missing component leaves nothing half connected.
        ArgumentNullException.ThrowIfNull(login);
        ArgumentNullException.ThrowIfNull(memberJoin);
        ArgumentNullException.ThrowIfNull(provision);

        // The components get their widgets before any listener is connected, so no press wired
        // below can reach a component whose fields are not yet set.
        login.idfield = IdField;
        login.pwfield = PwField;
        login.IDpannel = IdPanel;
        login.loginpannel = LoginPanel;
        login.loginbutton = LoginButton.GameObject;
        login.logoutbutton = LogoutButton.GameObject;

        memberJoin.idfield = JoinIdField;
        memberJoin.pwfield = JoinPwField;
        memberJoin.pwfield2 = JoinPw2Field;
        memberJoin.namefield = JoinNameField;
        memberJoin.phonenumfield = JoinPhoneField;
        memberJoin.existText = ExistText;
        memberJoin.joinpannel = JoinPanel;

        provision.toggle1 = Toggle1;
        provision.toggle2 = Toggle2;
        provision.nextbutton = NextButton;

        LoginButton.OnClick.AddListener(() => LoginPanel.SetActive(true));
        LogoutButton.OnClick.AddListener(login.LogoutClick);
        SignInButton.OnClick.AddListener(login.LoginClick);
        LoginCloseButton.OnClick.AddListener(() => LoginPanel.SetActive(false));
        JoinStartButton.OnClick.AddListener(() =>
        {
            // Runs before the terms panel is shown, on each start of a registration, so that the
            // panel does not appear ahead of its reset.
            provision.toggleReset();
            LoginPanel.SetActive(false);
            ProvisionPanel.SetActive(true);
        });

        // The new value is ignored because both toggles share one handler without arguments;
        // ProvisionManager holds both toggles and can read their state itself.
        Toggle1.OnValueChanged.AddListener(_ => provision.togglebutton());
        Toggle2.OnValueChanged.AddListener(_ => provision.togglebutton());
        // Next starts disabled, and nothing in this class enables it: that is left to
        // ProvisionManager, which got the button as nextbutton above.
        NextButton.Interactable = false;
        NextButton.OnClick.AddListener(() =>
        {
            // This swap is the only place here that opens the registration panel, so the way to it
            // leads through the Next button.
            ProvisionPanel.SetActive(false);
            JoinPanel.SetActive(true);
        });
        ProvisionCloseButton.OnClick.AddListener(() => ProvisionPanel.SetActive(false));

        IdCheckButton.OnClick.AddListener(memberJoin.IdCheck);
        JoinButton.OnClick.AddListener(memberJoin.JoinClick);
        JoinCloseButton.OnClick.AddListener(() => JoinPanel.SetActive(false));

        // The forms keep to a keyboard's habits: Tab between the fields, Enter signs in or registers (in the wanted
        // ID's field it checks the ID); the back key closes them.
        var loginForm = LoginPanel.AddComponent<KeyboardForm>().WithFields(IdField, PwField);
        // Enter and the button share one handler, so a change in LoginClick covers both ways to
        // sign in.
        loginForm.Submit.AddListener(login.LoginClick);
        // The fields are listed from top to bottom as Build places them; keep the two in step when
        // a row is added or moved. SubmitFrom gives the ID field an action of its own, the same
        // one as IdCheckButton.
        var joinForm = JoinPanel.AddComponent<KeyboardForm>()
            .WithFields(JoinIdField, JoinPwField, JoinPw2Field, JoinNameField, JoinPhoneField)
            .SubmitFrom(JoinIdField, memberJoin.IdCheck);
        joinForm.Submit.AddListener(memberJoin.JoinClick);

        // A press that sends a request shows it until the answer is in.
        SignInButton.GameObject.AddComponent<BusyButton>().IsBusy = () => login.IsSigningIn;
        // IsBusy reads the component's state, not the press, so a request started with Enter is
        // reflected on the button as well.
        IdCheckButton.GameObject.AddComponent<BusyButton>().IsBusy = () => memberJoin.IsChecking;
        JoinButton.GameObject.AddComponent<BusyButton>().IsBusy = () => memberJoin.IsRegistering;

        // A new member signs in next: the login panel opens with the new ID filled in and the password field ready.
        memberJoin.Registered.AddListener(id =>
        {
            // Both fields are set before the panel is shown. The password is emptied because a
            // text left from an earlier attempt need not belong to the new ID.
            IdField.Text = id;
            PwField.Text = string.Empty;
            LoginPanel.SetActive(true);
        });
    }

    /// <summary>
    /// Ties the caption of a button to a phrase and returns the same button, so that Place can
    /// follow in one expression. The caption is found as the child named "Text"; if UiBuilder named
    /// it otherwise, this would throw while the screen is built.
    /// </summary>
    private static Button Phrased(Button button, string phrase)
    {
        button.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Localize(phrase);
        return button;
    }

    /// <summary>
    /// Creates a centred panel with its title and returns the transform, which callers use as the
    /// parent of their widgets. The title spans 14 to 54 from the top, so content has to start
    /// below that; its width leaves 20 on each side, 400 in a panel of 440.
    /// </summary>
    private static Transform Popup(Transform layer, string name, Vector2 size, string titlePhrase)
    {
        var panel = UiBuilder.Panel(layer, name, PanelColor, cornerRadius: 12).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        UiBuilder.Label(panel.Transform, name + "Title", string.Empty, 26, TextAnchor.MiddleCenter).Localize(titlePhrase).Place(Top, new Vector2(0, -14), new Vector2(size.X - 40, 40));
        // Hidden before the caller adds the content, so the panel is never shown half built.
        panel.GameObject.SetActive(false);
        return panel.Transform;
    }

    /// <summary>
    /// Takes the distance from the panel's top as a positive number and negates it: fromTop 80
    /// gives y = -80, and the field, 48 high, ends at 128. The placeholder gets its phrase only
    /// when it is a Text; any other kind is left as it is.
    /// </summary>
    private static InputField Field(Transform panel, string name, string placeholderPhrase, float fromTop, bool lettersAndDigits = false, bool masked = false, float width = 380, float x = 0)
    {
        var field = UiBuilder.InputField(
                panel,
                name,
                string.Empty,
                lettersAndDigits ? InputContentType.LettersAndDigits : InputContentType.Standard,
                masked ? InputType.Password : InputType.Standard)
            .Place(Top, new Vector2(x, -fromTop), new Vector2(width, 48));
        (field.Placeholder as Text)?.Localize(placeholderPhrase);
        return field;
    }

    /// <summary>
    /// Here fromTop is the y offset itself, negative downwards: -196 with a height of 36 covers 196
    /// to 232 below the top edge.
    /// </summary>
    private static Toggle AgreementToggle(Transform panel, string name, string labelPhrase, float fromTop)
    {
        var toggle = UiBuilder.Toggle(panel, name, string.Empty).Place(Top, new Vector2(0, fromTop), new Vector2(480, 36));

        // A press on the label turns the toggle too, and a script's press on the toggle's centre lands on the label.
        var text = toggle.GameObject.Transform.Find("Label")?.GameObject.GetComponent<Text>();
        // Without a "Label" child the toggle is returned with no caption and still works, whereas
        // Phrased fails when its text is missing.
        if (text is not null)
        {
            text.RaycastTarget = true;
            text.Localize(labelPhrase);
        }

        return toggle;
    }
}
