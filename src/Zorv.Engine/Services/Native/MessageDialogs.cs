using Zorv.Engine.Services.Phrases;

namespace Zorv.Engine.Services.Native;

/// <summary>The message dialog as the screens use it: the title phrase "Message" and a body, in the current language.</summary>
/// <remarks>Main thread. Both texts are looked up at the moment of showing.</remarks>
public static class MessageDialogs
{
    /// <summary>The phrase of every dialog's title.</summary>
    public const string TitlePhrase = "Message";

    /// <summary>Shows the dialog with the text of <paramref name="bodyPhrase"/> as its body.</summary>
    public static void ShowMessage(this INativeServices native, Localization localization, string bodyPhrase) =>
        native.ShowDialog(localization.GetText(TitlePhrase), localization.GetText(bodyPhrase));

    /// <summary>Shows the dialog with a literal body text (not looked up).</summary>
    public static void ShowMessageText(this INativeServices native, Localization localization, string body) =>
        native.ShowDialog(localization.GetText(TitlePhrase), body);
}
