using System.Collections;
using System.Globalization;
using System.Text.Json;
using Assets.USecurity;
using Zorv.Engine.Core;
using Zorv.Engine.Services.Native;
using Zorv.Engine.Services.Network;
using Zorv.Engine.Services.Phrases;
using Zorv.Engine.Services.Storage;
using Zorv.Engine.UI;
using Zorv.Viewer.Models;
using Zorv.Viewer.Net;
using Zorv.Viewer.Textiles;

namespace Zorv.Viewer.Account;

/// <summary>
/// The login session on "LoginManager": the automatic login from the stored credentials at start-up, sign-in from the
/// login panel, sign-out, the member's details and the right check. Every login and logout carries the device's
/// identifier, which binds the login to this device.
/// </summary>
/// <remarks>
/// Main thread. The creation step runs the automatic login, so the server link's creation step (which sets the base
/// address) must come first. The stored "ID" and "PW" hold enciphered texts only; the plain password never leaves the
/// field it was typed in except enciphered, and no form field holding it is written to the log.
/// </remarks>
public sealed class Login : Component
{
    /// <summary>Key of the stored enciphered member ID.</summary>
    public const string StoredIdKey = "ID";

    /// <summary>Key of the stored enciphered password.</summary>
    public const string StoredPwKey = "PW";

    public InputField? idfield;

    public InputField? pwfield;

    /// <summary>The signed-in member's number; 0 or below means nobody is signed in (-1 after a duplicate-login answer).</summary>
    public int usernumber;

    public string userID = string.Empty;

    public string phoneNumber = string.Empty;

    public string userName = string.Empty;

    public string rightCode = string.Empty;

    public string rightCount = string.Empty;

    public ThumbnailDatabase? callmodel;

    /// <summary>Shows the signed-in member's ID.</summary>
    public Text? IDpannel;

    public GameObject? loginpannel;

    /// <summary>Shown while signed out.</summary>
    public GameObject? loginbutton;

    /// <summary>Shown while signed in.</summary>
    public GameObject? logoutbutton;

    /// <summary>The last user-information document.</summary>
    public JsonElement? userInfo;

    public ConnectWeb? DefaultURL;

    public ItemDatabase? Itemdatabase;

    /// <summary>Key text of the credential cipher (configuration); empty when none is configured.</summary>
    public string credentialKey = string.Empty;

    // Plain while a login is in flight, its enciphered form once the login succeeded.
    private string id = string.Empty;

    // Always enciphered.
    private string pw = string.Empty;

    private HttpService http = null!;
    private KeyValueStore store = null!;
    private INativeServices native = null!;
    private Localization localization = null!;
    private BundleCache? bundles;
    private bool ready;

    // The start-up login; when it fails or is refused, the public models still belong in the panel.
    private WebRequest? automaticLogin;

    // Counts sign-ins and sign-outs: a user-information answer of an ended session must not fill the details again.
    private int session;

    /// <summary>True when a credential key is configured; without one nothing is enciphered or sent.</summary>
    public bool HasCredentialKey => credentialKey.Length > 0;

    /// <summary>True while the last login request sent is on its way (the sign-in button shows it is busy).</summary>
    public bool IsSigningIn => lastLogin is { IsDone: false };

    private WebRequest? lastLogin;

    /// <summary>The automatic login.</summary>
    protected override void Awake()
    {
        usernumber = 0;
        RestrictToLettersAndDigits(idfield);
        RestrictToLettersAndDigits(pwfield);
        if (Scene.Services.TryGet<HttpService>() is not { } h || Scene.Services.TryGet<KeyValueStore>() is not { } kv
            || Scene.Services.TryGet<INativeServices>() is not { } n || Scene.Services.TryGet<Localization>() is not { } l)
        {
            Log.Error("Login: the platform services (HTTP, settings store, native services, phrases) are missing; nobody can sign in.");
            return;
        }

        (http, store, native, localization) = (h, kv, n, l);
        bundles = Scene.Services.TryGet<BundleCache>();
        ready = true;
        CheckCredentialKey();

        var uuid = native.DeviceUniqueIdentifier;
        id = store.GetString(StoredIdKey);
        pw = store.GetString(StoredPwKey);
        if (id.Length == 0)
        {
            ReNewModel(usernumber);
            return;
        }

        if (!HasCredentialKey)
        {
            // The stored credentials may be fine; only the configuration lacks the key. Keep them for a later start.
            Log.Warn("Automatic login skipped: no credential key is configured.");
            id = pw = string.Empty;
            ReNewModel(usernumber);
            return;
        }

        if (!AESPassword.TryDecrypt(id, credentialKey, out var plainId))
        {
            // Typically the credential key changed. Trying again at every start would fail the same way for ever, and
            // would leave the model panel empty each time: forget the credentials and start as a signed-out device.
            Log.Warn("The stored login could not be deciphered with the configured credential key; it is forgotten and the viewer starts signed out.");
            id = pw = string.Empty;
            resetID_PW();
            ReNewModel(usernumber);
            return;
        }

        id = plainId;
        automaticLogin = LoginPOST(Url(Endpoints.ViewerLogin), id, pw, uuid);
    }

