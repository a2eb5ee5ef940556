using System.Globalization;
using System.Text;

namespace Zorv.Viewer.Textiles;

/// <summary>
/// Builds the tooltip's rich text for a textile (the text that the tooltip's <c>ConstructDataString</c> puts into its
/// label): the title in bold in 0099FF, then colour number, price, inch and composition, then store name and
/// telephone number, then the hint phrase "CheckSwatches".
/// </summary>
public static class TooltipText
{
    /// <summary>The tooltip text of <paramref name="item"/>; a field that is none contributes nothing.</summary>
    /// <param name="phrase">The current language's text of a phrase name.</param>
    public static string Build(Item item, Func<string, string> phrase)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(phrase);
        return new StringBuilder(256)
            .Append("<color=#0099FFFF><b>  ").Append(item.Title).Append("</b></color>\n  ")
            .Append(phrase("ColorNum")).Append(" :").Append(item.ColorNum).Append("  ")
            .Append(phrase("Price")).Append(" :").Append(item.Price.ToString(CultureInfo.InvariantCulture)).Append("  ")
            .Append(phrase("Inch")).Append(" :").Append(item.Inch).Append("  ")
            .Append(phrase("Composition")).Append(" :").Append(item.Composition).Append("\n  ")
            .Append(phrase("StoreName")).Append(" : ").Append(item.CompanyName).Append("  ")
            .Append(phrase("PhoneNumber")).Append(" : ").Append(item.CallNum).Append("\n  ")
            .Append(phrase("CheckSwatches"))
            .ToString();
    }
}
