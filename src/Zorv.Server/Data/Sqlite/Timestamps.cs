using System.Globalization;

namespace Zorv.Server.Data.Sqlite;

/// <summary>UTC times stored as fixed-width ISO 8601 text, so text order is time order.</summary>
internal static class Timestamps
{
    public static string Format(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);
}