    /// <summary>The login panel's sign-in action.</summary>
    public void LoginClick()
    {
        if (!ready)
        {
            return;
        }

        id = idfield?.Text ?? string.Empty;
        var typedPassword = pwfield?.Text ?? string.Empty;
        var uuid = native.DeviceUniqueIdentifier;
        if (id.Length == 0)
        {
            native.ShowMessage(localization, "IDPlaceholder");
            return;
        }

        if (typedPassword.Length == 0)
        {
            native.ShowMessage(localization, "PasswordPlaceholder");
            return;
        }

        if (!HasCredentialKey)
        {
            Log.Error("Sign-in is not possible: no credential key is configured (ViewerSettings.CredentialKey).");
            return;
        }

        pw = AESPassword.Encrypt(typedPassword, credentialKey);
        LoginPOST(Url(Endpoints.ViewerLogin), id, pw, uuid);
    }

    /// <summary>The logout button's action, also taken when the server reports that another device holds the login.</summary>
    public void LogoutClick()
    {
        if (!ready)
        {
            return;
        }

        var uuid = native.DeviceUniqueIdentifier;
        LogoutPOST(Url(Endpoints.ViewerLogout), usernumber, uuid);
        usernumber = 0;
        session++;
        callmodel?.CallMyModel(0);
        Itemdatabase?.CallMyTextile(0);
        native.ShowMessage(localization, "LogoutSuccessful");
        loginbutton?.SetActive(true);
        logoutbutton?.SetActive(false);
        resetID_PW();
    }

    /// <summary>Clears the bundle cache and lists the models for the current member (the parameter is not used).</summary>
    public void ReNewModel(int usernum)
    {
        _ = usernum;
        if (!ready)
        {
            return;
        }

        bundles?.ClearAll();
        if (usernumber > 0)
        {
            callmodel?.CallMyModel(usernumber);
            loginbutton?.SetActive(false);
            logoutbutton?.SetActive(true);
        }
        else
        {
            callmodel?.CallMyModel(0);
            SetIdPanel(string.Empty);
        }
    }

    /// <summary>Forgets the member's details and the stored credentials; <see cref="usernumber"/> stays.</summary>
    public void resetID_PW()
    {
        if (!ready)
        {
            return;
        }

        userName = phoneNumber = rightCode = rightCount = userID = string.Empty;
        SetIdPanel(string.Empty);
        store.SetString(StoredIdKey, string.Empty);
        store.SetString(StoredPwKey, string.Empty);
    }

    /// <summary>Sends the login request and handles its answer in <see cref="WaitForRequest"/>.</summary>
    /// <param name="pw">The password, already enciphered.</param>
    public WebRequest LoginPOST(string url, string id, string pw, string uuid)
    {
        var www = http.PostForm(url, (FormFields.Id, id), (FormFields.Pw, pw), (FormFields.Uuid, uuid));
        lastLogin = www;
        StartRoutine(WaitForRequest(www));
        return www;
    }

    /// <summary>Sends the logout notice; nobody waits for its answer.</summary>
    public WebRequest LogoutPOST(string url, int usernumber, string uuid) =>
        http.PostForm(url, (FormFields.Usernum, Decimal(usernumber)), (FormFields.Uuid, uuid));

