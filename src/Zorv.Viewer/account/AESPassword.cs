using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;

namespace Assets.USecurity;

/// <summary>
/// The credential cipher shared with the server: AES-128 in CBC mode with PKCS#7 padding, the 16 key bytes used as
/// key and as initialisation vector, UTF-8 plain text and standard Base64 cipher text.
/// </summary>
/// <remarks>
/// The key text is the configured credential key; the program carries none. Key bytes are the first 16 bytes of the
/// key text's UTF-8 form (even where that cuts a character), a shorter key is padded with zero bytes. The fixed IV
/// makes equal texts encipher equally; that is what the server compares, so it cannot change here. Stateless; each
/// call stands alone and may run on any thread.
/// </remarks>
public static class AESPassword
{
    private const int BlockSize = 16;

    /// <summary>Enciphers <paramref name="textToEncrypt"/>; never fails, the empty text gives one block (24 characters).</summary>
    public static string Encrypt(string textToEncrypt, string key)
    {
        ArgumentNullException.ThrowIfNull(textToEncrypt);
        var keyBytes = KeyBytes(key);
        using var aes = CreateAes(keyBytes);
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(textToEncrypt), keyBytes, PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>Deciphers a text made by <see cref="Encrypt"/> with the same key.</summary>
    /// <exception cref="CryptographicException">The text is not Base64, its bytes are not whole blocks, or the padding
    /// found after deciphering is not PKCS#7 (typically a different key).</exception>
    public static string Decrypt(string textToDecrypt, string key)
    {
        ArgumentNullException.ThrowIfNull(textToDecrypt);
        var keyBytes = KeyBytes(key);
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(textToDecrypt);
        }
        catch (FormatException e)
        {
            throw new CryptographicException("The enciphered credential is not Base64 text.", e);
        }

        if (cipher.Length == 0 || cipher.Length % BlockSize != 0)
        {
            throw new CryptographicException(
                $"The enciphered credential holds {cipher.Length} bytes, not a whole number of {BlockSize}-byte blocks.");
        }

        using var aes = CreateAes(keyBytes);
        // Throws CryptographicException itself when the padding is not PKCS#7.
        var plain = aes.DecryptCbc(cipher, keyBytes, PaddingMode.PKCS7);
        return Encoding.UTF8.GetString(plain);
    }

    /// <summary><see cref="Decrypt"/> without the exception: false, and a null text, when it fails.</summary>
    public static bool TryDecrypt(string textToDecrypt, string key, [NotNullWhen(true)] out string? plainText)
    {
        try
        {
            plainText = Decrypt(textToDecrypt, key);
            return true;
        }
        catch (CryptographicException)
        {
            plainText = null;
            return false;
        }
    }

    /// <summary>
    /// True when <paramref name="key"/> has the form the server's keys have: 16 ASCII letters and digits. The cipher
    /// accepts any key text; this is for checking the configuration at start-up.
    /// </summary>
    public static bool IsWellFormedKey(string? key) =>
        key is { Length: BlockSize } && key.All(char.IsAsciiLetterOrDigit);

    private static byte[] KeyBytes(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var keyBytes = new byte[BlockSize];
        var utf8 = Encoding.UTF8.GetBytes(key);
        utf8.AsSpan(0, Math.Min(BlockSize, utf8.Length)).CopyTo(keyBytes);
        return keyBytes;
    }

    private static Aes CreateAes(byte[] keyBytes)
    {
        var aes = Aes.Create();
        aes.Key = keyBytes;
        return aes;
    }
}
