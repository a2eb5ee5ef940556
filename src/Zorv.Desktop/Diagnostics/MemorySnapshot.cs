using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Zorv.Desktop.Diagnostics;

/// <summary>
/// Where the process's memory is at one moment: the working set, the managed heap (live objects and what the collector
/// holds from the system), the C allocator's heap (in use, and free but kept) and the GPU objects the host keeps.
/// </summary>
/// <remarks>
/// The C allocator's figures come from glibc's <c>mallinfo2</c> and are −1 elsewhere; they cover every arena, so the
/// driver's own copies of textures and buffers (a software rasterizer keeps them in main memory) show up there.
/// </remarks>
public readonly record struct MemorySnapshot(
    double WorkingSetMiB,
    double ManagedMiB,
    double ManagedCommittedMiB,
    double NativeInUseMiB,
    double NativeFreeMiB,
    int GpuTextures,
    int GpuMeshes)
{
    private const double MiB = 1048576.0;

    /// <summary>Takes a snapshot; <paramref name="gpuObjects"/> gives the live GPU textures and meshes, when known.</summary>
    public static MemorySnapshot Take(Func<(int Textures, int Meshes)>? gpuObjects = null)
    {
        using var process = Process.GetCurrentProcess();
        var (inUse, free) = NativeHeap();
        var gpu = gpuObjects?.Invoke() ?? (-1, -1);
        return new MemorySnapshot(
            process.WorkingSet64 / MiB,
            GC.GetTotalMemory(false) / MiB,
            GC.GetGCMemoryInfo().TotalCommittedBytes / MiB,
            inUse,
            free,
            gpu.Textures,
            gpu.Meshes);
    }

    /// <summary>The fields after the frame and time of an <c>M</c> line of the frame-time file.</summary>
    public string ToLineFields() => string.Create(
        CultureInfo.InvariantCulture,
        $"{WorkingSetMiB:0.0} {ManagedMiB:0.0} {ManagedCommittedMiB:0.0} {NativeInUseMiB:0.0} {NativeFreeMiB:0.0} {GpuTextures} {GpuMeshes}");

    private static (double InUse, double Free) NativeHeap()
    {
        if (!OperatingSystem.IsLinux())
        {
            return (-1, -1);
        }

        try
        {
            var info = MallInfo2();

            // Small and large chunks in use, plus the blocks the allocator mapped on its own; free space kept in arenas.
            return ((info.Uordblks + info.Hblkhd) / MiB, info.Fordblks / MiB);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl) has no such call.
            return (-1, -1);
        }
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallocInfo MallInfo2();

    [StructLayout(LayoutKind.Sequential)]
    private readonly struct MallocInfo
    {
        public readonly nuint Arena;
        public readonly nuint Ordblks;
        public readonly nuint Smblks;
        public readonly nuint Hblks;
        public readonly nuint Hblkhd;
        public readonly nuint Usmblks;
        public readonly nuint Fsmblks;
        public readonly nuint Uordblks;
        public readonly nuint Fordblks;
        public readonly nuint Keepcost;
    }
}
