/*
 * Decides with stateless checks whether a text may be a member's ID, password, name or phone
 * number; null fails each of them. MemberAccounts runs them before it hashes a password or creates
 * a member, while its login uses only MaxIdLength, to turn an overlong ID away before the lookup.
 */
namespace Zorv.Server.Security;

/// <summary>What a member ID, password, name and phone number may hold; the viewer checks the same before it sends.</summary>
public static class MemberRules
{
    public const int MinIdLength = 3;
    public const int MaxIdLength = 20;
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 15;
    public const int MaxNameLength = 50;
    public const int MinPhoneLength = 10;
    public const int MaxPhoneLength = 20;

    public static bool IsValidId(string? id) => IsAsciiLettersAndDigits(id, MinIdLength, MaxIdLength);

    public static bool IsValidPassword(string? password) => IsAsciiLettersAndDigits(password, MinPasswordLength, MaxPasswordLength);

    public static bool IsValidName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.Length <= MaxNameLength && !name.Any(char.IsControl);

    /// <summary>Digits with the usual separators ("-", "+", space, brackets).</summary>
    public static bool IsValidPhone(string? phone) =>
        phone is not null && phone.Length >= MinPhoneLength && phone.Length <= MaxPhoneLength
        && phone.All(c => char.IsAsciiDigit(c) || c is '-' or '+' or ' ' or '(' or ')')
        && phone.Count(char.IsAsciiDigit) >= 9;

    /// <summary>
    /// Both bounds are inclusive: an ID of 3 or 20 characters passes, one of 21 fails. Letters
    /// outside ASCII, such as Hangul, fail too.
    /// </summary>
    private static bool IsAsciiLettersAndDigits(string? text, int min, int max) =>
        text is not null && text.Length >= min && text.Length <= max && text.All(char.IsAsciiLetterOrDigit);
}
