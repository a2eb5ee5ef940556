using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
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
        [FromQuery(Name = "usernum")] string? usernum, ModelStore models, CancellationToken ct)
    {
        if (!Numbers.TryParse(usernum, out var owner) || owner < 0)
        {
            return Answers.BadRequestList();
        }

        var list = await models.ListAsync(owner, ct);
        return TypedResults.Ok(list.Select(m => new ModelEntryJson(m.IndexNum, m.Title, m.CallName, m.Usernum)).ToArray());
    }

    public static async Task<ContentHttpResult> CountModel([FromQuery(Name = "indexnum")] string? indexnum, ModelStore models, CancellationToken ct)
    {
        if (!Numbers.TryParse(indexnum, out var index))
        {
            return Answers.BadRequest();
        }

        return Answers.Flag(await models.CountUseAsync(index, ct));
    }
}
