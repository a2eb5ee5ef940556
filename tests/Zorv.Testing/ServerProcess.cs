using System.Collections.Concurrent;
using System.Diagnostics;

namespace Zorv.Testing;

/// <summary>
/// The stand-alone server program in a process of its own (the Zorv.Server.dll built beside the tests), listening on
/// a free loopback port. Settings go in as environment variables; disposing ends the process.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private const string Listening = "Now listening on: ";

    private readonly Process process;
    private readonly ConcurrentQueue<string> output = new();

    private ServerProcess(Process process, string root)
    {
        this.process = process;
        Root = root;
    }

    /// <summary>Scheme, host and port, e.g. "http://127.0.0.1:41234".</summary>
    public string Root { get; private set; }

    public string BaseAddress => Root + "/zorv_viewer";

    /// <summary>The server's process id (the launcher, if any, runs it in its own place).</summary>
    public int Id => process.Id;

    public string Url(string path) => BaseAddress + path;

    public string Output => string.Join('\n', output);

    /// <param name="settings">Configuration keys such as "Zorv:Database" and their values.</param>
    /// <param name="launcher">A program and its arguments that run the server, such as ["taskset", "-c", "0-1"]; none when empty.</param>
    public static async Task<ServerProcess> StartAsync(IReadOnlyDictionary<string, string> settings, IReadOnlyList<string>? launcher = null, TimeSpan? timeout = null)
    {
        var folder = AppContext.BaseDirectory;
        launcher ??= [];
        var start = new ProcessStartInfo(launcher.Count > 0 ? launcher[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        foreach (var arg in launcher.Skip(1).Concat(launcher.Count > 0 ? ["dotnet"] : []))
        {
            start.ArgumentList.Add(arg);
        }

        start.ArgumentList.Add(Path.Combine(folder, "Zorv.Server.dll"));
        start.ArgumentList.Add("--urls=http://127.0.0.1:0");
        start.Environment["DOTNET_ENVIRONMENT"] = "Production";
        start.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        foreach (var (key, value) in settings)
        {
            start.Environment[key.Replace(":", "__", StringComparison.Ordinal)] = value;
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("The server process did not start.");
        var server = new ServerProcess(process, "");
        var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Read(string? line)
        {
            if (line is null)
            {
                return;
            }

            server.output.Enqueue(line);
            var at = line.IndexOf(Listening, StringComparison.Ordinal);
            if (at >= 0)
            {
                address.TrySetResult(line[(at + Listening.Length)..].Trim());
            }
        }

        process.OutputDataReceived += (_, e) => Read(e.Data);
        process.ErrorDataReceived += (_, e) => Read(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _ = process.WaitForExitAsync().ContinueWith(_ => address.TrySetException(new InvalidOperationException("The server process ended: " + server.Output)), TaskScheduler.Default);

        try
        {
            server.Root = (await address.Task.WaitAsync(timeout ?? TimeSpan.FromSeconds(60))).TrimEnd('/');
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }

        return server;
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }

        process.Dispose();
    }
}
