using System.Net.Http.Headers;
using Zorv.Engine.Core;
using Zorv.Engine.Imaging;
using Zorv.Engine.Rendering;

namespace Zorv.Engine.Services.Network;

/// <summary>
/// The HTTP client of the screen: GET with a text answer, form POST of text fields, multipart POST of one file, and
/// picture downloads into a texture (<see cref="GetTexture"/>). Each call returns a <see cref="WebRequest"/> at once.
/// </summary>
/// <remarks>
/// Call it on the main thread. The transfer runs on the thread pool through one shared <see cref="HttpClient"/>; the
/// result is handed to the request through <see cref="Scene.Post"/>, i.e. at the next frame boundary. Requests carry
/// no headers, cookies or tokens beyond what HTTP itself needs, and have no time-out of their own beyond the client's
/// default. "file://" addresses are read from the disk, the way the engine's loader reads a bundle saved on the device.
/// The address goes out byte for byte as given (<see cref="WireAddress"/>), and every answer is read within
/// <see cref="Limits"/>: one over its limit, or shorter than its announced length, is a failed request.
/// </remarks>
public sealed class HttpService : IDisposable
{
    /// <summary>
    /// Picture decodes run on at most half the cores: with every core decoding (a panel's thousand pictures arriving
    /// at once), the frame loop's thread waited for a core and frames stalled for tens of milliseconds.
    /// </summary>
    private static readonly SemaphoreSlim TransformGate = new(Math.Max(1, Environment.ProcessorCount / 2));

    private readonly Scene scene;
    private readonly HttpClient client;
    private readonly CancellationTokenSource shutdown = new();
    private int sentCount;
    private int inFlight;

    static HttpService()
    {
        // Answers may name legacy charsets (a JSP server answering in EUC-KR); make them decodable.
        System.Text.Encoding.RegisterProvider(System.Text.CodePagesEncodingProvider.Instance);
    }

    /// <param name="scene">The scene whose frame queue receives the results.</param>
    /// <param name="handler">The transport; a plain <see cref="SocketsHttpHandler"/> without cookies unless given.</param>
    public HttpService(Scene scene, HttpMessageHandler? handler = null)
    {
        this.scene = scene;
        client = new HttpClient(handler ?? new SocketsHttpHandler { UseCookies = false }, disposeHandler: true);
    }

    /// <summary>The scene whose main thread the answers are handed to.</summary>
    internal Scene Scene => scene;

    /// <summary>Raised on the calling (main) thread for every request as it is sent, cache loads excluded.</summary>
    public event Action<WebRequest>? RequestSent;

    /// <summary>How many requests were sent so far.</summary>
    public int SentCount => Volatile.Read(ref sentCount);

    /// <summary>Requests sent whose result has not been handed to the screen yet.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    /// <summary>GET <paramref name="url"/>; the answer's text is in <see cref="WebRequest.Text"/>.</summary>
    public WebRequest Get(string url) => Send("GET", url, uri => new HttpRequestMessage(HttpMethod.Get, uri));

