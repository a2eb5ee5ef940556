using System.Collections.Concurrent;
using System.Text;

namespace Zorv.Engine.Tests.Services.Network;

/// <summary>One request as the server received it, byte for byte.</summary>
public sealed record ReceivedRequest(string Method, string Target, IReadOnlyList<(string Name, string Value)> Headers, byte[] Body)
{
    public string? Header(string name) => Headers.FirstOrDefault(h => h.Name.Equals(name, StringComparison.OrdinalIgnoreCase)).Value;

    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>The answer the server gives.</summary>
public sealed record Answer(int Status, string Reason, byte[] Body, string ContentType = "text/plain; charset=utf-8", string ExtraHeaders = "")
{
    public static Answer Ok(string text) => new(200, "OK", Encoding.UTF8.GetBytes(text));

    public static Answer Bytes(byte[] body) => new(200, "OK", body, "application/octet-stream");
}

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 with a port the system picks. It records what arrives exactly as sent (so a
/// test sees the real form and multipart bodies) and answers through a function the test gives. The socket side is the
/// shared <see cref="RawHttpServer"/>; this keeps the engine tests' request and answer records.
/// </summary>
public sealed class TinyHttpServer : IDisposable
{
    private readonly RawHttpServer server;
    private readonly Func<ReceivedRequest, Task<Answer?>> respond;

    /// <param name="respond">The answer to a request; null closes the connection without answering.</param>
    public TinyHttpServer(Func<ReceivedRequest, Task<Answer?>> respond)
    {
        this.respond = respond;
        server = new RawHttpServer(raw => (stream, stop) => Reply(raw, stream, stop));
    }

    public TinyHttpServer(Func<ReceivedRequest, Answer?> respond)
        : this(r => Task.FromResult(respond(r)))
    {
    }

    public ConcurrentQueue<ReceivedRequest> Received { get; } = new();

    public int Port => server.Port;

    public string Url(string pathAndQuery) => $"http://127.0.0.1:{Port}{pathAndQuery}";

    /// <summary>
    /// An address on which nothing listens: port 1 is outside the range the system hands out for port 0, so no server
    /// of a test running in parallel can take it.
    /// </summary>
    public static string RefusedUrl(string path = "/") => $"http://127.0.0.1:1{path}";

    public void Dispose() => server.Dispose();

    private async Task Reply(RawRequest raw, Stream stream, CancellationToken stop)
    {
        if (raw.Header("Transfer-Encoding") is not null)
        {
            throw new InvalidOperationException("chunked bodies are not expected from the client");
        }

        var request = new ReceivedRequest(raw.Method, raw.Target, raw.Headers, raw.Body);
        Received.Enqueue(request);
        var answer = await respond(request);
        if (answer is null)
        {
            return;
        }

        var head = $"HTTP/1.1 {answer.Status} {answer.Reason}\r\nContent-Type: {answer.ContentType}\r\nContent-Length: {answer.Body.Length}\r\nConnection: close\r\n{answer.ExtraHeaders}\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop);
        await stream.WriteAsync(answer.Body, stop);
    }
}
