using System.Diagnostics;

namespace Zorv.Smoke.Tests.Support;

/// <summary>
/// An X display for the desktop program: the one in DISPLAY when set, otherwise a private Xvfb server on a display number it
/// picks itself, 2560x1440x24 (room for every window size the tests use), stopped when the fixture is disposed. Shared by every smoke test through <see cref="DesktopCollection"/>.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private const string InstallHint = "apt-get install -y xvfb libgl1-mesa-dri libglx-mesa0 (or run .ci/run, which installs them)";
    private readonly Process? server;

    public XvfbDisplay()
        : this(useExisting: true, extraArguments: string.Empty)
    {
    }

    private XvfbDisplay(bool useExisting, string extraArguments)
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (useExisting && !string.IsNullOrEmpty(existing))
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

        // Xvfb picks a free display number itself (its lock file is taken atomically) and writes it to the descriptor
        // given by -displayfd once it accepts connections. Choosing the number here raced with other test runs on the
        // same machine: a second server on a taken number exits, its neighbour's socket looked like ours, and the
        // display went away when the neighbour's run ended.
        // -noreset: by default the server resets when its last client leaves, and a program connecting during the reset
        // (its display check has just closed, its window opens) is refused.
        var p = Process.Start(new ProcessStartInfo(xvfb, $"-displayfd 1 -screen 0 2560x1440x24 -nolisten tcp -noreset {extraArguments}")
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
        string? reported = null;
        using var ready = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null && reported is null)
            {
                reported = e.Data.Trim();
                ready.Set();
            }
        };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        if (ready.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(reported, out var number))
        {
            server = p;
            Display = $":{number}";
            return;
        }

        if (!p.HasExited)
        {
            p.Kill(entireProcessTree: true);
        }

        p.WaitForExit(2000);
        lock (errors)
        {
            StartError = $"Xvfb ({xvfb}) did not report a display within 20 s. Its last words:\n{errors}";
        }

        p.Dispose();
    }

    /// <summary>A private X server without the GLX extension: the display answers, OpenGL windows are refused.</summary>
    public static XvfbDisplay WithoutOpenGl() => new(useExisting: false, extraArguments: "-extension GLX");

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
