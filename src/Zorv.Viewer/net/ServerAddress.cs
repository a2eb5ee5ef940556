namespace Zorv.Viewer.Net;

/// <summary>Joins the server's base address and an endpoint path.</summary>
public static class ServerAddress
{
    /// <summary>
    /// <paramref name="baseAddress"/> followed by <paramref name="path"/> with exactly one slash between them, whether
    /// or not the base address ends in a slash or the path begins with one. Nothing else of either is changed.
    /// </summary>
    public static string Combine(string baseAddress, string path)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        ArgumentNullException.ThrowIfNull(path);
        return baseAddress.TrimEnd('/') + "/" + path.TrimStart('/');
    }
}
