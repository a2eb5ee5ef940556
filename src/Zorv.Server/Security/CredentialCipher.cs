using System.Security.Cryptography;
using System.Text;

namespace Zorv.Server.Security;

/// <summary>
/// The viewer's credential cipher: AES-128 CBC with PKCS#7 padding, key and IV both the first 16 UTF-8 bytes of the
/// key text (zero-filled when shorter), cipher bytes as standard Base64.
/// </summary>
public sealed class CredentialCipher
{
    private readonly byte[] keyBytes;

    public CredentialCipher(string keyText)
    {
        ArgumentNullException.ThrowIfNull(keyText);
        keyBytes = KeyBytes(keyText);
    }

    public static byte[] KeyBytes(string keyText)
    {
        var block = new byte[16];
        var utf8 = Encoding.UTF8.GetBytes(keyText);
        Array.Copy(utf8, block, Math.Min(16, utf8.Length));
        return block;
    }

    public string Encrypt(string plainText)
    {
        using var aes = Aes.Create();
        aes.Key = keyBytes;
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(plainText), keyBytes, PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>Deciphers a Base64 text; false for bad Base64, a length that is not whole blocks, bad padding or bad UTF-8.</summary>
    public bool TryDecrypt(string? cipherText, out string plainText)
    {
        plainText = "";
        if (string.IsNullOrEmpty(cipherText))
        {
            return false;
        }

        var buffer = new byte[cipherText.Length];
        if (!Convert.TryFromBase64String(cipherText, buffer, out var length) || length == 0 || length % 16 != 0)
        {
            return false;
        }

        try
        {
            using var aes = Aes.Create();
            aes.Key = keyBytes;
            var plain = aes.DecryptCbc(buffer.AsSpan(0, length), keyBytes, PaddingMode.PKCS7);
            plainText = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain);
            return true;
        }
        catch (CryptographicException)
        {
            return false;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }
}
