/*
 * Answers the viewer's textile requests from TextileStore. A list request is checked first, then
 * the value of main picks one of two store queries, and the records found are reshaped into the
 * JSON entries the viewer reads. A count request passes its index to the store and returns the
 * outcome as a flag. The handlers keep no state; the store and the settings arrive as parameters
 * on each call.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Zorv.Server.Data;
using Zorv.Server.Options;

namespace Zorv.Server.Apis;

/// <summary>The textile lists and the textile use counter.</summary>
public static class TextileApi
{
    public static RouteGroupBuilder MapTextileApi(this RouteGroupBuilder group)
    {
        group.MapGet("/zorv/textile.jsp", GetTextiles);
        group.MapGet("/zorv/counttextile.jsp", CountTextile);
        return group;
    }

    /// <summary>main=1: the main catalog of a company (callname is ignored); main=0: every colourway of the title callname.</summary>
    public static async Task<Results<Ok<TextileEntryJson[]>, ContentHttpResult>> GetTextiles(
        [AsParameters] TextileListQuery query, TextileStore textiles, IOptions<ServerOptions> options, CancellationToken ct)
    {
        // White space around the number is tolerated here, so " 12 " gives 12, while missing,
        // malformed or negative numbers are refused. Zero passes.
        if (query.CompanyNum?.TrimmedValue is not { } company || company < 0)
        {
            return Answers.BadRequestList();
        }

        IReadOnlyList<TextileRecord> list;
        var callname = query.CallName;
        switch (query.Main)
        {
            case "1":
                list = await textiles.ListMainAsync(company, ct);
                break;
            // A blank callname fails this guard and falls to the default case, so it is refused
            // and never reaches the store.
            case "0" when !string.IsNullOrWhiteSpace(callname):
                list = await textiles.ListTitleAsync(company, callname.Trim(), ct);
                break;
            default:
                return Answers.BadRequestList();
        }

        var settings = options.Value;
        // Records with Usernum 0 have their company name and phone filled from the server
        // settings; others show the store's own.
        return TypedResults.Ok(list.Select(t => new TextileEntryJson(
            t.IndexNum, t.Title, t.Price, t.Inch, t.Composition, t.ColorNum, t.Tiling,
            t.Usernum.ToString(System.Globalization.CultureInfo.InvariantCulture), t.Main,
            t.Usernum == 0 ? settings.CompanyName : t.StoreName,
            t.Usernum == 0 ? settings.CompanyPhone : t.StorePhone)).ToArray());
    }

    public static async Task<ContentHttpResult> CountTextile([AsParameters] UseCountQuery query, TextileStore textiles, CancellationToken ct)
    {
        if (query.IndexNum?.Value is not { } index)
        {
            return Answers.BadRequest();
        }

        return Answers.Flag(await textiles.CountUseAsync(index, ct));
    }
}
