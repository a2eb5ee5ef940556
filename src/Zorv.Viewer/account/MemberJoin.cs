using System.Collections;
using Assets.USecurity;
using Zorv.Engine.Core;
using Zorv.Engine.Services.Native;
using Zorv.Engine.Services.Network;
using Zorv.Engine.Services.Phrases;
using Zorv.Engine.UI;
using Zorv.Viewer.Net;

namespace Zorv.Viewer.Account;

/// <summary>
/// The registration panel: an ID checked against the server first, a password typed twice, a name and a phone number.
/// The registration is sent only for the ID that was last checked and not reported taken; the password goes enciphered.
/// </summary>
/// <remarks>
/// Main thread. Lengths count 16-bit text units. Both answers (ID check and registration) are handled by
/// <see cref="WaitForRequest"/>; each kind of answer acts only on its own state, so an ID check still in flight when
/// the registration is sent cannot report the registration as done.
/// </remarks>
public sealed class MemberJoin : Component
{
    public const int MinIdLength = 3;
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 15;

    /// <summary>Phone numbers of this many units or fewer are refused.</summary>
    public const int MaxRefusedPhoneLength = 9;

    // The server's own rules, checked here too so that the form says what to change instead of the server refusing.
    public const int MaxIdLength = 20;
    public const int MaxNameLength = 50;
    public const int MaxPhoneLength = 20;
    public const int MinPhoneDigits = 9;

    /// <summary>Phrase shown when the server refuses a registration that passed the form's checks (HTTP 409).</summary>
    public const string RefusedPhrase = "JoinRefused";

    public InputField? idfield;

    public InputField? pwfield;

    public InputField? pwfield2;

    public InputField? namefield;

    public InputField? phonenumfield;

    /// <summary>Shows the result of the ID check.</summary>
    public Text? existText;

    public GameObject? joinpannel;

    public ConnectWeb? DefaultURL;

    /// <summary>Raised with the new member's ID once a registration has completed (the screen opens the login with it).</summary>
    public UiEvent<string> Registered { get; } = new();

    /// <summary>Key text of the credential cipher (configuration); empty when none is configured.</summary>
    public string credentialKey = string.Empty;

    // From the start of an ID check until it is refused, reported taken, or a registration completes.
    private bool checkidIs;

    // While a registration answer is awaited.
    private bool perfectinput;

    // The ID the last ID check was made for.
    private string checkId = string.Empty;

    // The ID of the registration awaited.
    private string registeringId = string.Empty;

    private WebRequest? lastCheck;
    private WebRequest? lastRegistration;

    /// <summary>True while the last ID check sent is on its way.</summary>
    public bool IsChecking => lastCheck is { IsDone: false };

    /// <summary>True while the last registration sent is on its way.</summary>
    public bool IsRegistering => lastRegistration is { IsDone: false };

    private HttpService http = null!;
    private INativeServices native = null!;
    private Localization localization = null!;
    private bool ready;

    protected override void Awake()
    {
        if (Scene.Services.TryGet<HttpService>() is { } h && Scene.Services.TryGet<INativeServices>() is { } n
            && Scene.Services.TryGet<Localization>() is { } l)
        {
            (http, native, localization) = (h, n, l);
            ready = true;
        }
        else
        {
            Log.Error("MemberJoin: the platform services (HTTP, native services, phrases) are missing; nobody can register.");
        }

        foreach (var field in new[] { idfield, pwfield, pwfield2 })
        {
            if (field is not null)
            {
                field.ContentType = InputContentType.LettersAndDigits;
            }
        }

        checkidIs = false;
        perfectinput = false;
    }

    /// <summary>The check-ID action: local checks, then asks the server whether the ID is taken.</summary>
    public void IdCheck()
    {
        if (!ready)
        {
            return;
        }

        checkidIs = true;
        checkId = idfield?.Text ?? string.Empty;
        var tooShort = checkId.Length < MinIdLength;
        if (tooShort)
        {
            SetExistText("CheckIDCount");
        }

        foreach (var unit in checkId)
        {
            if (unit < 48 || unit >= 128)
            {
                SetExistText("CheckCorrectionID");
                checkidIs = false;
                return;
            }
        }

        if (tooShort)
        {
            checkidIs = false;
            return;
        }

        GET(checkId);
    }

