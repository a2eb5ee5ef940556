using System.Collections.Concurrent;
using System.Net;

namespace Zorv.Viewer.Tests.Textiles.Support;

/// <summary>
/// An HTTP transport that answers from a table of canned answers by path and query, for answers the reference server
/// never gives (broken JSON, pictures that are not pictures). Unknown addresses answer 404.
/// </summary>
internal sealed class CannedHttp : HttpMessageHandler
{
    public const string BaseAddress = "http://canned.test/zorv_viewer";

    /// <summary>The public main catalog's address.</summary>
    public const string MainList = "/zorv/textile.jsp?main=1&companynum=0&callname=";

    private readonly ConcurrentDictionary<string, (HttpStatusCode Status, byte[] Body)> answers = new(StringComparer.Ordinal);

    /// <summary>A transport whose public catalog is empty, so that start-up shows no failure dialog over the screen.</summary>
    public static CannedHttp WithEmptyCatalog() => new CannedHttp().Answer(MainList, "[]");

    /// <summary>Answers <paramref name="pathAndQuery"/> (after the base address) with <paramref name="body"/>.</summary>
    public CannedHttp Answer(string pathAndQuery, byte[] body, HttpStatusCode status = HttpStatusCode.OK)
    {
        answers["/zorv_viewer" + pathAndQuery] = (status, body);
        return this;
    }

    public CannedHttp Answer(string pathAndQuery, string body, HttpStatusCode status = HttpStatusCode.OK) =>
        Answer(pathAndQuery, System.Text.Encoding.UTF8.GetBytes(body), status);

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var key = request.RequestUri!.PathAndQuery;
        var (status, body) = answers.TryGetValue(key, out var answer) ? answer : (HttpStatusCode.NotFound, []);
        return Task.FromResult(new HttpResponseMessage(status) { Content = new ByteArrayContent(body), RequestMessage = request });
    }
}
