/*
 * Turns passwords into self-describing hash texts and checks passwords against them. Hash draws a
 * new salt and uses the configured rounds; Verify takes rounds and salt from the stored text, so
 * it needs no instance. Both go through Derive, whose algorithm and output length must stay as
 * they are or stored hashes stop matching.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Zorv.Server.Security;

/// <summary>Salted PBKDF2-SHA256 password hashes in the form "pbkdf2-sha256$rounds$salt$hash".</summary>
public sealed class PasswordHasher(int iterations)
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Derive(password, salt, iterations);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public static bool Verify(string password, string stored)
    {
        // Base64 has no '$', so a well-formed text splits into exactly four parts; a malformed one
        // gives false, not an exception.
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var rounds) || rounds < 1)
        {
            return false;
        }

        try
        {
            var salt = Convert.FromBase64String(parts[2]);
            var expected = Convert.FromBase64String(parts[3]);
            return CryptographicOperations.FixedTimeEquals(Derive(password, salt, rounds), expected);
        }
        catch (FormatException)
        {
            return false;
        }
    }

    private static byte[] Derive(string password, byte[] salt, int rounds) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, rounds, HashAlgorithmName.SHA256, HashBytes);
}