    /// <summary>Handles a login answer: the member's number, 0 for a wrong ID or password, -1 for a duplicate login.</summary>
    public IEnumerator WaitForRequest(WebRequest www)
    {
        // The credentials of this request, taken when it is sent (the first step runs inside StartRoutine): a second
        // login sent before this answer arrives changes the fields, and storing its ID enciphered a second time would
        // leave a stored ID that never signs in again.
        var sentId = id;
        var sentPw = pw;
        yield return www;
        var automatic = ReferenceEquals(www, automaticLogin);
        if (automatic)
        {
            automaticLogin = null;
        }

        if (www.Error is not null)
        {
            Log.Warn("WWW Error: " + www.Error);
            ListPublicModelsAfterFailedStart(automatic);
            yield break;
        }

        Log.Info("WWW Ok!: " + www.Text);
        if (!int.TryParse(www.Text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var answer))
        {
            ListPublicModelsAfterFailedStart(automatic);
            yield break;
        }

        usernumber = answer;
        if (answer < 1)
        {
            ListPublicModelsAfterFailedStart(automatic);
        }

        if (answer >= 1)
        {
            session++;
            StartRoutine(WaitForUserInfo(http.Get(Url(Endpoints.GetUserInfo(answer)))));
            var rightCheck = http.Get(Url(Endpoints.RightCheck(answer)));
            yield return rightCheck;

            // A failed check is a "no", whatever its error page says.
            if (rightCheck.Error is null && rightCheck.Text.Trim() == "1")
            {
                Itemdatabase?.CallMyTextile(answer);
            }

            callmodel?.CallMyModel(answer);
            loginbutton?.SetActive(false);
            logoutbutton?.SetActive(true);
            loginpannel?.SetActive(false);

            id = AESPassword.Encrypt(sentId, credentialKey);
            store.SetString(StoredIdKey, id);
            store.SetString(StoredPwKey, sentPw);
            SetField(idfield, string.Empty);
            SetField(pwfield, string.Empty);
        }
        else if (answer == 0)
        {
            native.ShowMessage(localization, "CheckID_Password");
            resetID_PW();
        }
        else if (answer == -1)
        {
            native.ShowMessage(localization, "DuplicateLogin");
            resetID_PW();
        }
    }

    /// <summary>Reads the member's details from the user-information answer.</summary>
    public IEnumerator WaitForUserInfo(WebRequest www)
    {
        var ofSession = session;
        yield return www;
        if (ofSession != session || usernumber < 1)
        {
            Log.Info("User information of an ended session dropped");
            yield break;
        }

        ReadUserInfo(www.Text);
    }

    /// <summary>
    /// After a start-up login that failed, was refused or gave no number, lists the public models: nobody is signed in,
    /// and without this the model panel would stay empty for the whole run.
    /// </summary>
    private void ListPublicModelsAfterFailedStart(bool automatic)
    {
        if (automatic)
        {
            callmodel?.CallMyModel(0);
        }
    }

    private void ReadUserInfo(string answer)
    {
        if (UserInfoAnswer.Read(answer) is not { } read)
        {
            return;
        }

        // In this order; a missing key ends the reading there and keeps what was read before it.
        userInfo = read.Root;
        if (read.UserName is null)
        {
            return;
        }

        userName = read.UserName;
        if (read.PhoneNumber is null)
        {
            return;
        }

        phoneNumber = read.PhoneNumber;
        if (read.RightCode is null)
        {
            return;
        }

        rightCode = read.RightCode;
        if (read.RightCount is null)
        {
            return;
        }

        rightCount = read.RightCount;
        if (read.UserID is null)
        {
            return;
        }

        userID = read.UserID;
        SetIdPanel("  " + userID);
        Log.Info(userID);
    }

    private void CheckCredentialKey()
    {
        if (!HasCredentialKey)
        {
            Log.Error("No credential key is configured (ViewerSettings.CredentialKey): sign-in and registration are off. "
                + "Set it to the key of the server.");
        }
        else if (!AESPassword.IsWellFormedKey(credentialKey))
        {
            Log.Warn("The configured credential key is not 16 ASCII letters and digits; sign-in works only if the server uses the same text.");
        }
    }

    private string Url(string path) => ServerAddress.Combine(DefaultURL?.defaultURL ?? string.Empty, path);

    private void SetIdPanel(string text)
    {
        if (IDpannel is not null)
        {
            IDpannel.Value = text;
        }
    }

    private static void SetField(InputField? field, string text)
    {
        if (field is not null)
        {
            field.Text = text;
        }
    }

    private static void RestrictToLettersAndDigits(InputField? field)
    {
        if (field is not null)
        {
            field.ContentType = InputContentType.LettersAndDigits;
        }
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
