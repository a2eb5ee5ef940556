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
/// </remarks>
public sealed class HttpService : IDisposable
{
    private readonly Scene scene;
    private readonly HttpClient client;
    private readonly CancellationTokenSource shutdown = new();
    private int sentCount;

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

    /// <summary>Raised on the calling (main) thread for every request as it is sent, cache loads excluded.</summary>
    public event Action<WebRequest>? RequestSent;

    /// <summary>How many requests were sent so far.</summary>
    public int SentCount => Volatile.Read(ref sentCount);

    /// <summary>GET <paramref name="url"/>; the answer's text is in <see cref="WebRequest.Text"/>.</summary>
    public WebRequest Get(string url) => Send("GET", url, () => new HttpRequestMessage(HttpMethod.Get, url));

    /// <summary>POST a form of text fields (application/x-www-form-urlencoded), in the order given.</summary>
    public WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var copy = fields.ToArray();
        return Send("POST", url, () => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(copy) });
    }

    /// <summary>POST a form of text fields, given as name-value pairs.</summary>
    public WebRequest PostForm(string url, params (string Name, string Value)[] fields) =>
        PostForm(url, fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));

    /// <summary>POST a multipart form holding one file field.</summary>
    public WebRequest PostMultipart(string url, string fieldName, string fileName, string contentType, byte[] bytes)
    {
        var copy = bytes.ToArray();
        return Send("POST", url, () =>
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
            return new HttpRequestMessage(HttpMethod.Post, url) { Content = form };
        });
    }

    /// <summary>
    /// GET a picture (JPEG or PNG) into <see cref="WebRequest.Texture"/>. The decoding runs off the main thread; bytes
    /// that are not a picture make the request fail with an error.
    /// </summary>
    public WebRequest GetTexture(string url) => Send(
        "GET",
        url,
        () => new HttpRequestMessage(HttpMethod.Get, url),
        transform: bytes => DecodePicture(bytes, url),
        attach: (request, texture) => request.Texture = (Texture2D?)texture);

    /// <summary>Cancels every request still running; they complete with an error. Later requests fail at once.</summary>
    public void Dispose()
    {
        if (!shutdown.IsCancellationRequested)
        {
            shutdown.Cancel();
            client.Dispose();
        }
    }

    internal WebRequest Send(string method, string url, Func<HttpRequestMessage> build, Func<byte[], object>? transform = null, Action<WebRequest, object?>? attach = null)
    {
        var request = new WebRequest(method, url);
        Interlocked.Increment(ref sentCount);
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
        _ = Task.Run(() => RunAsync(request, build, transform, attach));
        return request;
    }

    private async Task RunAsync(WebRequest request, Func<HttpRequestMessage> build, Func<byte[], object>? transform, Action<WebRequest, object?>? attach)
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
                (code, body, error) = await ReadFileAsync(uri).ConfigureAwait(false);
            }
            else if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            {
                error = $"Unsupported address: {request.Url}";
            }
            else
            {
                using var message = build();
                using var response = await client.SendAsync(message, HttpCompletionOption.ResponseContentRead, shutdown.Token).ConfigureAwait(false);
                code = (int)response.StatusCode;
                body = await response.Content.ReadAsByteArrayAsync(shutdown.Token).ConfigureAwait(false);
                charset = response.Content.Headers.ContentType?.CharSet;
                if (!response.IsSuccessStatusCode)
                {
                    error = $"HTTP/{response.Version.ToString(2)} {code} {response.ReasonPhrase}".TrimEnd();
                }
            }

            if (error is null && transform is not null)
            {
                product = transform(body ?? []);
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

            request.Complete(code, body, charset, error, scene.Log);
        });
    }

    private static async Task<(int Code, byte[]? Body, string? Error)> ReadFileAsync(Uri uri)
    {
        try
        {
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
