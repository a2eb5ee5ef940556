using System.Globalization;

namespace Zorv.Server.Apis;

/// <summary>
/// A whole number sent as decimal text in an address or a form. Binding never fails: a missing or malformed number
/// reaches the handler, which gives the answer the viewer expects for it rather than the framework's empty 400.
/// </summary>
public sealed record WireNumber(string Text)
{
    /// <summary>The number, or null unless the text is plain decimal: an optional sign and digits, nothing else.</summary>
    public int? Value => Parse(Text);

    /// <summary>The same with white space around the number allowed.</summary>
    public int? TrimmedValue => Parse(Text.Trim());

    /// <summary>The binding of a query or form value: always succeeds.</summary>
    public static bool TryParse(string? text, IFormatProvider? provider, out WireNumber result)
    {
        result = new WireNumber(text ?? string.Empty);
        return true;
    }

    private static int? Parse(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : null;
}
