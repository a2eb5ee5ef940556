using Zorv.Engine.Core;
using Zorv.Engine.Services.Native;
using Zorv.Engine.Services.Phrases;
using Zorv.Engine.UI;
using Zorv.Viewer.Account;
using Zorv.Viewer.Net;

namespace Zorv.Viewer.Shell;

/// <summary>
/// The sample-request mail: a tagged subject and a form-like body holding the signed-in member's ID, name and phone
/// number, addressed to the sample-request mailbox and handed to the system's mail program. Nothing is sent by the
/// program itself.
/// </summary>
/// <remarks>
/// Main thread. When no mailbox is configured, or no mail program takes the address, the fallback panel says so and
/// offers the address and the text for copying, so the request is not lost.
/// </remarks>
public sealed class EmailSender : Component
{
    /// <summary>The subject's tag, followed directly by the "RequestSample" text.</summary>
    public const string SubjectTag = "[ZORV_Viewer]";

    public Login? Userinfo;

    /// <summary>The sample-request mailbox (configuration).</summary>
    public string mailbox = string.Empty;

    /// <summary>Says what happened after the mail button was pressed.</summary>
    public Text? status;

    public GameObject? fallbackPanel;

    public Text? fallbackText;

    /// <summary>The last mail's address and its plain texts (what the copy buttons copy).</summary>
    public string LastAddress { get; private set; } = string.Empty;

    public string LastRecipient { get; private set; } = string.Empty;

    public string LastSubject { get; private set; } = string.Empty;

    public string LastBody { get; private set; } = string.Empty;

    /// <summary>The escaping of subject and body: the URL escaping with "%20" for a space (and "%2b" for a plus sign).</summary>
    public static string EscapeURL(string url) => UrlEscaping.Escape(url).Replace("+", "%20", StringComparison.Ordinal);

    /// <summary>The mail's subject, unescaped.</summary>
    public static string Subject(Func<string, string> text) => SubjectTag + text("RequestSample");

    /// <summary>The mail's body, unescaped: the member's values after the first three headings, blanks after the rest.</summary>
    public static string Body(Func<string, string> text, string userID, string userName, string phoneNumber) =>
        string.Concat(
            text("MailBody"), "ID : ", userID, "\n\n",
            text("CompanyName"), " : ", userName, "\n\n",
            text("PhoneNumber"), " : ", phoneNumber, "\n\n",
            text("Address"), " :\n\n",
            text("ProductName"), " :\n\n",
            text("DueDate"), " :\n\n",
            text("Size"), " :\n\n",
            text("Notes"), " :\n\n------------------------------------------\n\n",
            text("PaymentMethod"), "\n\n",
            text("DeliveryMethod"), "\n\n");

    /// <summary>The whole mailto address.</summary>
    public static string Address(string mailbox, string subject, string body) =>
        "mailto:" + mailbox + "?subject=" + EscapeURL(subject) + "&body=" + EscapeURL(body);

    /// <summary>The mail action: builds the mail and hands it to the system's mail program.</summary>
    public void OnClickEvent()
    {
        var localization = Scene.Services.TryGet<Localization>();
        string Text(string phrase) => localization?.GetText(phrase) ?? phrase;

        LastRecipient = mailbox.Trim();
        LastSubject = Subject(Text);
        LastBody = Body(Text, Userinfo?.userID ?? string.Empty, Userinfo?.userName ?? string.Empty, Userinfo?.phoneNumber ?? string.Empty);
        LastAddress = Address(LastRecipient, LastSubject, LastBody);

        if (LastRecipient.Length == 0)
        {
            Log.Warn("Sample request: no sample-request mailbox is configured");
            ShowFallback(Text, "NoMailbox");
            return;
        }

        if (Scene.Services.TryGet<INativeServices>() is { } native && native.OpenUrl(LastAddress))
        {
            Log.Info("Sample request handed to the mail program");
            SetStatus(Text("MailOpened"));
            return;
        }

        Log.Warn("Sample request: no mail program took the address");
        ShowFallback(Text, "NoMailProgram");
    }

    /// <summary>Copies the mailbox address to the clipboard.</summary>
    public void CopyAddress() => Copy(LastRecipient);

    /// <summary>Copies the subject and the body, as they would stand in the mail.</summary>
    public void CopyText() => Copy(LastSubject + "\n\n" + LastBody);

    private void Copy(string text)
    {
        var localization = Scene.Services.TryGet<Localization>();
        if (Scene.Services.TryGet<IClipboard>() is { } clipboard)
        {
            clipboard.SetText(text);
            SetStatus(localization?.GetText("Copied") ?? "Copied");
        }
        else
        {
            Log.Warn("Sample request: no clipboard to copy to");
        }
    }

    private void ShowFallback(Func<string, string> text, string reasonPhrase)
    {
        SetStatus(string.Empty);
        if (fallbackText is not null)
        {
            var to = LastRecipient.Length > 0 ? LastRecipient : text("NoMailboxAddress");
            fallbackText.Value = $"{text(reasonPhrase)}\n\n{text("MailTo")} {to}\n{text("MailSubject")} {LastSubject}";
        }

        fallbackPanel?.SetActive(true);
    }

    private void SetStatus(string text)
    {
        if (status is not null)
        {
            status.Value = text;
        }
    }
}
