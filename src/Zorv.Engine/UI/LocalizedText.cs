using Zorv.Engine.Core;
using Zorv.Engine.Services.Phrases;

namespace Zorv.Engine.UI;

/// <summary>
/// Keeps a label on the text of one phrase in the current language: set at once, and again whenever the language
/// changes, so a hidden panel shows the right language when it opens.
/// </summary>
/// <remarks>
/// Main thread. Follows the scene's <see cref="Localization"/>; without one (a bare test scene) the label keeps its
/// fallback. A phrase missing from the current table shows the fallback when one is given.
/// </remarks>
public sealed class LocalizedText : Component
{
    private Localization? localization;
    private Text? label;

    /// <summary>The phrase shown.</summary>
    public string Phrase { get; private set; } = string.Empty;

    /// <summary>Shown while the phrase tables lack <see cref="Phrase"/>.</summary>
    public string? Fallback { get; private set; }

    /// <summary>Binds <paramref name="label"/> to <paramref name="phrase"/> (replacing an earlier phrase of that label).</summary>
    public static LocalizedText Bind(Text label, string phrase, string? fallback = null)
    {
        ArgumentNullException.ThrowIfNull(label);
        var binding = label.GameObject.GetComponent<LocalizedText>() ?? label.GameObject.AddComponent<LocalizedText>();
        binding.Attach(label, phrase, fallback);
        return binding;
    }

    /// <summary>Puts the phrase's current text on the label.</summary>
    public void Refresh()
    {
        if (label is null || label.IsDestroyed)
        {
            return;
        }

        if (localization is null)
        {
            label.Value = Fallback ?? Phrase;
            return;
        }

        label.Value = localization.TableFor(localization.Language).Texts.TryGetValue(Phrase, out var text)
            ? text
            : Fallback ?? localization.GetText(Phrase);
    }

    protected internal override void OnDestroy()
    {
        if (localization is not null)
        {
            localization.LanguageChanged -= OnLanguageChanged;
        }
    }

    protected internal override void OnCloned(CloneMap map)
    {
        // A copy follows the language on its own; the subscription is made again by Bind.
        localization = null;
        label = null;
    }

    private void Attach(Text text, string phrase, string? fallback)
    {
        label = text;
        Phrase = phrase;
        Fallback = fallback;
        if (localization is null && Scene.Services.TryGet<Localization>() is { } found)
        {
            localization = found;
            localization.LanguageChanged += OnLanguageChanged;
        }

        Refresh();
    }

    private void OnLanguageChanged(string language) => Refresh();
}

/// <summary>Shortcut for <see cref="LocalizedText.Bind"/>.</summary>
public static class LocalizedTextExtensions
{
    /// <summary>Shows <paramref name="phrase"/> on the label in the current language from now on.</summary>
    public static Text Localize(this Text label, string phrase, string? fallback = null)
    {
        LocalizedText.Bind(label, phrase, fallback);
        return label;
    }
}
