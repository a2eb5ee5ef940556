namespace Zorv.Engine.Services.Network;

/// <summary>Which addresses may be handed to the system: absolute http, https and mailto addresses only.</summary>
/// <remarks>
/// Anything else (file:, javascript:, a custom scheme, a bare path, an argument-like "-x") could make the system
/// open or run a local program, so it is refused.
/// </remarks>
public static class UrlPolicy
{
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url != url.Trim() || url.Any(char.IsControl))
        {
            return false;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return false;
        }

        return uri.Scheme switch
        {
            "http" or "https" => !string.IsNullOrEmpty(uri.Host),
            "mailto" => true,
            _ => false,
        };
    }
}
