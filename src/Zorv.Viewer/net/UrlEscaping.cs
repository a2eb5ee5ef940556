using System.Buffers;
using System.Text;

namespace Zorv.Viewer.Net;

/// <summary>
/// The one URL escaping of the viewer, used for request addresses, picture addresses and the sample-request mail.
/// The value's UTF-8 bytes are written out one by one: a space becomes "+", control bytes, bytes above 0x7E and the
/// reserved characters become "%" and two lower-case hexadecimal digits, every other byte stays as it is.
/// </summary>
/// <remarks>
/// The server decodes exactly this form, so the reserved set is fixed: "-", "_", ".", "~", "*", "(", ")" and the
/// letters and digits are not escaped. Pure; safe on any thread.
/// </remarks>
public static class UrlEscaping
{
    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    // Per byte: 0 = copy, 1 = "+", 2 = "%xx".
    private static readonly byte[] Action = BuildActions();

    private static byte[] BuildActions()
    {
        var action = new byte[256];
        for (var b = 0; b < 256; b++)
        {
            action[b] = b < 0x20 || b > 0x7E ? (byte)2 : (byte)0;
        }

        foreach (var c in Reserved)
        {
            action[c] = 2;
        }

        action[' '] = 1;
        return action;
    }

    /// <summary>Escapes <paramref name="value"/>; the empty text gives the empty text.</summary>
    public static string Escape(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (IsPlain(value))
        {
            return value;
        }

        var maxBytes = Encoding.UTF8.GetMaxByteCount(value.Length);
        byte[]? rented = null;
        var bytes = maxBytes <= 512 ? stackalloc byte[maxBytes] : (rented = ArrayPool<byte>.Shared.Rent(maxBytes));
        try
        {
            var count = Encoding.UTF8.GetBytes(value, bytes);
            var builder = new StringBuilder(count * 3);
            foreach (var b in bytes[..count])
            {
                switch (Action[b])
                {
                    case 0:
                        builder.Append((char)b);
                        break;
                    case 1:
                        builder.Append('+');
                        break;
                    default:
                        builder.Append('%').Append(HexDigit(b >> 4)).Append(HexDigit(b & 0xF));
                        break;
                }
            }

            return builder.ToString();
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    private static bool IsPlain(string value)
    {
        foreach (var c in value)
        {
            if (c > 0x7F || Action[c] != 0)
            {
                return false;
            }
        }

        return true;
    }

    private static char HexDigit(int nibble) => (char)(nibble < 10 ? '0' + nibble : 'a' + nibble - 10);
}
