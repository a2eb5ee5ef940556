using System.Collections.Concurrent;
using System.Net;

namespace Zorv.Testing;

/// <summary>
/// An HTTP transport whose answers a test gives, for answers the reference server never gives (broken JSON, pictures
/// that are not pictures, failures): a fixed answer per address, or one held back until the test releases it, so that
/// the order in which two answers arrive is the test's choice. Unknown addresses answer 404. Records every address asked for.
/// </summary>
public sealed class ScriptedHttp : HttpMessageHandler
{
    public const string Base = "http://scripted.test/zorv_viewer";

    private const string Origin = "http://scripted.test";

    private readonly ConcurrentDictionary<string, (HttpStatusCode Status, byte[] Body)> answers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TaskCompletionSource> gates = new(StringComparer.Ordinal);
    private int answered;

    public ConcurrentQueue<string> Asked { get; } = new();

    /// <summary>How many answers have been given so far.</summary>
    public int Answered => Volatile.Read(ref answered);

    /// <summary>Answers GET/POST of <paramref name="path"/> (path and query below <see cref="Base"/>) with <paramref name="body"/>.</summary>
    public ScriptedHttp Answer(string path, byte[] body, HttpStatusCode status = HttpStatusCode.OK)
    {
        answers[Base + path] = (status, body);
        return this;
    }

    public ScriptedHttp Answer(string path, string body, HttpStatusCode status = HttpStatusCode.OK) =>
        Answer(path, System.Text.Encoding.UTF8.GetBytes(body), status);

    /// <summary>Holds the answer of <paramref name="path"/> back until <see cref="Release"/>.</summary>
    public ScriptedHttp Hold(string path)
    {
        gates[Base + path] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return this;
    }

    public void Release(string path) => gates[Base + path].TrySetResult();

    /// <summary>Steps <paramref name="screen"/> until <paramref name="count"/> answers are out and a few frames have taken them in.</summary>
    public async Task Settle(HeadlessScreen screen, int count)
    {
        await screen.Until(() => Answered >= count, count + " answers");
        for (var i = 0; i < 6; i++)
        {
            await Task.Delay(15);
            screen.Host.Step();
        }
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var uri = request.RequestUri!;
        Asked.Enqueue(uri.OriginalString);

        // An address matches as the caller wrote it or in its escaped form, so a test may give either.
        var key = Known(uri.OriginalString) ?? Known(Origin + uri.PathAndQuery);
        if (key is not null && gates.TryGetValue(key, out var gate))
        {
            await gate.Task.WaitAsync(cancellationToken);
        }

        Interlocked.Increment(ref answered);
        var (status, body) = key is not null && answers.TryGetValue(key, out var answer)
            ? answer
            : (HttpStatusCode.NotFound, "not found"u8.ToArray());
        return new HttpResponseMessage(status) { Content = new ByteArrayContent(body), RequestMessage = request };
    }

    private string? Known(string url) => answers.ContainsKey(url) || gates.ContainsKey(url) ? url : null;
}
