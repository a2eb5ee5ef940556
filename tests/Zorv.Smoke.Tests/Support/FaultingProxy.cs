using System.Text;

namespace Zorv.Smoke.Tests.Support;

/// <summary>
/// A loopback stand-in in front of a real server: it passes every request through, except that the first
/// <see cref="CutBundles"/> model bundles go out cut to half their length (sent as if whole, as a broken proxy or a
/// half-written file on the server would), after which it is healed.
/// </summary>
public sealed class FaultingProxy : IDisposable
{
    private readonly HttpClient backend = new(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false });
    private readonly RawHttpServer server;
    private readonly Uri root;
    private int bundlesServed;

    /// <param name="backendRoot">Scheme, host and port of the real server.</param>
    public FaultingProxy(Uri backendRoot, string pathBase)
    {
        root = backendRoot;
        server = new RawHttpServer(request => (stream, stop) => Forward(request, stream, stop));
        BaseAddress = $"http://127.0.0.1:{server.Port}{pathBase}";
    }

    public string BaseAddress { get; }

    public int CutBundles { get; init; } = 1;

    /// <summary>Bundle requests answered so far, cut or whole.</summary>
    public int BundlesServed => Volatile.Read(ref bundlesServed);

    public void Dispose()
    {
        server.Dispose();
        backend.Dispose();
    }

    private async Task Forward(RawRequest request, Stream stream, CancellationToken stop)
    {
        // A failure here (the backend down) closes the connection: the viewer sees a broken answer.
        using var forward = new HttpRequestMessage(new HttpMethod(request.Method), new Uri(root, request.Target));
        if (request.Body.Length > 0 || request.Method == "POST")
        {
            forward.Content = new ByteArrayContent(request.Body);
            if (request.Header("Content-Type") is { } contentType)
            {
                forward.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            }
        }

        using var answer = await backend.SendAsync(forward, stop);
        var bytes = await answer.Content.ReadAsByteArrayAsync(stop);
        if (request.Target.EndsWith(".zorvm", StringComparison.Ordinal) && Interlocked.Increment(ref bundlesServed) <= CutBundles)
        {
            bytes = bytes[..(bytes.Length / 2)];
        }

        var head = $"HTTP/1.1 {(int)answer.StatusCode} {answer.ReasonPhrase}\r\n"
            + $"Content-Type: {answer.Content.Headers.ContentType?.ToString() ?? "application/octet-stream"}\r\n"
            + $"Content-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop);
        await stream.WriteAsync(bytes, stop);
    }
}
