using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Zorv.Server.Content;
using Zorv.Server.Options;

namespace Zorv.Server.Apis;

/// <summary>Model thumbnails and bundles, textile pictures and normal maps, from the content folder.</summary>
public static class StaticContentApi
{
    public static RouteGroupBuilder MapStaticContent(this RouteGroupBuilder group)
    {
        string[] methods = [HttpMethods.Get, HttpMethods.Head];
        group.MapMethods("/model/{**path}", methods, GetFile);
        group.MapMethods("/textile/{**path}", methods, GetFile);
        return group;
    }

    /// <summary>
    /// Serves a file named by the raw request path: the viewer writes a space as "+" and reserved bytes as "%xx",
    /// which the framework's decoded path would confuse ("%2b" and "+" both arrive as "+").
    /// </summary>
    public static Results<PhysicalFileHttpResult, NotFound> GetFile(HttpContext context, ContentFolder content, IOptions<ServerOptions> options)
    {
        var segments = RawSegmentsBelowBase(context, options.Value.PathBase);
        var file = segments is null ? null : content.Resolve(segments);
        if (file is null)
        {
            return TypedResults.NotFound();
        }

        var type = file.EndsWith(".jpg", StringComparison.Ordinal) ? "image/jpeg" : "application/octet-stream";
        return TypedResults.PhysicalFile(file, type, lastModified: File.GetLastWriteTimeUtc(file), enableRangeProcessing: true);
    }

    internal static IReadOnlyList<string>? RawSegmentsBelowBase(HttpContext context, string pathBase)
    {
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "";
        var query = raw.IndexOf('?', StringComparison.Ordinal);
        if (query >= 0)
        {
            raw = raw[..query];
        }

        if (Uri.TryCreate(raw, UriKind.Absolute, out var absolute) && absolute.IsAbsoluteUri && raw.StartsWith("http", StringComparison.OrdinalIgnoreCase))
        {
            raw = absolute.AbsolutePath;
        }

        var prefix = pathBase.TrimEnd('/') + "/";
        if (!raw.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        var segments = new List<string>();
        foreach (var part in raw[prefix.Length..].Split('/'))
        {
            if (!ViewerEscaping.TryUnescapeSegment(part, out var decoded))
            {
                return null;
            }

            segments.Add(decoded);
        }

        return segments;
    }
}
