namespace Zorv.Server.Content;

/// <summary>Which names may become file or folder names in the content folder.</summary>
public static class ContentNames
{
    /// <summary>A model call name: appended to the bundle address unescaped, so only characters that need no escaping.</summary>
    public static bool IsValidCallName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>A textile title or colour number: one path segment, no separators, no control characters, not "." or "..".</summary>
    public static bool IsValidSegment(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.Length <= 100 && name == name.Trim()
        && name is not "." and not ".."
        && !name.Any(c => char.IsControl(c) || c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|');
}
