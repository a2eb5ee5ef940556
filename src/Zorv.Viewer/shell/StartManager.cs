using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Input;
using Zorv.Engine.Rendering;
using Zorv.Engine.Services.Storage;
using Zorv.Engine.UI;
using Zorv.Engine.UI.Events;

namespace Zorv.Viewer.Shell;

/// <summary>Ends a QR scan without a result; the QR lookup implements it so the back key can stop the scanner.</summary>
public interface IQrScanExit
{
    void QRcodeExit();
}

/// <summary>
/// The shell of the main screen on "StartManager": plays the intro (logo and text fade in over a cover, then fade out
/// with the logo growing slightly), hides the explanation panel for users who asked not to see it again, and gives the
/// back key (Escape) its meaning: close the scanner or the topmost open panel, else an open side menu, else offer the
/// exit panel.
/// </summary>
/// <remarks>
/// Frame step, main thread. The intro's steps are scaled by the frame time to a 60 Hz frame, so an uncapped frame rate
/// plays it at the same speed. The back key gives way first to the takers in <see cref="AddBackKeyTaker"/>: by default
/// an open message dialog (which closes itself on the key at the end of the frame) and a text field being edited
/// (the key ends the edit).
/// </remarks>
public sealed class StartManager : Component
{
    /// <summary>Stored integer: 1 once the user asked not to see the explanation panel again.</summary>
    public const string ReviewKey = "REVIEW";

    /// <summary>Written once the intro has faded out and its object is hidden.</summary>
    public const string IntroEndedLog = "Intro ended";

    /// <summary>The frame rate the intro's per-frame steps are written for.</summary>
    public const float ReferenceFrameRate = 60f;

    /// <summary>Seconds after start-up at which the intro begins to fade out.</summary>
    public const float HoldSeconds = 3f;

    private const float FadeInStep = 0.01f;
    private const float FadeOutStep = 0.005f;

    public GameObject? PlusPanel;

    public GameObject? BarcodeCamera;

    public GameObject? ExitPanel;

    public GameObject? Loginpanel;

    public GameObject? Joinpanel;

    public GameObject? provisionPanel;

    public GameObject? ExplainPanel;

    public GameObject? SampleRequestPanel;

    public GameObject? LanguagesPanel;

    public GameObject? SettingsPanel;

    public GameObject? LeftMenuPanel;

    public GameObject? InventoryPanel;

    public ButtonSlider? buttonSlider;

    /// <summary>Ends a QR scan; set by the QR lookup.</summary>
    public IQrScanExit? barcodepopupmanager;

    public GameObject? Logo;

    public Image? fade;

    public Image? MainLogo;

    public Text? text1;

    public Toggle? reviewtoggle;

    /// <summary>A setting of the screen read by the AR view: the factor on one axis of its camera picture (-1 mirrors it).</summary>
    public float iskiosk = -1f;

    private readonly List<Func<bool>> backKeyTakers = [];

    private float fades;

    private float time;

    private readonly float scalevalue = 0.001f;

    private int reviewis;

    private bool introEnded;

    /// <summary>The intro's opacity now.</summary>
    public float Fades => fades;

    /// <summary>True once the intro has faded out.</summary>
    public bool IntroEnded => introEnded;

    /// <summary>
    /// Lets <paramref name="taker"/> see the back key before the panels do; it returns true when it used the key, and
    /// the frame's handling ends there. Takers are asked in the order added.
    /// </summary>
    public void AddBackKeyTaker(Func<bool> taker)
    {
        ArgumentNullException.ThrowIfNull(taker);
        backKeyTakers.Add(taker);
    }

    protected override void Awake()
    {
        backKeyTakers.Insert(0, MessageDialogTakesKey);
        backKeyTakers.Insert(1, EditedFieldTakesKey);
    }

    protected override void Start() => reviewis = Scene.Services.TryGet<KeyValueStore>()?.GetInt(ReviewKey) ?? 0;

    protected override void Update()
    {
        Intro();
        if (Input.GetKeyDown(Key.Escape))
        {
            BackKey();
        }
    }

