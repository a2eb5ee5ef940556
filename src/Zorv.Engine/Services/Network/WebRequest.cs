using System.Text;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.Routines;

namespace Zorv.Engine.Services.Network;

/// <summary>
/// One HTTP request made through <see cref="HttpService"/> and its answer. A routine waits for it with
/// <c>yield return request;</c>; afterwards <see cref="Error"/> is null on success, and <see cref="Text"/>,
/// <see cref="Bytes"/> and <see cref="ResponseCode"/> hold the answer.
/// </summary>
/// <remarks>
/// The request runs on the thread pool, but its result is handed over on the main thread at the start of a frame, so a
/// component never sees it change in the middle of a frame. A request nobody waits for is fine: it never throws and its
/// failure goes unnoticed.
/// </remarks>
public sealed class WebRequest : IYieldInstruction
{
    private byte[] bytes = [];
    private string? text;
    private Encoding encoding = Encoding.UTF8;

    internal WebRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    private long received;
    private long announced = -1;

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    /// <summary>
    /// How much of the answer's body has arrived, 0 … 1, while the server announced its length; null without a length.
    /// </summary>
    /// <remarks>Any thread: the transfer updates it as it reads.</remarks>
    public float? Progress
    {
        get
        {
            var length = Interlocked.Read(ref announced);
            return length > 0 ? (float)Math.Clamp((double)Interlocked.Read(ref received) / length, 0, 1) : null;
        }
    }

    internal void ReportLength(long? length) => Interlocked.Exchange(ref announced, length ?? -1);

    internal void ReportReceived(long total) => Interlocked.Exchange(ref received, total);

    public string Url { get; }

    /// <summary>True once the answer (or the failure) has arrived. Changes only at the start of a frame.</summary>
    public bool IsDone { get; private set; }

    /// <summary>
    /// Null while running and on success. On failure a short text: the transport error (no connection, refused,
    /// aborted, bad address) or, for an answer outside 200-299, the status line such as "HTTP/1.1 404 Not Found".
    /// </summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status code of the answer; 0 when no answer arrived.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The answer body (also kept for an error status); empty until done.</summary>
    public byte[] Bytes => bytes;

    /// <summary>The decoded picture of a <see cref="HttpService.GetTexture"/> request; null otherwise or on failure.</summary>
    public Texture2D? Texture { get; internal set; }

    /// <summary>The answer body as text (the charset the server names, UTF-8 otherwise); "" until done.</summary>
    public string Text => text ??= DecodeText();

    /// <summary>Raised on the main thread when the request is done (success or failure).</summary>
    public event Action<WebRequest>? Completed;

    bool IYieldInstruction.KeepWaiting => !IsDone;

    public override string ToString() => $"{Method} {Url}";

    /// <summary>Completes the request; runs on the main thread only.</summary>
    internal void Complete(int responseCode, byte[]? body, string? charset, string? error, Log? log = null)
    {
        ResponseCode = responseCode;
        bytes = body ?? [];
        encoding = EncodingFor(charset, out var unknown);
        if (unknown)
        {
            log?.Warn($"Unknown charset \"{charset}\" in the answer of {Url}; read as UTF-8");
        }

        text = null;
        Error = error;
        IsDone = true;
        Completed?.Invoke(this);
    }

    /// <summary>Completes this request with the answer of <paramref name="transfer"/> (a queued request and its real transfer).</summary>
    internal void CompleteFrom(WebRequest transfer)
    {
        Texture = transfer.Texture;
        ResponseCode = transfer.ResponseCode;
        bytes = transfer.bytes;
        encoding = transfer.encoding;
        text = null;
        Error = transfer.Error;
        IsDone = true;
        Completed?.Invoke(this);
    }

    private string DecodeText()
    {
        var span = bytes.AsSpan();
        var preamble = encoding.Preamble;
        if (preamble.Length > 0 && span.StartsWith(preamble))
        {
            span = span[preamble.Length..];
        }

        return encoding.GetString(span);
    }

    /// <summary>The encoding a charset names; UTF-8 for none, and for one .NET does not know or refuses (utf-7).</summary>
    internal static Encoding EncodingFor(string? charset, out bool unknown)
    {
        unknown = false;
        if (string.IsNullOrWhiteSpace(charset))
        {
            return Encoding.UTF8;
        }

        try
        {
            var named = Encoding.GetEncoding(charset.Trim('"', '\'', ' '));
            // UTF-7 decodes '+' runs into other characters (a smuggling road) and is refused on some runtimes only.
            if (named.CodePage == 65000)
            {
                unknown = true;
                return Encoding.UTF8;
            }

            return named;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException)
        {
            // A charset nobody can decode must not leave the request unfinished: the answer is read as UTF-8.
            unknown = true;
            return Encoding.UTF8;
        }
    }
}
