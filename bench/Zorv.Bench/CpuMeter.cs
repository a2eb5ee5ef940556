using System.Globalization;

namespace Zorv.Bench;

/// <summary>
/// CPU time of processes from Linux's /proc/PID/stat (user plus system time, in clock ticks of 1/100 s), so a load run
/// can say how many cores each party kept busy. A group is a process and, optionally, its children (PostgreSQL's
/// postmaster and its backends). Reads nothing and answers 0 where /proc is missing.
/// </summary>
internal static class CpuMeter
{
    /// <summary>USER_HZ: the unit of /proc's times on every Linux architecture .NET runs on.</summary>
    private const double TicksPerSecond = 100;

    /// <summary>CPU seconds of <paramref name="pid"/>, plus those of its live children when asked.</summary>
    public static double Seconds(int pid, bool withChildren = false)
    {
        if (!OperatingSystem.IsLinux())
        {
            return 0;
        }

        var total = 0L;
        if (Read(pid) is { } own)
        {
            total += own.Ticks;
        }

        if (withChildren)
        {
            foreach (var child in Children(pid))
            {
                total += Read(child)?.Ticks ?? 0;
            }
        }

        return total / TicksPerSecond;
    }

    /// <summary>CPU seconds so far of <paramref name="pid"/>'s live threads named <paramref name="name"/>.</summary>
    public static double ThreadSeconds(int pid, string name) =>
        SumOverThreads(pid, task => File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n') == name ? ReadStat(Path.Combine(task, "stat"))?.Ticks ?? 0 : 0) / TicksPerSecond;

    /// <summary>
    /// Seconds so far that <paramref name="pid"/>'s live threads were ready to run but waited for a core
    /// (/proc/PID/task/TID/schedstat): a process that waits a lot with cores to spare shares them with other work.
    /// </summary>
    public static double RunQueueSeconds(int pid) => SumOverThreads(pid, task =>
    {
        var fields = File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ');
        return fields.Length > 1 && long.TryParse(fields[1], CultureInfo.InvariantCulture, out var waited) ? waited : 0;
    }) / 1e9;

    /// <summary>
    /// Context switches so far of <paramref name="pid"/>'s live threads (voluntary and not): how often its threads went
    /// to sleep or were put aside. Threads that ended are not counted, so compare it over a stretch of steady load.
    /// </summary>
    public static long Switches(int pid) => SumOverThreads(pid, task =>
    {
        var total = 0L;
        foreach (var line in File.ReadLines(Path.Combine(task, "status")))
        {
            if (line.StartsWith("voluntary_ctxt_switches:", StringComparison.Ordinal) || line.StartsWith("nonvoluntary_ctxt_switches:", StringComparison.Ordinal))
            {
                total += long.TryParse(line.AsSpan(line.IndexOf(':') + 1).Trim(), CultureInfo.InvariantCulture, out var n) ? n : 0;
            }
        }

        return total;
    });

    /// <summary>
    /// The sum of <paramref name="readThread"/> over <paramref name="pid"/>'s live threads (each a /proc/PID/task/TID
    /// folder); a thread that ends while being read counts 0, a process that is gone gives 0.
    /// </summary>
    private static long SumOverThreads(int pid, Func<string, long> readThread)
    {
        if (!OperatingSystem.IsLinux())
        {
            return 0;
        }

        var total = 0L;
        try
        {
            foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
            {
                try
                {
                    total += readThread(task);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The thread ended while being read.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }

        return total;
    }

    /// <summary>The live processes whose parent is <paramref name="pid"/>.</summary>
    public static List<int> Children(int pid)
    {
        var children = new List<int>();
        if (OperatingSystem.IsLinux())
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                if (int.TryParse(Path.GetFileName(dir), CultureInfo.InvariantCulture, out var child) && Read(child) is { } stat && stat.Parent == pid)
                {
                    children.Add(child);
                }
            }
        }

        return children;
    }

    private static (int Parent, long Ticks)? Read(int pid) => ReadStat($"/proc/{pid}/stat");

    private static (int Parent, long Ticks)? ReadStat(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        // "pid (comm) state ppid ... utime stime ...": comm may hold spaces and parentheses, so fields count from the last ')'.
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        return fields.Length > 12
            && int.TryParse(fields[1], CultureInfo.InvariantCulture, out var parent)
            && long.TryParse(fields[11], CultureInfo.InvariantCulture, out var user)
            && long.TryParse(fields[12], CultureInfo.InvariantCulture, out var system)
                ? (parent, user + system)
                : null;
    }
}