    /// <summary>POST a form of text fields (application/x-www-form-urlencoded), in the order given.</summary>
    public WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var copy = fields.ToArray();
        return Send("POST", url, uri => new HttpRequestMessage(HttpMethod.Post, uri) { Content = new FormUrlEncodedContent(copy) });
    }

    /// <summary>POST a form of text fields, given as name-value pairs.</summary>
    public WebRequest PostForm(string url, params (string Name, string Value)[] fields) =>
        PostForm(url, fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));

    /// <summary>POST a multipart form holding one file field.</summary>
    public WebRequest PostMultipart(string url, string fieldName, string fileName, string contentType, byte[] bytes)
    {
        var copy = bytes.ToArray();
        return Send("POST", url, uri =>
        {
            var file = new ByteArrayContent(copy);
            file.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            // Quoted name and file name only, as browsers send them; no RFC 5987 "filename*" that older form parsers reject.
            file.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data")
            {
                Name = Quote(fieldName),
                FileName = Quote(fileName),
            };
            var form = new MultipartFormDataContent { file };
            return new HttpRequestMessage(HttpMethod.Post, uri) { Content = form };
        });
    }

    /// <summary>
    /// GET a picture (JPEG or PNG) into <see cref="WebRequest.Texture"/>. The decoding runs off the main thread; bytes
    /// that are not a picture make the request fail with an error.
    /// </summary>
    public WebRequest GetTexture(string url) => Send(
        "GET",
        url,
        uri => new HttpRequestMessage(HttpMethod.Get, uri),
        transform: bytes => DecodePicture(bytes, url),
        attach: (request, texture) => request.Texture = (Texture2D?)texture);

    /// <summary>
    /// GET a model bundle: an answer of up to <see cref="HttpLimits.BundleBytes"/> into <see cref="WebRequest.Bytes"/>.
    /// <paramref name="whole"/>, when given, runs on the transfer's thread with the body as soon as it has arrived whole,
    /// before the result goes to the main thread: the bundle's parse and its cache entry need not wait for a frame.
    /// </summary>
    /// <remarks>
    /// The request fails, and <paramref name="whole"/> never runs, when the body is longer than the limit, or shorter
    /// than the Content-Length the server announced (a connection cut in the middle). The hook's own exceptions fail the
    /// request. The body is read into one array of the announced length, without copies.
    /// </remarks>
    public WebRequest GetBundle(string url, Action<byte[]>? whole = null) =>
        Send("GET", url, uri => new HttpRequestMessage(HttpMethod.Get, uri), large: true, whole: whole);

    /// <summary>Cancels every request still running; they complete with an error. Later requests fail at once.</summary>
    public void Dispose()
    {
        if (!shutdown.IsCancellationRequested)
        {
            shutdown.Cancel();
            client.Dispose();
        }
    }

    /// <summary>The size limits of answers; read when a request starts.</summary>
    public HttpLimits Limits { get; set; } = new();

    internal WebRequest Send(string method, string url, Func<Uri, HttpRequestMessage> build, Func<byte[], object>? transform = null, Action<WebRequest, object?>? attach = null, bool large = false, Action<byte[]>? whole = null)
    {
        var request = new WebRequest(method, url);
        Interlocked.Increment(ref sentCount);
        Interlocked.Increment(ref inFlight);
        try
        {
            RequestSent?.Invoke(request);
        }
        catch (Exception ex)
        {
            scene.Log.Error($"Request observer failed: {ex.Message}");
        }

        // On the thread pool from the start: under the scene's frame context an await would bring the transfer (and the
        // picture decoding after it) back onto the main thread.
        var limit = large ? Limits.BundleBytes : Limits.AnswerBytes;
        _ = Task.Run(() => RunAsync(request, build, transform, attach, whole, limit));
        return request;
    }

    private async Task RunAsync(WebRequest request, Func<Uri, HttpRequestMessage> build, Func<byte[], object>? transform, Action<WebRequest, object?>? attach, Action<byte[]>? whole, long limit)
    {
        var code = 0;
        byte[]? body = null;
        string? charset = null;
        string? error = null;
        object? product = null;
        try
        {
            await Task.Yield();
            if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri))
            {
                error = $"Invalid address: {request.Url}";
            }
            else if (uri.IsFile && request.Method == "GET")
            {
                (code, body, error) = await ReadFileAsync(uri, limit).ConfigureAwait(false);
            }
            else if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            {
                error = $"Unsupported address: {request.Url}";
            }
            else if (WireAddress.Create(request.Url) is not { } wire)
            {
                error = $"Invalid address: {request.Url}";
            }
            else
            {
                using var message = build(wire);
                using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, shutdown.Token).ConfigureAwait(false);
                code = (int)response.StatusCode;
                charset = response.Content.Headers.ContentType?.CharSet;
                var announced = response.Content.Headers.ContentLength;
                if (!response.IsSuccessStatusCode)
                {
                    error = $"HTTP/{response.Version.ToString(2)} {code} {response.ReasonPhrase}".TrimEnd();

                    // An error page is kept for the log, but only as much of it as the answer limit allows.
                    (body, _) = await ReadBodyAsync(response, announced, Math.Min(limit, Limits.AnswerBytes)).ConfigureAwait(false);
                }
                else
                {
                    request.ReportLength(announced);
                    (body, error) = await ReadBodyAsync(response, announced, limit, request, spillUnannounced: whole is not null || limit > Limits.AnswerBytes).ConfigureAwait(false);
                }
            }

            if (error is null && whole is not null)
            {
                whole(body ?? []);
            }

            if (error is null && transform is not null)
            {
                await TransformGate.WaitAsync(shutdown.Token).ConfigureAwait(false);
                try
                {
                    product = transform(body ?? []);
                }
                finally
                {
                    TransformGate.Release();
                }
            }
        }
        catch (OperationCanceledException) when (shutdown.IsCancellationRequested)
        {
            error = "Request aborted";
        }
        catch (TaskCanceledException ex)
        {
            error = ex.InnerException is TimeoutException ? "Request timeout" : "Request aborted";
        }
        catch (HttpRequestException ex)
        {
            error = ex.HttpRequestError switch
            {
                HttpRequestError.ConnectionError => $"Cannot connect to destination host ({ex.Message})",
                HttpRequestError.NameResolutionError => $"Cannot resolve destination host ({ex.Message})",
                _ => ex.Message,
            };
        }
        catch (ObjectDisposedException)
        {
            error = "Request aborted";
        }
        catch (Exception ex)
        {
            // A bad answer (undecodable picture, broken stream) or a bad request; never thrown to anybody.
            error = ex.Message;
        }

        scene.Post(() =>
        {
            if (error is null)
            {
                attach?.Invoke(request, product);
            }

            try
            {
                request.Complete(code, body, charset, error, scene.Log);
            }
            finally
            {
                Interlocked.Decrement(ref inFlight);
            }
        });
    }

    /// <summary>
    /// Reads the body into memory, failing as soon as it passes <paramref name="limit"/> (before reading anything when
    /// the announced length already does) or when it ends short of the announced length.
    /// </summary>
    /// <param name="spillUnannounced">
    /// A body of unknown length goes to a temp file first and is read back only once it ended within the limit: an
    /// endless answer then fills a bounded file, not the memory, on its way to the limit.
    /// </param>
    private async Task<(byte[]? Body, string? Error)> ReadBodyAsync(HttpResponseMessage response, long? announced, long limit, WebRequest? progress = null, bool spillUnannounced = false)
    {
        if (announced > limit)
        {
            return (null, TooLarge(limit, announced));
        }

        await using var source = await response.Content.ReadAsStreamAsync(shutdown.Token).ConfigureAwait(false);
        if (announced is > 0 and <= int.MaxValue && announced <= Array.MaxLength)
        {
            // The announced length is within the limit: one array of that size, filled in place.
            return await ReadAnnouncedAsync(source, new byte[announced.Value], progress).ConfigureAwait(false);
        }

        if (spillUnannounced && announced is null)
        {
            return await SpillAsync(source, limit, progress).ConfigureAwait(false);
        }

        using var memory = new MemoryStream();
        var (_, problem) = await CopyBoundedAsync(source, memory, announced, limit, progress).ConfigureAwait(false);
        return problem is null ? (memory.ToArray(), null) : (null, problem);
    }

    private async Task<(byte[]? Body, string? Error)> SpillAsync(Stream source, long limit, WebRequest? progress)
    {
        var spill = Storage.StrayDownloads.NewPath(Path.GetTempPath());
        try
        {
            await using (var file = new FileStream(spill, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true))
            {
                var (_, problem) = await CopyBoundedAsync(source, file, announced: null, limit, progress).ConfigureAwait(false);
                if (problem is not null)
                {
                    return (null, problem);
                }
            }

            return (await File.ReadAllBytesAsync(spill, shutdown.Token).ConfigureAwait(false), null);
        }
        finally
        {
            try
            {
                File.Delete(spill);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private async Task<(byte[]? Body, string? Error)> ReadAnnouncedAsync(Stream source, byte[] body, WebRequest? progress)
    {
        var total = 0;
        while (total < body.Length)
        {
            int read;
            try
            {
                read = await source.ReadAsync(body.AsMemory(total), shutdown.Token).ConfigureAwait(false);
            }
            catch (HttpIOException ex) when (ex.HttpRequestError == HttpRequestError.ResponseEnded)
            {
                return (null, CutShort(total, body.Length));
            }

            if (read == 0)
            {
                return (null, CutShort(total, body.Length));
            }

            total += read;
            progress?.ReportReceived(total);
        }

        return (body, null);
    }

    private async Task<(long Length, string? Problem)> CopyBoundedAsync(Stream source, Stream target, long? announced, long limit, WebRequest? progress)
    {
        var buffer = new byte[1 << 16];
        long total = 0;
        while (true)
        {
            int read;
            try
            {
                read = await source.ReadAsync(buffer, shutdown.Token).ConfigureAwait(false);
            }
            catch (HttpIOException ex) when (ex.HttpRequestError == HttpRequestError.ResponseEnded)
            {
                return (total, CutShort(total, announced));
            }

            if (read == 0)
            {
                break;
            }

            total += read;
            if (total > limit)
            {
                return (total, TooLarge(limit, announced: null));
            }

            await target.WriteAsync(buffer.AsMemory(0, read), shutdown.Token).ConfigureAwait(false);
            progress?.ReportReceived(total);
        }

        return announced is { } expected && total != expected ? (total, CutShort(total, announced)) : (total, null);
    }

    private static string TooLarge(long limit, long? announced) => announced is { } length
        ? $"Answer too large: {length} bytes announced, the limit is {limit} bytes"
        : $"Answer too large: more than the limit of {limit} bytes";

    private static string CutShort(long received, long? announced) => announced is { } length
        ? $"Answer cut short: {received} of {length} bytes"
        : $"Answer cut short after {received} bytes";

    private static async Task<(int Code, byte[]? Body, string? Error)> ReadFileAsync(Uri uri, long limit)
    {
        try
        {
            var length = new FileInfo(uri.LocalPath).Length;
            if (length > limit)
            {
                return (0, null, TooLarge(limit, length));
            }

            return (200, await File.ReadAllBytesAsync(uri.LocalPath).ConfigureAwait(false), null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (0, null, $"Cannot read {uri.LocalPath}: {ex.Message}");
        }
    }

    private static Texture2D DecodePicture(byte[] bytes, string url)
    {
        try
        {
            return ImageDecoder.DecodeTexture(bytes, url);
        }
        catch (ImageDecodeException ex)
        {
            throw new InvalidDataException($"Cannot decode picture ({bytes.Length} bytes): {ex.Message}", ex);
        }
    }

    private static string Quote(string value) => "\"" + value.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";
}
