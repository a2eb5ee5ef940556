/*
 * Checks the share of a download that a request reports while its body is still arriving, with a
 * real HttpService talking to a local raw HTTP server. One test holds the answer back after a
 * quarter of the body, so the share can be read at a known point and again at the end; the other
 * expects no share at all. Finishing a request takes frames stepped on the host, whereas the share
 * is expected to move without them.
 */
using System.Text;
using Zorv.Engine.Services.Network;
using Zorv.Engine.Testing;
using Zorv.Testing;

namespace Zorv.Engine.Tests.Services.Network;

/// <summary>How much of an answer has arrived, for the loading overlay's percentage.</summary>
public sealed class DownloadProgressTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly HttpService http;
    private readonly TempFolder folder = new("zorv-progress-");

    public DownloadProgressTests()
    {
        http = new HttpService(host.Scene);
    }

    [Fact]
    public async Task A_download_with_a_length_reports_its_share_as_it_arrives()
    {
        var body = new byte[256 * 1024];
        // Keeps the server from sending the last three quarters until the checks on the partial
        // share are through.
        var go = new TaskCompletionSource();
        using var server = new RawHttpServer(_ => async (stream, stop) =>
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), stop);
            await stream.WriteAsync(body.AsMemory(0, body.Length / 4), stop);
            await stream.FlushAsync(stop);
            await go.Task.WaitAsync(stop);
            await stream.WriteAsync(body.AsMemory(body.Length / 4), stop);
        });

        var request = http.GetBundle(server.BaseAddress + "/model.zorvm");
        Assert.True(RealTime.WaitFor(() => request.Progress >= 0.25f));
        // 65536 of 262144 bytes is 0.25, which a float holds exactly, so the range can be a single
        // value.
        Assert.InRange(request.Progress!.Value, 0.25f, 0.25f);
        Assert.False(request.IsDone);

        go.SetResult();
        Assert.True(await host.StepUntilAsync(() => request.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Null(request.Error);
        Assert.Equal(1f, request.Progress);
    }

    [Fact]
    public async Task A_download_without_a_length_reports_no_share()
    {
        using var server = new RawHttpServer(_ => RawHttpServer.Endless("application/octet-stream", cap: 1 << 20));
        var request = http.GetBundle(server.BaseAddress + "/model.zorvm");
        Assert.True(await host.StepUntilAsync(() => request.IsDone, TimeSpan.FromSeconds(10)));
        // Stays null even after the request is done, where a download with a known length reports
        // 1.
        Assert.Null(request.Progress);
    }

    public void Dispose()
    {
        http.Dispose();
        folder.Dispose();
    }
}