    /// <summary>The register action: the local checks in order, then the registration request.</summary>
    public void JoinClick()
    {
        if (!ready)
        {
            return;
        }

        var joinId = idfield?.Text ?? string.Empty;
        var password = pwfield?.Text ?? string.Empty;
        var password2 = pwfield2?.Text ?? string.Empty;
        var name = namefield?.Text ?? string.Empty;
        var phone = phonenumfield?.Text ?? string.Empty;
        var refusal =
            joinId.Length is < MinIdLength or > MaxIdLength ? "CheckIDCount"
            : password.Length is < MinPasswordLength or > MaxPasswordLength ? "CheckPWCount"
            : !string.Equals(password, password2, StringComparison.Ordinal) ? "CheckPWSame"
            : !IsAcceptedName(name) ? "CheckName"
            : phone.Length <= MaxRefusedPhoneLength || !IsAcceptedPhone(phone) ? "CheckNumber"
            : !string.Equals(joinId, checkId, StringComparison.Ordinal) || !checkidIs ? "CheckDuplicateID"
            : null;
        if (refusal is not null)
        {
            native.ShowMessage(localization, refusal);
            return;
        }

        if (credentialKey.Length == 0)
        {
            Log.Error("Registration is not possible: no credential key is configured (ViewerSettings.CredentialKey).");
            return;
        }

        perfectinput = true;
        registeringId = joinId;
        POST(Url(Endpoints.Join), joinId, AESPassword.Encrypt(password, credentialKey), name, phone);
    }

    /// <summary>A name the server takes: not blank, at most <see cref="MaxNameLength"/> units once trimmed, no control characters.</summary>
    public static bool IsAcceptedName(string name)
    {
        var trimmed = name.Trim();
        return trimmed.Length is > 0 and <= MaxNameLength && !trimmed.Any(char.IsControl);
    }

    /// <summary>
    /// A phone number the server takes: once trimmed, 10 to <see cref="MaxPhoneLength"/> units of digits and the usual
    /// separators ("-", "+", space, brackets), at least <see cref="MinPhoneDigits"/> of them digits.
    /// </summary>
    public static bool IsAcceptedPhone(string phone)
    {
        var trimmed = phone.Trim();
        return trimmed.Length is > MaxRefusedPhoneLength and <= MaxPhoneLength
            && trimmed.All(c => char.IsAsciiDigit(c) || c is '-' or '+' or ' ' or '(' or ')')
            && trimmed.Count(char.IsAsciiDigit) >= MinPhoneDigits;
    }

    /// <summary>Sends the ID check for <paramref name="id"/> and handles its answer.</summary>
    public WebRequest GET(string id)
    {
        var www = http.Get(Url(Endpoints.IdCheck(id)));
        lastCheck = www;
        StartRoutine(WaitForRequest(www));
        return www;
    }

    /// <summary>Sends the registration; <paramref name="pw"/> is already enciphered.</summary>
    public WebRequest POST(string url, string id, string pw, string name, string phonenum)
    {
        var www = http.PostForm(url, (FormFields.Id, id), (FormFields.Pw, pw), (FormFields.Name, name), (FormFields.Phone, phonenum));
        lastRegistration = www;
        StartRoutine(WaitForRequest(www));
        return www;
    }

    /// <summary>Handles an ID-check answer ("1" taken, "0" free) or a registration answer (any text completes it).</summary>
    public IEnumerator WaitForRequest(WebRequest www)
    {
        yield return www;
        if (www.Error is not null)
        {
            Log.Warn("WWW Error: " + www.Error);
            if (IsRegistration(www) && perfectinput)
            {
                // The panel stays open with its fields; the message says what to change: the entries the server
                // refused (409), or the connection.
                native.ShowMessage(localization, www.ResponseCode == 409 ? RefusedPhrase : "CheckNetwork");
            }

            yield break;
        }

        Log.Info("WWW Ok!: " + www.Text);
        if (IsRegistration(www))
        {
            // The registration's own answer completes it. It never counts as an ID-check answer: the reference
            // server answers a registration with "1", which would otherwise read as "taken".
            if (perfectinput)
            {
                native.ShowMessage(localization, "LoginInformation");
                joinpannel?.SetActive(false);
                perfectinput = false;
                checkidIs = false;
                foreach (var field in new[] { idfield, pwfield, pwfield2, namefield, phonenumfield })
                {
                    if (field is not null)
                    {
                        field.Text = string.Empty;
                    }
                }

                Registered.Invoke(registeringId);
            }

            yield break;
        }

        // An ID-check answer, and only for the ID checked last: an earlier check's late answer says nothing about it.
        if (checkidIs && www.Url == Url(Endpoints.IdCheck(checkId)))
        {
            switch (www.Text.Trim())
            {
                case "1":
                    SetExistText("ExistID");
                    checkidIs = false;
                    break;
                case "0":
                    SetExistText("UseID");
                    break;
            }
        }
    }

    private static bool IsRegistration(WebRequest www) => www.Method == "POST";

    private void SetExistText(string phrase)
    {
        if (existText is not null)
        {
            existText.Value = localization.GetText(phrase);
        }
    }

    private string Url(string path) => ServerAddress.Combine(DefaultURL?.defaultURL ?? string.Empty, path);
}
