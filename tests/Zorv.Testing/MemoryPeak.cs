namespace Zorv.Testing;

/// <summary>
/// Samples the managed heap on a thread of its own while a test runs and keeps the highest value above the heap at the
/// start. Other tests of the process run alongside, so bounds asserted on it must be generous.
/// </summary>
public sealed class MemoryPeak : IDisposable
{
    private readonly long baseline = GC.GetTotalMemory(forceFullCollection: true);
    private readonly Thread sampler;
    private volatile bool stopped;
    private long peak;

    public MemoryPeak()
    {
        sampler = new Thread(() =>
        {
            using var pause = new ManualResetEventSlim();
            while (!stopped)
            {
                var now = GC.GetTotalMemory(forceFullCollection: false);
                if (now > Interlocked.Read(ref peak))
                {
                    Interlocked.Exchange(ref peak, now);
                }

                pause.Wait(2);
            }
        })
        {
            IsBackground = true,
            Name = "memory peak",
        };
        sampler.Start();
    }

    /// <summary>The highest heap seen so far above the heap at the start, in MiB.</summary>
    public double PeakMiB => Math.Max(0, Interlocked.Read(ref peak) - baseline) / (1024.0 * 1024.0);

    public void Dispose()
    {
        stopped = true;
        sampler.Join();
    }
}
