using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zorv.Smoke.Tests.Support;

/// <summary>
/// A loopback stand-in in front of a real server: it passes every request through, except that the first
/// <see cref="CutBundles"/> model bundles go out cut to half their length (sent as if whole, as a broken proxy or a
/// half-written file on the server would), after which it is healed.
/// </summary>
public sealed class FaultingProxy : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly HttpClient backend = new(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false });
    private readonly Uri root;
    private int bundlesServed;

    /// <param name="backendRoot">Scheme, host and port of the real server.</param>
    public FaultingProxy(Uri backendRoot, string pathBase)
    {
        root = backendRoot;
        listener.Start();
        BaseAddress = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{pathBase}";
        _ = AcceptLoop();
    }

    public string BaseAddress { get; }

    public int CutBundles { get; init; } = 1;

    /// <summary>Bundle requests answered so far, cut or whole.</summary>
    public int BundlesServed => Volatile.Read(ref bundlesServed);

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        backend.Dispose();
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
                var (method, target, contentType, body) = await ReadRequest(stream);
                using var forward = new HttpRequestMessage(new HttpMethod(method), new Uri(root, target));
                if (body.Length > 0 || method == "POST")
                {
                    forward.Content = new ByteArrayContent(body);
                    if (contentType is not null)
                    {
                        forward.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
                    }
                }

                using var answer = await backend.SendAsync(forward, stop.Token);
                var bytes = await answer.Content.ReadAsByteArrayAsync(stop.Token);
                if (target.EndsWith(".zorvm", StringComparison.Ordinal) && Interlocked.Increment(ref bundlesServed) <= CutBundles)
                {
                    bytes = bytes[..(bytes.Length / 2)];
                }

                var head = $"HTTP/1.1 {(int)answer.StatusCode} {answer.ReasonPhrase}\r\n"
                    + $"Content-Type: {answer.Content.Headers.ContentType?.ToString() ?? "application/octet-stream"}\r\n"
                    + $"Content-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                await stream.WriteAsync(bytes, stop.Token);
                await stream.FlushAsync(stop.Token);
            }
            catch (Exception)
            {
                // The viewer went away or the backend failed; the viewer sees a broken connection.
            }
        }
    }

    private static async Task<(string Method, string Target, string? ContentType, byte[] Body)> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                throw new IOException("request cut off");
            }

            head.Add(one[0]);
        }

        var lines = Encoding.Latin1.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var start = lines[0].Split(' ');
        string? Header(string name) => lines.Skip(1).Select(l => l.Split(':', 2)).Where(p => p[0].Trim().Equals(name, StringComparison.OrdinalIgnoreCase)).Select(p => p[1].Trim()).FirstOrDefault();
        var length = int.Parse(Header("Content-Length") ?? "0", System.Globalization.CultureInfo.InvariantCulture);
        var body = new byte[length];
        for (var read = 0; read < length;)
        {
            var n = await stream.ReadAsync(body.AsMemory(read));
            if (n == 0)
            {
                throw new IOException("request body cut off");
            }

            read += n;
        }

        return (start[0], start[1], Header("Content-Type"), body);
    }
}
