using System.Diagnostics;
using Zorv.Engine.Core;

namespace Zorv.Desktop.Raylib;

/// <summary>
/// Starts a background collection of the managed heap once a released model's GPU copies are freed: its pictures,
/// parsed data and bundle bytes are garbage then, tens of MiB of large arrays.
/// </summary>
/// <remarks>
/// Left to itself the collector let that garbage pile up over the switches, since the frames never ask for a blocking
/// full collection: over 40 switches between two models its committed memory went from 80 to 286 MiB while the live
/// objects stayed near 50 MiB. Called on the GL thread; the collection is started from the thread pool and runs
/// alongside the frames. At most one starts per <see cref="MinimumInterval"/>; requests in between (a burst of swatch
/// releases) are folded into one at its end.
/// </remarks>
public sealed class FreedMemoryReturn
{
    /// <summary>Least time between two collections.</summary>
    public static readonly TimeSpan MinimumInterval = TimeSpan.FromSeconds(1);

    private readonly Log log;
    private readonly Lock gate = new();
    private bool running;
    private bool again;

    public FreedMemoryReturn(Log log)
    {
        this.log = log;
    }

    /// <summary>Asks for a collection; it starts on the thread pool.</summary>
    public void Request()
    {
        lock (gate)
        {
            if (running)
            {
                again = true;
                return;
            }

            running = true;
        }

        _ = Task.Run(RunAsync);
    }

    private async Task RunAsync()
    {
        while (true)
        {
            var started = Stopwatch.GetTimestamp();

            // Background (concurrent) collection: the frames go on while it marks and sweeps.
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
            log.Info($"Freed memory returned: background collection started in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms");
            await Task.Delay(MinimumInterval).ConfigureAwait(false);
            lock (gate)
            {
                if (!again)
                {
                    running = false;
                    return;
                }

                again = false;
            }
        }
    }
}
