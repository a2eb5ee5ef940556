using System.Collections.Concurrent;
using System.Net;

namespace Zorv.Viewer.Tests.Models.Support;

/// <summary>
/// An HTTP transport whose answers a test gives: a fixed answer per address, or an answer held back until the test
/// releases it, so that the order in which two answers arrive is the test's choice. Records every address asked for.
/// </summary>
internal sealed class ScriptedServer : HttpMessageHandler
{
    public const string Base = "http://scripted.test/zorv_viewer";

    private readonly ConcurrentDictionary<string, Func<HttpResponseMessage>> answers = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource> gates = new();

    public ConcurrentQueue<string> Asked { get; } = new();

    /// <summary>Answers GET/POST of <paramref name="path"/> (below <see cref="Base"/>) with <paramref name="body"/>.</summary>
    public ScriptedServer Answer(string path, string body, HttpStatusCode status = HttpStatusCode.OK)
    {
        answers[Base + path] = () => new HttpResponseMessage(status) { Content = new StringContent(body) };
        return this;
    }

    public ScriptedServer Answer(string path, byte[] body)
    {
        answers[Base + path] = () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body) };
        return this;
    }

    /// <summary>Holds the answer of <paramref name="path"/> back until <see cref="Release"/>.</summary>
    public ScriptedServer Hold(string path)
    {
        gates[Base + path] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return this;
    }

    public void Release(string path) => gates[Base + path].TrySetResult();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var url = request.RequestUri!.OriginalString;
        Asked.Enqueue(url);
        if (gates.TryGetValue(url, out var gate))
        {
            await gate.Task.WaitAsync(cancellationToken);
        }

        return answers.TryGetValue(url, out var answer)
            ? answer()
            : new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new StringContent("not found") };
    }
}
