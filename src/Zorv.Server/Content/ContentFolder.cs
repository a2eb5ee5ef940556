namespace Zorv.Server.Content;

/// <summary>
/// The static files, laid out exactly as the viewer asks for them, so that any web server can serve this folder:
/// model/{owner}/Thumbnail/{call name}.jpg, model/{owner}/android/{call name}.zorvm, textile/0/main/{colour}.jpg,
/// textile/{owner}/{title}/{colour}.jpg, each picture with a "_normal.jpg" twin.
/// </summary>
public sealed class ContentFolder
{
    public ContentFolder(string root)
    {
        Root = Path.GetFullPath(root);
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string ModelThumbnail(int owner, string callName) => Under("model", Num(owner), "Thumbnail", callName + ".jpg");

    public string ModelBundle(int owner, string callName) => Under("model", Num(owner), "android", callName + ".zorvm");

    /// <summary>A main textile's pictures lie in the common main folder whoever owns it; others under owner and title.</summary>
    public string TexturePicture(bool main, int owner, string title, string colorNum, bool normalMap)
    {
        var file = colorNum + (normalMap ? "_normal.jpg" : ".jpg");
        return main ? Under("textile", "0", "main", file) : Under("textile", Num(owner), title, file);
    }

    /// <summary>
    /// Maps the decoded segments of a request below the path base to a file, or null when they do not name one of
    /// the file kinds above. Checks the resolved path against the root as a second line of defence.
    /// </summary>
    public string? Resolve(IReadOnlyList<string> segments)
    {
        if (segments.Any(s => !ContentNames.IsValidSegment(s)))
        {
            return null;
        }

        var ok = segments switch
        {
            ["model", var owner, "Thumbnail", var file] => IsOwner(owner) && file.EndsWith(".jpg", StringComparison.Ordinal),
            ["model", var owner, "android", var file] => IsOwner(owner) && file.EndsWith(".zorvm", StringComparison.Ordinal),
            ["textile", var owner, _, var file] => IsOwner(owner) && file.EndsWith(".jpg", StringComparison.Ordinal),
            _ => false,
        };
        if (!ok)
        {
            return null;
        }

        var path = Path.GetFullPath(Path.Combine([Root, .. segments]));
        return path.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(path) ? path : null;
    }

    private string Under(params string[] parts) => Path.Combine([Root, .. parts]);

    private static string Num(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static bool IsOwner(string s) => s.Length is > 0 and <= 10 && s.All(char.IsAsciiDigit) && (s == "0" || s[0] != '0');
}
