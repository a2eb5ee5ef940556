using System.Buffers.Text;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zorv.Bench;

/// <summary>One request of the load: its bytes on the wire, built once, and whether its answer must be the flag "1".</summary>
internal sealed record LoadRequest(string Path, byte[] Wire, bool ExpectsFlag);

/// <summary>Latencies of one load run (ms, unsorted; all requests and the use counts alone), its failed requests, the first failure's text and its length.</summary>
internal sealed record LoadResult(List<double> Latencies, List<double> WriteLatencies, long Errors, string FirstError, TimeSpan Elapsed);

/// <summary>How the clients share their requests among several servers, as a load balancer in front of them would.</summary>
internal enum Balance
{
    /// <summary>The server with the fewest requests in flight (nginx's least_conn, HAProxy's leastconn); ties go round.</summary>
    LeastOutstanding,

    /// <summary>Each client's requests go to the servers in turn, whatever each of them has in flight.</summary>
    RoundRobin,
}

/// <summary>
/// A lean HTTP/1.1 load generator: each client keeps one keep-alive socket per server and sends its next request as
/// soon as the last is answered, to the server its <see cref="Balance"/> picks. Requests are built once
/// as bytes; answers are framed by Content-Length or chunked encoding and skipped, apart from the status and the first
/// bytes of a use count's flag. So the client's own cost per request is a send, a receive and a scan of the headers,
/// small enough that the servers and the database, not the client, set the pace.
/// </summary>
internal static class RawHttpLoad
{
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(30);

