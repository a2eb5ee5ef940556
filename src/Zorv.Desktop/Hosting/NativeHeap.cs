using System.Runtime.InteropServices;

namespace Zorv.Desktop.Hosting;

/// <summary>The C heap's settings for this program (glibc's allocator; elsewhere nothing is changed).</summary>
/// <remarks>
/// The picture decoder takes its working buffers from the C heap on the pool's threads, each of which gets an arena of
/// its own, and a software GL driver keeps every texture there: blocks of a few MiB that come and go with each model.
/// glibc maps such blocks apart and unmaps them on free, until the first one is freed: from then on it raises its
/// threshold to that size and serves them from the arenas, where the holes a released model leaves are not handed
/// back. Over 40 switches between two models that grew the arenas' free space from 30 to over 110 MiB (the memory in
/// use stayed flat) and the working set by 0.7 MiB per switch; with the threshold kept, the free space stays near 25 MiB.
/// </remarks>
public static class NativeHeap
{
    /// <summary>glibc's default threshold: blocks from this size up are mapped apart.</summary>
    public const int LargeBlockBytes = 128 * 1024;

    /// <summary>glibc's <c>M_MMAP_THRESHOLD</c> option of <c>mallopt</c>.</summary>
    private const int MmapThreshold = -3;

    /// <summary>The environment variable through which glibc takes the threshold itself.</summary>
    private const string ThresholdVariable = "MALLOC_MMAP_THRESHOLD_";

    /// <summary>
    /// Keeps large blocks mapped apart, so that freeing one returns its memory to the system at once (setting the
    /// threshold turns glibc's raising of it off). A threshold given in the environment is left as it is.
    /// </summary>
    /// <returns>True when the setting was made.</returns>
    public static bool KeepLargeBlocksApart()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(ThresholdVariable) is { Length: > 0 })
        {
            return false;
        }

        try
        {
            return MallOpt(MmapThreshold, LargeBlockBytes) == 1;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl) has no such option.
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int option, int value);
}
