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

    private int answered;

    /// <summary>How many answers have been given so far.</summary>
    public int Answered => Volatile.Read(ref answered);

    /// <summary>Steps <paramref name="screen"/> until <paramref name="answers"/> answers are out and a few frames have taken them in.</summary>
    public async Task Settle(ModelScreen screen, int answers)
    {
        await screen.Until(() => Answered >= answers, answers + " answers");
        for (var i = 0; i < 6; i++)
        {
            await Task.Delay(15);
            screen.Host.Step();
        }
    }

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

        Interlocked.Increment(ref answered);
        return answers.TryGetValue(url, out var answer)
            ? answer()
            : new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new StringContent("not found") };
    }
}