    /// <summary>A GET of <paramref name="path"/> (already escaped) for the server at <paramref name="server"/>.</summary>
    public static LoadRequest Get(IPEndPoint server, string path, bool expectsFlag) =>
        new(path, Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: {server}\r\n\r\n"), expectsFlag);

    /// <param name="servers">The servers' addresses.</param>
    /// <param name="reads">Per server (same order as <paramref name="servers"/>), the read requests built for it.</param>
    /// <param name="writes">Per server, the use-count requests built for it.</param>
    /// <param name="settle">Load before the measured part: requests sent in it are not counted, and the measured part starts
    /// once it and then <paramref name="measuring"/> (the caller's first reading of its counters) are over.</param>
    public static async Task<LoadResult> RunAsync(
        IReadOnlyList<IPEndPoint> servers, LoadRequest[][] reads, LoadRequest[][] writes, double writeShare, int clients, TimeSpan duration,
        Balance balance = Balance.LeastOutstanding, TimeSpan settle = default, Func<Task>? measuring = null)
    {
        var inFlight = new int[servers.Count];
        var watch = Stopwatch.StartNew();
        var end = (settle + duration).Ticks * Stopwatch.Frequency / TimeSpan.TicksPerSecond;
        var measureFrom = long.MaxValue;
        long errors = 0;
        string firstError = "";
        var calls = Enumerable.Range(0, clients).Select(_ => new Call()).ToArray();
        using var stop = new CancellationTokenSource();
        var watchdog = WatchAsync(calls, stop.Token);
        var mark = Task.Run(async () =>
        {
            if (settle > TimeSpan.Zero)
            {
                await Task.Delay(settle);
            }

            if (measuring is not null)
            {
                await measuring();
            }

            Volatile.Write(ref measureFrom, watch.ElapsedTicks);
        });
        var perClient = await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var random = new Random(c);
            var latencies = new List<double>(1 << 14);
            var writeLatencies = new List<double>(1 << 11);
            var connections = new Connection?[servers.Count];
            var call = calls[c];
            var n = c;
            try
            {
                while (watch.ElapsedTicks < end)
                {
                    var s = Pick(balance, inFlight, n++);
                    var write = random.NextDouble() < writeShare;
                    var list = write ? writes[s] : reads[s];
                    var request = list[random.Next(list.Length)];
                    var started = Stopwatch.GetTimestamp();
                    var counted = watch.ElapsedTicks >= Volatile.Read(ref measureFrom);
                    string? problem;
                    Interlocked.Increment(ref inFlight[s]);
                    try
                    {
                        if (connections[s] is null)
                        {
                            using var connecting = new CancellationTokenSource(RequestTimeout);
                            connections[s] = await Connection.OpenAsync(servers[s], connecting.Token);
                        }

                        call.Begin(connections[s]!, started);
                        var answer = await connections[s]!.ExchangeAsync(request.Wire, request.ExpectsFlag);
                        problem = answer.Status != 200 || (request.ExpectsFlag && answer.BodyStart.Trim() != "1")
                            ? $"{request.Path}: {answer.Status} {answer.BodyStart}"
                            : null;
                        if (answer.Close)
                        {
                            connections[s]!.Dispose();
                            connections[s] = null;
                        }
                    }
                    catch (Exception e) when (e is SocketException or IOException or OperationCanceledException or InvalidDataException or ObjectDisposedException)
                    {
                        problem = connections[s]?.Overdue == true ? $"{request.Path}: no answer within {RequestTimeout.TotalSeconds:0} s" : $"{request.Path}: {e.Message}";
                        connections[s]?.Dispose();
                        connections[s] = null;
                    }
                    finally
                    {
                        call.End();
                        Interlocked.Decrement(ref inFlight[s]);
                    }

                    if (!counted)
                    {
                        continue;
                    }

                    var took = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                    latencies.Add(took);
                    if (write)
                    {
                        writeLatencies.Add(took);
                    }

                    if (problem is not null && Interlocked.Increment(ref errors) == 1)
                    {
                        firstError = problem;
                    }
                }
            }
            finally
            {
                foreach (var connection in connections)
                {
                    connection?.Dispose();
                }
            }

            return (latencies, writeLatencies);
        })));
        await mark;
        var elapsed = TimeSpan.FromSeconds((double)(watch.ElapsedTicks - Volatile.Read(ref measureFrom)) / Stopwatch.Frequency);
        await stop.CancelAsync();
        await watchdog;
        return new LoadResult(perClient.SelectMany(l => l.latencies).ToList(), perClient.SelectMany(l => l.writeLatencies).ToList(), errors, firstError, elapsed);
    }

    /// <summary>
    /// The request a client has in flight, for the watchdog. One timer for all clients ends overdue requests, where a
    /// timeout per request would cost every request a timer and a cancellation registration per socket call.
    /// </summary>
    private sealed class Call
    {
        private Connection? connection;
        private long started;

        public void Begin(Connection on, long timestamp)
        {
            Volatile.Write(ref connection, on);
            Volatile.Write(ref started, timestamp);
        }

        public void End() => Volatile.Write(ref started, 0);

        /// <summary>Aborts the request's connection once it has waited longer than <paramref name="limit"/>.</summary>
        public void AbortIfOlderThan(TimeSpan limit)
        {
            var since = Volatile.Read(ref started);
            if (since != 0 && Stopwatch.GetElapsedTime(since) > limit)
            {
                Volatile.Read(ref connection)?.Abort();
            }
        }
    }

    private static async Task WatchAsync(Call[] calls, CancellationToken stop)
    {
        using var tick = new PeriodicTimer(TimeSpan.FromSeconds(1));
        try
        {
            while (await tick.WaitForNextTickAsync(stop))
            {
                foreach (var call in calls)
                {
                    call.AbortIfOlderThan(RequestTimeout);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The run is over.
        }
    }

    /// <summary>
    /// The server for a client's <paramref name="turn"/>-th request. Round robin ties a closed loop of clients to the
    /// slowest server: while one stalls (a collection, a slow commit), every client soon waits on it and the others
    /// idle. Fewest in flight sends the next request where it is served soonest, as a balancer set to it does.
    /// </summary>
    private static int Pick(Balance balance, int[] inFlight, int turn)
    {
        var first = turn % inFlight.Length;
        if (balance == Balance.RoundRobin)
        {
            return first;
        }

        var best = first;
        for (var i = 1; i < inFlight.Length; i++)
        {
            var s = (first + i) % inFlight.Length;
            if (Volatile.Read(ref inFlight[s]) < Volatile.Read(ref inFlight[best]))
            {
                best = s;
            }
        }

        return best;
    }

    /// <summary>One keep-alive connection and its receive buffer; answers are read in place, never copied out whole.</summary>
    private sealed class Connection : IDisposable
    {
        private const int BufferSize = 16 * 1024;
        private const int KeptBodyBytes = 32;

        private readonly Socket socket;
        private readonly byte[] buffer = new byte[BufferSize];
        private int start;
        private int end;

        private Connection(Socket socket) => this.socket = socket;

        public static async Task<Connection> OpenAsync(IPEndPoint server, CancellationToken ct)
        {
            var socket = new Socket(server.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await socket.ConnectAsync(server, ct);
                return new Connection(socket);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }

        /// <summary>Set once the watchdog has closed the socket under a request that waited too long.</summary>
        public bool Overdue { get; private set; }

        public void Abort()
        {
            Overdue = true;
            socket.Dispose();
        }

        /// <param name="keepBody">Keep the first bytes of the body even of a 200 answer (a use count's flag).</param>
        public async Task<(int Status, bool Close, string BodyStart)> ExchangeAsync(byte[] request, bool keepBody)
        {
            var ct = CancellationToken.None;
            await socket.SendAsync(request, SocketFlags.None, ct);
            int headerLength;
            while ((headerLength = buffer.AsSpan(start, end - start).IndexOf("\r\n\r\n"u8)) < 0)
            {
                await FillAsync(ct);
            }

            var (status, contentLength, chunked, close) = ParseHeaders(buffer.AsSpan(start, headerLength));
            start += headerLength + 4;
            var kept = keepBody || status != 200 ? new StringBuilder() : null;
            if (chunked)
            {
                while (true)
                {
                    var line = await ReadLineAsync(ct);
                    var semicolon = line.IndexOf(';', StringComparison.Ordinal);
                    if (!int.TryParse(semicolon >= 0 ? line[..semicolon] : line, System.Globalization.NumberStyles.AllowHexSpecifier, null, out var size) || size < 0)
                    {
                        throw new InvalidDataException("bad chunk size " + line);
                    }

                    if (size == 0)
                    {
                        while ((await ReadLineAsync(ct)).Length > 0)
                        {
                            // Trailer fields are skipped.
                        }

                        break;
                    }

                    await SkipAsync(size, kept, ct);
                    if ((await ReadLineAsync(ct)).Length > 0)
                    {
                        throw new InvalidDataException("chunk not followed by CRLF");
                    }
                }
            }
            else
            {
                await SkipAsync(contentLength, kept, ct);
            }

            return (status, close, kept?.ToString() ?? "");
        }

        private static (int Status, long ContentLength, bool Chunked, bool Close) ParseHeaders(ReadOnlySpan<byte> head)
        {
            // "HTTP/1.1 200 OK"
            if (head.Length < 12 || !head.StartsWith("HTTP/1."u8) || !Utf8Parser.TryParse(head.Slice(9, 3), out int status, out _))
            {
                throw new InvalidDataException("not an HTTP/1.x status line");
            }

            long contentLength = 0;
            bool chunked = false, close = false;
            foreach (var range in head.Split("\r\n"u8))
            {
                var field = head[range];
                var colon = field.IndexOf((byte)':');
                if (colon <= 0)
                {
                    continue;
                }

                var name = field[..colon];
                var value = field[(colon + 1)..].Trim((byte)' ');
                if (Ascii.EqualsIgnoreCase(name, "Content-Length"u8))
                {
                    if (!Utf8Parser.TryParse(value, out contentLength, out var used) || used != value.Length || contentLength < 0)
                    {
                        throw new InvalidDataException("bad Content-Length");
                    }
                }
                else if (Ascii.EqualsIgnoreCase(name, "Transfer-Encoding"u8))
                {
                    chunked = Ascii.EqualsIgnoreCase(value, "chunked"u8);
                }
                else if (Ascii.EqualsIgnoreCase(name, "Connection"u8))
                {
                    close = Ascii.EqualsIgnoreCase(value, "close"u8);
                }
            }

            return (status, contentLength, chunked, close);
        }

        private async Task<string> ReadLineAsync(CancellationToken ct)
        {
            int length;
            while ((length = buffer.AsSpan(start, end - start).IndexOf("\r\n"u8)) < 0)
            {
                await FillAsync(ct);
            }

            var line = Encoding.ASCII.GetString(buffer, start, length);
            start += length + 2;
            return line;
        }

        /// <summary>Consumes <paramref name="count"/> body bytes, keeping the first few as text.</summary>
        private async Task SkipAsync(long count, StringBuilder? kept, CancellationToken ct)
        {
            while (count > 0)
            {
                if (start == end)
                {
                    await FillAsync(ct);
                }

                var take = (int)Math.Min(count, end - start);
                if (kept is not null && kept.Length < KeptBodyBytes)
                {
                    kept.Append(Encoding.UTF8.GetString(buffer, start, Math.Min(take, KeptBodyBytes - kept.Length)));
                }

                start += take;
                count -= take;
            }
        }

        /// <summary>Reads more bytes after those not yet consumed; an answer's header block must fit the buffer.</summary>
        private async Task FillAsync(CancellationToken ct)
        {
            if (start > 0)
            {
                Buffer.BlockCopy(buffer, start, buffer, 0, end - start);
                end -= start;
                start = 0;
            }

            if (end == buffer.Length)
            {
                throw new InvalidDataException("answer headers longer than " + BufferSize + " bytes");
            }

            var read = await socket.ReceiveAsync(buffer.AsMemory(end), SocketFlags.None, ct);
            if (read == 0)
            {
                throw new IOException("the server closed the connection");
            }

            end += read;
        }

        public void Dispose() => socket.Dispose();
    }
}
