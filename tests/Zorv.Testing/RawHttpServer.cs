using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zorv.Testing;

/// <summary>One request as it arrived on the socket: the request line's target is the raw text, nothing decoded.</summary>
public sealed record RawRequest(string Method, string Target, IReadOnlyList<(string Name, string Value)> Headers, byte[] Body)
{
    public string? Header(string name) => Headers.FirstOrDefault(h => h.Name.Equals(name, StringComparison.OrdinalIgnoreCase)).Value;

    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>What the server writes back: the whole answer, head included, straight onto the connection.</summary>
public delegate Task RawAnswer(Stream connection, CancellationToken stop);

/// <summary>
/// A loopback HTTP/1.1 server on a port the system picks that records each request line exactly as sent (no server
/// framework that would decode it first) and answers with raw bytes, so a test can also send what a sound server never
/// would: a body cut short of its announced length, garbage, or a body that never ends.
/// </summary>
public sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<RawRequest, RawAnswer> respond;

    public RawHttpServer(Func<RawRequest, RawAnswer> respond)
    {
        this.respond = respond;
        listener.Start();
        _ = AcceptLoop();
    }

    public ConcurrentQueue<RawRequest> Received { get; } = new();

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string BaseAddress => $"http://127.0.0.1:{Port}/zorv_viewer";

    /// <summary>A whole answer with its Content-Length.</summary>
    public static RawAnswer Ok(byte[] body, string contentType = "application/octet-stream", int status = 200) => async (stream, stop) =>
    {
        await WriteHead(stream, status, contentType, body.Length, stop);
        await stream.WriteAsync(body, stop);
    };

    public static RawAnswer Ok(string text) => Ok(Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8");

    public static RawAnswer NotFound() => Ok("not found"u8.ToArray(), "text/plain", 404);

    /// <summary>Announces <paramref name="body"/>'s full length but sends only its first <paramref name="sent"/> bytes, then closes.</summary>
    public static RawAnswer Cut(byte[] body, int sent) => async (stream, stop) =>
    {
        await WriteHead(stream, 200, "application/octet-stream", body.Length, stop);
        await stream.WriteAsync(body.AsMemory(0, sent), stop);
    };

    /// <summary>
    /// A body that does not end (no length: it would end with the connection) until the client goes away, or, so that
    /// a client without limits fails a test instead of the machine, after <paramref name="cap"/> bytes (1 GiB).
    /// </summary>
    public static RawAnswer Endless(string contentType = "application/json", long cap = 1L << 30) => async (stream, stop) =>
    {
        await WriteHead(stream, 200, contentType, length: null, stop);
        var chunk = Encoding.ASCII.GetBytes("[" + string.Concat(Enumerable.Repeat("{\"indexnum\":1,\"title\":\"x\"},", 2000)));
        for (long sent = 0; sent < cap && !stop.IsCancellationRequested; sent += chunk.Length)
        {
            await stream.WriteAsync(chunk, stop);
        }
    };

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private static async Task WriteHead(Stream stream, int status, string contentType, long? length, CancellationToken stop)
    {
        var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Not Found")}\r\nContent-Type: {contentType}\r\n"
            + (length is { } n ? $"Content-Length: {n}\r\n" : string.Empty) + "Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop);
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
                await respond(request)(stream, stop.Token);
                await stream.FlushAsync(stop.Token);
            }
            catch (Exception)
            {
                // The client went away (as it does from an endless body); nothing more to send.
            }
        }
    }

    /// <summary>Reads one request (its head and a Content-Length body); null when the client closes before it is whole.</summary>
    public static async Task<RawRequest?> ReadRequest(Stream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                return null;
            }

            head.Add(one[0]);
        }

        // Latin-1 keeps every byte of the request line as one character, so a raw non-ASCII byte would show.
        var lines = Encoding.Latin1.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var start = lines[0].Split(' ');
        var headers = lines.Skip(1).Select(l => l.Split(':', 2)).Select(p => (p[0].Trim(), p.Length > 1 ? p[1].Trim() : string.Empty)).ToList();
        var length = headers.Where(h => h.Item1.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(h => int.Parse(h.Item2, System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
        var body = new byte[length];
        for (var read = 0; read < length;)
        {
            var n = await stream.ReadAsync(body.AsMemory(read));
            if (n == 0)
            {
                return null;
            }

            read += n;
        }

        return new RawRequest(start[0], start[1], headers, body);
    }
}
