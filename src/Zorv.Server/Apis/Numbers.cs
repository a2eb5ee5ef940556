using System.Globalization;

namespace Zorv.Server.Apis;

/// <summary>Numbers in addresses and forms are plain decimal text.</summary>
internal static class Numbers
{
    public static bool TryParse(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
