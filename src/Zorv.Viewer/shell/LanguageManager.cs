using Zorv.Engine.Core;
using Zorv.Engine.Services.Phrases;
using Zorv.Engine.Services.Storage;
using Zorv.Engine.UI;

namespace Zorv.Viewer.Shell;

/// <summary>
/// The language choice: applies the stored choice at start-up and switches the whole screen at once when the user
/// picks another language in the language panel; the choice is kept across start-ups.
/// </summary>
/// <remarks>Main thread. Labels follow the change through <see cref="LocalizedText"/>; the message dialog's button too.</remarks>
public sealed class LanguageManager : Component
{
    /// <summary>Stored string: the chosen language ("en" or "ko"); missing means the system's language.</summary>
    public const string LanguageKey = "LANGUAGE";

    public GameObject? languagesPanel;

    /// <summary>The language buttons, by language code; the current one is marked.</summary>
    public IReadOnlyDictionary<string, Button> languageButtons = new Dictionary<string, Button>();

    private Localization? localization;

    protected override void Awake()
    {
        localization = Scene.Services.TryGet<Localization>();
        if (localization is null)
        {
            return;
        }

        var stored = Scene.Services.TryGet<KeyValueStore>()?.GetString(LanguageKey) ?? string.Empty;
        if (Localization.Languages.Contains(stored))
        {
            localization.Language = stored;
        }

        localization.LanguageChanged += OnLanguageChanged;
        OnLanguageChanged(localization.Language);
    }

    protected override void OnDestroy()
    {
        if (localization is not null)
        {
            localization.LanguageChanged -= OnLanguageChanged;
        }
    }

    /// <summary>Switches to <paramref name="language"/>, stores the choice and closes the panel.</summary>
    public void ChooseLanguage(string language)
    {
        if (localization is null || !Localization.Languages.Contains(language))
        {
            Log.Warn($"LanguageManager: cannot switch to '{language}'");
            return;
        }

        localization.Language = language;
        Scene.Services.TryGet<KeyValueStore>()?.SetString(LanguageKey, language);
        languagesPanel?.SetActive(false);
    }

    private void OnLanguageChanged(string language)
    {
        if (Scene.Services.TryGet<MessageDialog>() is { } dialog && localization is not null)
        {
            dialog.ButtonLabel = localization.GetText("OK");
        }

        foreach (var (code, button) in languageButtons)
        {
            if (!button.IsDestroyed && button.TargetGraphic is { } graphic)
            {
                graphic.Color = code == language ? ShellPanels.AccentColor : ShellPanels.QuietColor;
            }
        }
    }
}
