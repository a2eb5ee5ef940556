using System.Diagnostics;

namespace Zorv.Bench.RealProgram;

/// <summary>The X display the real program runs on: DISPLAY when set, otherwise a private Xvfb at 1280x800x24.</summary>
public sealed class BenchDisplay : IDisposable
{
    private readonly Process? server;

    private BenchDisplay(string? name, Process? server, string? problem)
    {
        Name = name;
        this.server = server;
        Problem = problem;
    }

    /// <summary>The DISPLAY value, or null (see <see cref="Problem"/>).</summary>
    public string? Name { get; }

    public string? Problem { get; }

    public static BenchDisplay Open()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } existing)
        {
            return new BenchDisplay(existing, null, null);
        }

        for (var n = 1200 + (Environment.ProcessId % 300); n < 1520; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }

            Process? xvfb;
            try
            {
                // Its output goes nowhere rather than into a pipe: a server that cannot write stops taking clients.
                xvfb = Process.Start(new ProcessStartInfo("/bin/sh", ["-c", $"exec Xvfb :{n} -screen 0 1280x800x24 -nolisten tcp >/dev/null 2>&1"])
                {
                    UseShellExecute = false,
                });
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return new BenchDisplay(null, null, "no DISPLAY and no shell to start Xvfb");
            }

            if (xvfb is null)
            {
                continue;
            }

            SpinWait.SpinUntil(() => xvfb.HasExited || File.Exists($"/tmp/.X11-unix/X{n}"), TimeSpan.FromSeconds(10));
            if (!xvfb.HasExited)
            {
                return new BenchDisplay($":{n}", xvfb, null);
            }

            if (xvfb.ExitCode == 127)
            {
                xvfb.Dispose();
                return new BenchDisplay(null, null, "no DISPLAY and no Xvfb (apt-get install -y xvfb libgl1-mesa-dri libglx-mesa0)");
            }

            xvfb.Dispose();
        }

        return new BenchDisplay(null, null, "Xvfb did not start on any display number tried");
    }

    /// <summary>True while the display can still be used: an outside DISPLAY, or our Xvfb running with its socket.</summary>
    public bool IsAlive => server is null ? Name is not null : !server.HasExited && File.Exists($"/tmp/.X11-unix/X{Name![1..]}");

    /// <summary>This display while it lives, otherwise a new one (a display can be lost to the machine's other work).</summary>
    public BenchDisplay EnsureAlive()
    {
        if (IsAlive)
        {
            return this;
        }

        Dispose();
        return Open();
    }

    public void Dispose()
    {
        if (server is { HasExited: false })
        {
            server.Kill();
            server.WaitForExit(5000);
        }

        server?.Dispose();
    }
}