    /// <summary>The explanation panel's close action: with the toggle on, the panel stays hidden from the next start-up on.</summary>
    public void ReviewExitButton()
    {
        if (reviewtoggle is { IsOn: true })
        {
            Scene.Services.TryGet<KeyValueStore>()?.SetInt(ReviewKey, 1);
        }
    }

    /// <summary>Shows the explanation panel again now and at the next start-ups (the settings' choice).</summary>
    public void ShowExplainAgain()
    {
        reviewis = 0;
        Scene.Services.TryGet<KeyValueStore>()?.SetInt(ReviewKey, 0);
        reviewtoggle?.SetIsOnWithoutNotify(false);
        ExplainPanel?.SetActive(true);
    }

    /// <summary>What the back key does in this frame: the first step that holds acts.</summary>
    public void BackKey()
    {
        foreach (var taker in backKeyTakers)
        {
            if (taker())
            {
                return;
            }
        }

        if (IsActive(BarcodeCamera))
        {
            if (barcodepopupmanager is null)
            {
                Log.Warn("StartManager: the scanner is on but nothing can end the scan");
            }

            barcodepopupmanager?.QRcodeExit();
        }
        else if (HideIfActive(PlusPanel) || HideIfActive(Joinpanel) || HideIfActive(provisionPanel) || HideIfActive(Loginpanel)
            || HideIfActive(ExitPanel) || HideIfActive(SampleRequestPanel) || HideIfActive(LanguagesPanel) || HideIfActive(SettingsPanel))
        {
            return;
        }
        else if (LeftMenuPanel?.GetComponent<Animator>()?.GetBool(ButtonSlider.LeftMenuIs) == true)
        {
            buttonSlider?.LeftClick();
        }
        else if (InventoryPanel?.GetComponent<Animator>()?.GetBool(ButtonSlider.RightMenuIs) == true)
        {
            buttonSlider?.RightClick();
        }
        else
        {
            ExitPanel?.SetActive(true);
        }
    }

    private void Intro()
    {
        if (reviewis == 1 && ExplainPanel is { ActiveSelf: true })
        {
            ExplainPanel.SetActive(false);
        }

        var dt = Time.DeltaTime;
        var frames = dt * ReferenceFrameRate;
        time += dt;
        if (time < HoldSeconds && fades < 1)
        {
            fades = Math.Min(1f, fades + (FadeInStep * frames));
            Tint(MainLogo, fades);
            Tint(text1, fades);
        }
        else if (fades > 0 && time > HoldSeconds)
        {
            fades -= FadeOutStep * frames;
            if (MainLogo is not null)
            {
                MainLogo.Transform.LocalScale += new Vector3(scalevalue * frames, scalevalue * frames, 0);
            }

            Tint(MainLogo, fades);
            Tint(fade, fades);
            Tint(text1, fades);
            time = HoldSeconds;
        }
        else if (fades <= 0 && Logo is not null)
        {
            if (Logo.ActiveSelf)
            {
                Logo.SetActive(false);
            }

            if (!introEnded)
            {
                introEnded = true;
                Log.Info(IntroEndedLog);
            }
        }
    }

    private static void Tint(Graphic? graphic, float alpha)
    {
        if (graphic is not null)
        {
            graphic.Color = new Color(1f, 1f, 1f, Math.Clamp(alpha, 0f, 1f));
        }
    }

    private bool MessageDialogTakesKey() => Scene.Services.TryGet<MessageDialog>() is { IsShowing: true };

    private bool EditedFieldTakesKey()
    {
        if (EventSystem.For(Scene).SelectedGameObject?.GetComponent<InputField>() is { IsFocused: true } field)
        {
            field.DeactivateInputField();

            // A field of a form (sign-in, registration) ends its edit and the key goes on to close the form, as
            // Escape closes a dialog; a field on its own keeps the key.
            return KeyboardForm.Of(field.GameObject) is null;
        }

        return false;
    }

    private static bool IsActive(GameObject? go) => go is { IsDestroyed: false, ActiveSelf: true };

    private static bool HideIfActive(GameObject? go)
    {
        if (!IsActive(go))
        {
            return false;
        }

        go!.SetActive(false);
        return true;
    }
}
