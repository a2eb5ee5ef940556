/*
 * Maps two GET routes to handlers that check the query's number, ask the model store, and answer
 * with a JSON array or a plain-text flag.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Zorv.Server.Data;

namespace Zorv.Server.Apis;

/// <summary>The model list and the model use counter.</summary>
public static class ModelApi
{
    public static RouteGroupBuilder MapModelApi(this RouteGroupBuilder group)
    {
        group.MapGet("/zorv/modelcall.jsp", GetModels);
        group.MapGet("/zorv/countmodel.jsp", CountModel);
        return group;
    }

    /// <summary>usernum 0: the models offered to everyone; a user number: that member's own models.</summary>
    public static async Task<Results<Ok<ModelEntryJson[]>, ContentHttpResult>> GetModels(
        [AsParameters] ModelListQuery query, ModelStore models, CancellationToken ct)
    {
        // No number or a negative one is refused: -1 gets status 400, while 0 goes on to the
        // store.
        if (query.UserNum?.Value is not { } owner || owner < 0)
        {
            return Answers.BadRequestList();
        }

        var list = await models.ListAsync(owner, ct);
        // An owner without models gets "[]" like a refused request, but with status 200.
        return TypedResults.Ok(list.Select(m => new ModelEntryJson(m.IndexNum, m.Title, m.CallName, m.Usernum)).ToArray());
    }

    public static async Task<ContentHttpResult> CountModel([AsParameters] UseCountQuery query, ModelStore models, CancellationToken ct)
    {
        if (query.IndexNum?.Value is not { } index)
        {
            return Answers.BadRequest();
        }

        // False gives "0" with status 200; the refusal above has the same body, so only the status
        // differs.
        return Answers.Flag(await models.CountUseAsync(index, ct));
    }
}
