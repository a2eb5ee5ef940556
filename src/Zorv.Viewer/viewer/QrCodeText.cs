namespace Zorv.Viewer.Viewing;

/// <summary>What a scanned QR text asks for.</summary>
public enum QrCodeKind
{
    /// <summary>"null": the reader was left without a code.</summary>
    None,

    /// <summary>"0_company_title": the colour list of a textile title.</summary>
    Textile,

    /// <summary>"1_owner_callname": a model's bundle.</summary>
    Model,

    /// <summary>Anything else: nothing is loaded and the user is told.</summary>
    Refused,
}

/// <summary>A scanned QR text cut into its fields: its kind, the two fields it names and, when refused, why.</summary>
/// <remarks>
/// The text is outside input: a field that could leave the model or textile address it names (a path separator, "..",
/// an address's "?", "#" or "%", a control character) is refused, as is a text whose first field is neither "0" nor "1"
/// or that has fewer than three fields. Fields beyond the third are ignored; empty fields are kept.
/// </remarks>
public sealed record QrCodeText(QrCodeKind Kind, string First, string Second, string? Reason)
{
    public const string NoCode = "null";

    public static QrCodeText Parse(string? path)
    {
        if (path is null || path == NoCode)
        {
            return new QrCodeText(QrCodeKind.None, string.Empty, string.Empty, null);
        }

        var fields = path.Split('_');
        var kind = fields[0] switch
        {
            "0" => QrCodeKind.Textile,
            "1" => QrCodeKind.Model,
            _ => QrCodeKind.Refused,
        };
        if (kind == QrCodeKind.Refused)
        {
            return Refuse("its first field is neither 0 nor 1");
        }

        if (fields.Length < 3)
        {
            return Refuse("it has fewer than three fields");
        }

        foreach (var field in fields.AsSpan(1, 2))
        {
            if (Unsafe(field) is { } why)
            {
                return Refuse(why);
            }
        }

        return new QrCodeText(kind, fields[1], fields[2], null);
    }

    private static QrCodeText Refuse(string reason) => new(QrCodeKind.Refused, string.Empty, string.Empty, reason);

    private static string? Unsafe(string field)
    {
        if (field.Contains('/') || field.Contains('\\'))
        {
            return "a field holds a path separator";
        }

        if (field.Contains("..", StringComparison.Ordinal))
        {
            return "a field holds \"..\"";
        }

        if (field.IndexOfAny(['?', '#', '%']) >= 0)
        {
            return "a field holds an address character (?, # or %)";
        }

        return field.Any(char.IsControl) ? "a field holds a control character" : null;
    }
}
