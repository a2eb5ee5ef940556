using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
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
/// test sees the real form and multipart bodies) and answers through a function the test gives.
/// </summary>
public sealed class TinyHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<ReceivedRequest, Task<Answer?>> respond;

    /// <param name="respond">The answer to a request; null closes the connection without answering.</param>
    public TinyHttpServer(Func<ReceivedRequest, Task<Answer?>> respond)
    {
        this.respond = respond;
        listener.Start();
        _ = AcceptLoop();
    }

    public TinyHttpServer(Func<ReceivedRequest, Answer?> respond)
        : this(r => Task.FromResult(respond(r)))
    {
    }

    public ConcurrentQueue<ReceivedRequest> Received { get; } = new();

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string Url(string pathAndQuery) => $"http://127.0.0.1:{Port}{pathAndQuery}";

    /// <summary>
    /// An address on which nothing listens: port 1 is outside the range the system hands out for port 0, so no server
    /// of a test running in parallel can take it.
    /// </summary>
    public static string RefusedUrl(string path = "/") => $"http://127.0.0.1:1{path}";

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                if (request is null)
                {
                    return;
                }

                Received.Enqueue(request);
                var answer = await respond(request);
                if (answer is null)
                {
                    return;
                }

                var head = $"HTTP/1.1 {answer.Status} {answer.Reason}\r\nContent-Type: {answer.ContentType}\r\nContent-Length: {answer.Body.Length}\r\nConnection: close\r\n{answer.ExtraHeaders}\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                await stream.WriteAsync(answer.Body, stop.Token);
                await stream.FlushAsync(stop.Token);
            }
            catch (Exception)
            {
                // The client went away; nothing to answer.
            }
        }
    }

    private static async Task<ReceivedRequest?> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(buffer))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                return null;
            }

            buffer.Add(one[0]);
        }

        var lines = Encoding.UTF8.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var start = lines[0].Split(' ');
        var headers = lines.Skip(1).Select(l => l.Split(':', 2)).Select(p => (p[0].Trim(), p[1].Trim())).ToList();
        var length = headers.Where(h => h.Item1.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Select(h => int.Parse(h.Item2)).FirstOrDefault();
        if (headers.Any(h => h.Item1.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)))
        {
            throw new InvalidOperationException("chunked bodies are not expected from the client");
        }

        var body = new byte[length];
        var read = 0;
        while (read < length)
        {
            var n = await stream.ReadAsync(body.AsMemory(read));
            if (n == 0)
            {
                return null;
            }

            read += n;
        }

        return new ReceivedRequest(start[0], start[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';
}
