namespace Zorv.Viewer.Tests.Textiles;

/// <summary>Builds textile-list elements from raw JSON values, one key changed or dropped at a time.</summary>
internal static class TextileJson
{
    public static readonly (string Key, string Value)[] Linen =
    [
        ("indexnum", "101"),
        ("title", "\"Linen\""),
        ("price", "12000"),
        ("inch", "\"58\""),
        ("composition", "\"Linen 100%\""),
        ("colornum", "\"03\""),
        ("tiling", "4"),
        ("usernum", "\"7\""),
        ("main", "true"),
        ("username", "\"Zorv Store\""),
        ("phonenum", "\"02-123-4567\""),
    ];

    /// <summary>The Linen element with <paramref name="key"/> set to the raw <paramref name="value"/>, or dropped when null.</summary>
    public static string Element(string? key = null, string? value = null, int indexnum = 101)
    {
        var pairs = Linen
            .Select(p => p.Key == "indexnum" ? (p.Key, Value: indexnum.ToString(System.Globalization.CultureInfo.InvariantCulture)) : p)
            .Where(p => p.Key != key || value is not null)
            .Select(p => p.Key == key ? (p.Key, Value: value!) : p)
            .ToList();
        if (key is not null && pairs.All(p => p.Key != key) && value is not null)
        {
            pairs.Add((key, value));
        }

        return "{" + string.Join(",", pairs.Select(p => $"\"{p.Key}\":{p.Value}")) + "}";
    }

    public static string List(params string[] elements) => "[" + string.Join(",", elements) + "]";
}
