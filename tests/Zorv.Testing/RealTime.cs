using Zorv.Engine.Testing;

namespace Zorv.Testing;

/// <summary>
/// Steps a headless host on the calling thread, with real time between frames, until a condition holds: for tests
/// that wait on real threads (HTTP, files, child processes) without a screen. <see cref="HeadlessScreen.Until"/> is
/// the same wait for a screen, failing with its log.
/// </summary>
public static class RealTime
{
    public static bool StepUntil(HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        using var pause = new ManualResetEventSlim();
        var deadline = Environment.TickCount64 + (long)(seconds * 1000);
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
            {
                return false;
            }

            host.Step();
            pause.Wait(2);
        }

        return true;
    }

    /// <summary>Waits (without stepping any scene) until the condition holds.</summary>
    public static bool WaitFor(Func<bool> condition, double seconds = 10)
    {
        using var pause = new ManualResetEventSlim();
        var deadline = Environment.TickCount64 + (long)(seconds * 1000);
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
            {
                return false;
            }

            pause.Wait(2);
        }

        return true;
    }
}
