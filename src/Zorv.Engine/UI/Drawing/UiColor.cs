using System.Globalization;
using Zorv.Engine.Rendering;

namespace Zorv.Engine.UI.Drawing;

/// <summary>Colour helpers of the UI: hex parsing as used by rich text and screen designs.</summary>
public static class UiColor
{
    /// <summary>A colour from bytes 0..255.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (hex digits in either case); false for anything else.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        color = Color.White;
        if (text.Length is not (7 or 9) || text[0] != '#')
        {
            return false;
        }

        var digits = text[1..];
        foreach (var c in digits)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        var r = byte.Parse(digits[0..2], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        var g = byte.Parse(digits[2..4], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        var b = byte.Parse(digits[4..6], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        var a = digits.Length == 8 ? byte.Parse(digits[6..8], NumberStyles.HexNumber, CultureInfo.InvariantCulture) : (byte)255;
        color = FromBytes(r, g, b, a);
        return true;
    }

    /// <summary>Parses a hex colour as <see cref="TryParseHex"/> does; throws on malformed text.</summary>
    public static Color FromHex(string text) =>
        TryParseHex(text, out var color) ? color : throw new FormatException($"Not a #RRGGBB or #RRGGBBAA colour: '{text}'");
}
