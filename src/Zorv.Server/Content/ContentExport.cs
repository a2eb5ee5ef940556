namespace Zorv.Server.Content;

/// <summary>What an export wrote, and the files it could not place.</summary>
public sealed record ExportReport(int Files, long Bytes, IReadOnlyList<string> Collisions);

/// <summary>
/// Copies the content folder for an ordinary web server or CDN. Such a server decodes "%xx" in a path but keeps "+" as
/// it stands, while the viewer writes a space in an escaped name (thumbnail call name, textile title, colour number) as
/// "+": so each of those names is written with "+" for its spaces. A bundle's call name goes out unescaped (a space
/// reaches the server as "%20" and decodes back), so bundle names stay as they are.
/// </summary>
public static class ContentExport
{
    public static ExportReport Export(ContentFolder content, string target)
    {
        var root = Path.GetFullPath(target);
        if (IsInside(root, content.Root) || IsInside(content.Root, root))
        {
            throw new ArgumentException("The export folder must lie outside the content folder (and not contain it).");
        }

        var written = new Dictionary<string, string>(StringComparer.Ordinal);
        var collisions = new List<string>();
        long bytes = 0;
        foreach (var file in Directory.EnumerateFiles(content.Root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var segments = Path.GetRelativePath(content.Root, file).Split(Path.DirectorySeparatorChar);
            // Only the file kinds the viewer asks for; half-written temporary files and strays stay behind.
            if (content.Resolve(segments) is null)
            {
                continue;
            }

            var served = WebServerSegments(segments);
            var destination = Path.Combine([root, .. served]);
            if (written.TryGetValue(destination, out var first))
            {
                collisions.Add($"{string.Join('/', segments)}: a web server looks for it as {string.Join('/', served)}, which {first} already is");
                continue;
            }

            written[destination] = string.Join('/', segments);
            FileWrites.CopyAtomically(file, destination);
            bytes += new FileInfo(destination).Length;
        }

        return new ExportReport(written.Count, bytes, collisions);
    }

    /// <summary>The path segments under which a web server finds a file once it has decoded the viewer's address.</summary>
    public static IReadOnlyList<string> WebServerSegments(IReadOnlyList<string> segments)
    {
        var bundle = segments is ["model", _, "android", _];
        return segments.Select(s => bundle ? s : s.Replace(' ', '+')).ToArray();
    }

    private static bool IsInside(string path, string folder) =>
        path == folder || path.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
