using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace Zorv.Viewer.Tests.Account.Support;

/// <summary>One request as it went out: method, path with query, and the form fields of a POST.</summary>
internal sealed record SentRequest(string Method, string PathAndQuery, IReadOnlyDictionary<string, string> Form)
{
    public bool Is(string method, string pathAndQuery) => Method == method && PathAndQuery.EndsWith(pathAndQuery, StringComparison.Ordinal);

    public override string ToString() => $"{Method} {PathAndQuery}";
}

/// <summary>
/// The transport of a test screen: records every request, answers the ones a stub claims, and passes the rest to a
/// real socket handler (the reference server). <see cref="Down"/> refuses every connection, like a server that is off.
/// </summary>
internal sealed class RecordingHandler() : DelegatingHandler(new SocketsHttpHandler { UseCookies = false })
{
    private readonly ConcurrentQueue<SentRequest> sent = new();

    /// <summary>Answers a request (path with query, form) itself, or returns null to let it through.</summary>
    public Func<SentRequest, Task<HttpResponseMessage>?>? Stub { get; set; }

    public bool Down { get; set; }

    public IReadOnlyList<SentRequest> Sent => [.. sent];

    public IEnumerable<SentRequest> To(string pathStart) => Sent.Where(r => r.PathAndQuery.Contains(pathStart, StringComparison.Ordinal));

    /// <summary>
    /// A stub's answer to what the rest of the screen asks for at start-up and after a sign-in or sign-out: the model
    /// and textile catalogs, empty; anything else is not found. (A failed catalog would cover the screen with a dialog.)
    /// </summary>
    public static Task<HttpResponseMessage> Fallback(SentRequest request) => Task.FromResult(
        request.PathAndQuery.Contains("/zorv/modelcall.jsp", StringComparison.Ordinal) || request.PathAndQuery.Contains("/zorv/textile.jsp", StringComparison.Ordinal)
            ? Answer("[]")
            : Answer(string.Empty, HttpStatusCode.NotFound));

    public static HttpResponseMessage Answer(string text, HttpStatusCode status = HttpStatusCode.OK) =>
        new(status) { Content = new StringContent(text, Encoding.UTF8, "text/plain") };

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var form = new Dictionary<string, string>(StringComparer.Ordinal);
        if (request.Content is FormUrlEncodedContent content)
        {
            var body = await content.ReadAsStringAsync(cancellationToken);
            foreach (var pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = pair.Split('=', 2);
                form[WebUtility.UrlDecode(parts[0])] = WebUtility.UrlDecode(parts.Length > 1 ? parts[1] : string.Empty);
            }
        }

        var record = new SentRequest(request.Method.Method, request.RequestUri!.PathAndQuery, form);
        sent.Enqueue(record);
        if (Down)
        {
            throw new HttpRequestException(HttpRequestError.ConnectionError, "Connection refused (test server is down)");
        }

        if (Stub?.Invoke(record) is { } stubbed)
        {
            return await stubbed;
        }

        return await base.SendAsync(request, cancellationToken);
    }
}
