using System.Text;

namespace Zorv.Engine.Services.Network;

/// <summary>
/// The address a request goes out with, byte for byte as the caller built it: the viewer's own escapes (lower-case
/// hex, "+" for a space) reach the server untouched.
/// </summary>
/// <remarks>
/// A plain <see cref="Uri"/> rewrites escapes into upper-case hex and decodes some of them, so the server would see an
/// address the viewer never built; canonicalization is therefore off. Only what a request line cannot carry at all
/// (control bytes, the space, DEL and non-ASCII text, as in an unescaped bundle call name) is escaped here, the way
/// <see cref="Uri"/> escapes them: "%" and two upper-case hex digits of each UTF-8 byte, so "a b" goes out as "a%20b".
/// </remarks>
public static class WireAddress
{
    /// <summary>The request target of <paramref name="url"/>, or null when it is no absolute http(s) address.</summary>
    public static Uri? Create(string url)
    {
        var wire = EscapeUnsendable(url);
        return Uri.TryCreate(wire, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true }, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri
            : null;
    }

    /// <summary><paramref name="url"/> with every byte a request line cannot carry written as "%XX".</summary>
    public static string EscapeUnsendable(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!url.Any(c => c <= ' ' || c >= '\x7f'))
        {
            return url;
        }

        var builder = new StringBuilder(url.Length + 16);
        foreach (var b in Encoding.UTF8.GetBytes(url))
        {
            if (b <= 0x20 || b >= 0x7F)
            {
                builder.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                builder.Append((char)b);
            }
        }

        return builder.ToString();
    }
}
