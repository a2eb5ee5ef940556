using Microsoft.AspNetCore.Http.HttpResults;
using Zorv.Server.Data;
using Zorv.Server.Security;

namespace Zorv.Server.Apis;

/// <summary>Login bound to a device, logout, the device check, user information and the textile right.</summary>
public static class LoginApi
{
    public static RouteGroupBuilder MapLoginApi(this RouteGroupBuilder group)
    {
        group.MapPost("/zorv/viewerlogin.jsp", Login);
        group.MapPost("/zorv/viewerlogout.jsp", Logout);
        group.MapPost("/zorv/checklogin.jsp", CheckLogin);
        group.MapGet("/zorv/getuserinfo.jsp", GetUserInfo);
        group.MapGet("/zorv/rightcheck.jsp", RightCheck);
        return group;
    }

    /// <summary>The user number, "0" for a wrong ID or password, "-1" when another device holds the login.</summary>
    public static async Task<ContentHttpResult> Login(
        [AsParameters] LoginForm form, MemberAccounts accounts, ILogger<MemberAccounts> log, CancellationToken ct)
    {
        var answer = await accounts.LoginAsync(form.Id, form.Password, form.Uuid, ct);
        if (answer == MemberAccounts.DuplicateLogin)
        {
            log.LogInformation("Login refused: the account is signed in on another device");
        }

        return Answers.Number(answer);
    }

    public static async Task<ContentHttpResult> Logout([AsParameters] DeviceLoginForm form, MemberAccounts accounts, CancellationToken ct)
    {
        if (form.UserNum?.Value is not { } number)
        {
            return Answers.BadRequest();
        }

        return Answers.Flag(await accounts.LogoutAsync(number, form.Uuid, ct));
    }

    /// <summary>"1" while this device holds the member's current login, "0" once it is held elsewhere or ended.</summary>
    public static async Task<ContentHttpResult> CheckLogin([AsParameters] DeviceLoginForm form, MemberAccounts accounts, CancellationToken ct)
    {
        if (form.UserNum?.Value is not { } number)
        {
            return Answers.BadRequest();
        }

        return Answers.Flag(await accounts.HoldsLoginAsync(number, form.Uuid, ct));
    }

    /// <summary>
    /// The member's details, only while the member is signed in somewhere: the request carries nothing else to tell
    /// the member from anyone who guesses a number, and it holds a phone number.
    /// </summary>
    public static async Task<Results<Ok<UserInfoJson[]>, ContentHttpResult>> GetUserInfo(
        [AsParameters] UserInfoQuery query, MemberStore members, TextileStore textiles, MemberAccounts accounts, CancellationToken ct)
    {
        if (query.UserNum?.Value is not { } number || number <= 0)
        {
            return Answers.BadRequestList();
        }

        var member = await members.FindAsync(number, ct);
        if (member is null || !await accounts.IsSignedInAnywhereAsync(number, ct))
        {
            return TypedResults.Ok(Array.Empty<UserInfoJson>());
        }

        var owned = await textiles.CountOwnedMainAsync(number, ct);
        return TypedResults.Ok(new[] { new UserInfoJson(member.Name, member.Phone, member.TextileRight ? "1" : "0", owned, member.UserId) });
    }

    /// <summary>"1" for a member granted an own textile catalog, "0" otherwise.</summary>
    public static async Task<ContentHttpResult> RightCheck([AsParameters] RightCheckQuery query, MemberStore members, CancellationToken ct)
    {
        if (query.UserNum?.Value is not { } number)
        {
            return Answers.BadRequest();
        }

        var member = number > 0 ? await members.FindAsync(number, ct) : null;
        return Answers.Flag(member?.TextileRight == true);
    }
}
