using Microsoft.Extensions.Options;
using Zorv.Server.Data;
using Zorv.Server.Options;

namespace Zorv.Server.Security;

/// <summary>Login, logout, the device check and registration, over the member and session stores.</summary>
public sealed class MemberAccounts(
    MemberStore members, SessionStore sessions, CredentialCipher cipher, PasswordHasher hasher, IOptions<LoginOptions> loginOptions, TimeProvider clock)
{
    public const int WrongCredentials = 0;
    public const int DuplicateLogin = -1;

    private LoginOptions Options => loginOptions.Value;

    /// <summary>The user number, 0 for a wrong ID or password, -1 when another device holds the login and the policy refuses.</summary>
    public async Task<int> LoginAsync(string? id, string? encipheredPassword, string? deviceId, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(id) || !IsDeviceId(deviceId)
            || !cipher.TryDecrypt(encipheredPassword, out var password) || id.Length > MemberRules.MaxIdLength)
        {
            return WrongCredentials;
        }

        var member = await members.FindByIdAsync(id, ct);
        if (member is null || !PasswordHasher.Verify(password, member.PasswordHash))
        {
            return WrongCredentials;
        }

        var now = clock.GetUtcNow();
        var claimed = await sessions.TryClaimAsync(member.Usernum, deviceId, now, now - Options.SessionLifetime, Options.TakesOver, ct);
        return claimed ? member.Usernum : DuplicateLogin;
    }

    public async Task<bool> HoldsLoginAsync(int usernum, string? deviceId, CancellationToken ct = default)
    {
        if (usernum <= 0 || !IsDeviceId(deviceId))
        {
            return false;
        }

        var now = clock.GetUtcNow();
        return await sessions.CheckAndTouchAsync(usernum, deviceId, now, now - Options.SessionLifetime, ct);
    }

    public Task<bool> IsSignedInAnywhereAsync(int usernum, CancellationToken ct = default) =>
        sessions.HasLiveLoginAsync(usernum, clock.GetUtcNow() - Options.SessionLifetime, ct);

    public Task<bool> LogoutAsync(int usernum, string? deviceId, CancellationToken ct = default) =>
        usernum <= 0 || !IsDeviceId(deviceId) ? Task.FromResult(false) : sessions.EndAsync(usernum, deviceId, ct);

    /// <summary>A device identifier is printable text of at most 200 characters; anything else holds no login.</summary>
    private static bool IsDeviceId([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? deviceId) =>
        !string.IsNullOrEmpty(deviceId) && deviceId.Length <= 200 && !deviceId.Any(char.IsControl);

    /// <summary>True when the ID cannot be registered: taken, or not a valid ID at all.</summary>
    public async Task<bool> IsIdUnavailableAsync(string? id, CancellationToken ct = default) =>
        !MemberRules.IsValidId(id) || await members.IdExistsAsync(id!, ct);

    /// <summary>Registers a member from the join form; null when a field is invalid or the ID is taken.</summary>
    public async Task<int?> JoinAsync(string? id, string? encipheredPassword, string? name, string? phone, CancellationToken ct = default)
    {
        if (!MemberRules.IsValidId(id) || !cipher.TryDecrypt(encipheredPassword, out var password) || !MemberRules.IsValidPassword(password))
        {
            return null;
        }

        name = name?.Trim();
        phone = phone?.Trim();
        if (!MemberRules.IsValidName(name) || !MemberRules.IsValidPhone(phone))
        {
            return null;
        }

        return await members.CreateAsync(id!, hasher.Hash(password), name!, phone!, textileRight: false, ct);
    }

    /// <summary>Adds a member with a plain password (admin and demo content); the same rules as a join.</summary>
    public async Task<int?> AddMemberAsync(string id, string password, string name, string phone, bool textileRight, CancellationToken ct = default)
    {
        if (!MemberRules.IsValidId(id) || !MemberRules.IsValidPassword(password) || !MemberRules.IsValidName(name) || !MemberRules.IsValidPhone(phone))
        {
            return null;
        }

        return await members.CreateAsync(id, hasher.Hash(password), name.Trim(), phone.Trim(), textileRight, ct);
    }
}
