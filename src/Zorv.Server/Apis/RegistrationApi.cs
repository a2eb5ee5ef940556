using Microsoft.AspNetCore.Http.HttpResults;
using Zorv.Server.Security;

namespace Zorv.Server.Apis;

/// <summary>The ID check and the join request.</summary>
public static class RegistrationApi
{
    public static RouteGroupBuilder MapRegistrationApi(this RouteGroupBuilder group)
    {
        group.MapGet("/zorv/idcheck.jsp", IdCheck);
        group.MapPost("/zorv/join.jsp", Join);
        return group;
    }

    /// <summary>"1" when the ID cannot be had (taken, or not an ID the server accepts), "0" when it is free.</summary>
    public static async Task<ContentHttpResult> IdCheck([AsParameters] IdCheckQuery query, MemberAccounts accounts, CancellationToken ct) =>
        Answers.Flag(await accounts.IsIdUnavailableAsync(query.Id, ct));

    /// <summary>"1" when the member was created, "0" when a field is invalid or the ID is taken.</summary>
    public static async Task<ContentHttpResult> Join(
        [AsParameters] JoinForm form, MemberAccounts accounts, CancellationToken ct)
    {
        var usernum = await accounts.JoinAsync(form.Id, form.Password, form.Name, form.Phone, ct);
        return usernum is null ? Answers.Text("0", StatusCodes.Status409Conflict) : Answers.Text("1");
    }
}
