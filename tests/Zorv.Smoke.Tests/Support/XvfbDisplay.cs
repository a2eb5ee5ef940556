using System.Diagnostics;

namespace Zorv.Smoke.Tests.Support;

/// <summary>
/// An X display for the desktop program: the one in DISPLAY when set, otherwise a private Xvfb server on a free display
/// number, 2560x1440x24 (room for every window size the tests use), stopped when the fixture is disposed. Shared by every smoke test through <see cref="DesktopCollection"/>.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private const string InstallHint = "apt-get install -y xvfb libgl1-mesa-dri libglx-mesa0 (or run .ci/run, which installs them)";
    private readonly Process? server;

    public XvfbDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }

        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            StartError = $"The smoke tests need an X display: DISPLAY is not set and Xvfb is not installed. Install it with: {InstallHint}";
            return;
        }

        // Two ranges of display numbers, the second far from the first, in case a neighbour's servers crowd the first.
        var first = 90 + (Environment.ProcessId % 100);
        var lastError = new System.Text.StringBuilder();
        var candidates = Enumerable.Range(first, 20).Concat(Enumerable.Range(400 + (Environment.ProcessId % 500), 20)).ToList();
        foreach (var n in candidates)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }

            // -noreset: by default the server resets when its last client leaves, and a program connecting during the
            // reset (its display check has just closed, its window opens) is refused.
            var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 2560x1440x24 -nolisten tcp -noreset")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            var errors = new System.Text.StringBuilder();
            p.ErrorDataReceived += (_, e) =>
            {
                lock (errors)
                {
                    errors.AppendLine(e.Data);
                }
            };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();

            var socket = $"/tmp/.X11-unix/X{n}";
            SpinWait.SpinUntil(() => p.HasExited || File.Exists(socket), TimeSpan.FromSeconds(10));

            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                server = p;
                Display = $":{n}";
                return;
            }

            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }

            p.WaitForExit(2000);
            lock (errors)
            {
                lastError.Clear().Append(errors);
            }

            p.Dispose();
        }

        StartError = $"Xvfb ({xvfb}) did not start on any of the displays :{candidates[0]}..:{candidates[19]}, :{candidates[20]}..:{candidates[^1]}. Its last words:\n{lastError}";
    }

    /// <summary>The DISPLAY value for the program, or null when no display could be had (see <see cref="StartError"/>).</summary>
    public string? Display { get; }

    /// <summary>Why there is no display, in words a developer can act on.</summary>
    public string? StartError { get; }

    /// <summary>The display, or a failure that says how to get one.</summary>
    public string Require() => Display ?? throw new NoDisplayException(StartError!);

    public void Dispose()
    {
        if (server is { HasExited: false })
        {
            server.Kill(entireProcessTree: true);
            server.WaitForExit(5000);
        }

        server?.Dispose();
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}

/// <summary>
/// The machine cannot show the program. Every smoke test fails with this one line, without a stack trace: the trace
/// would only repeat the test's own name and bury the line that says what to install.
/// </summary>
public sealed class NoDisplayException(string message) : Exception(message)
{
    public override string? StackTrace => null;
}

/// <summary>One Xvfb for all smoke tests; they run one after the other (each program already uses several cores).</summary>
[CollectionDefinition(Name)]
public sealed class DesktopCollection : ICollectionFixture<XvfbDisplay>
{
    public const string Name = "Desktop program under Xvfb";
}
