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
        ReadThreads(pid, task => File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n') == name ? ReadStat(Path.Combine(task, "stat"))?.Ticks ?? 0 : 0).Total / TicksPerSecond;

    /// <summary>
    /// Nanoseconds so far that each of <paramref name="pid"/>'s live threads was ready to run but waited for a core
    /// (/proc/PID/task/TID/schedstat): a process that waits a lot with cores to spare shares them with other work.
    /// </summary>
    public static ThreadReadings RunQueueNanoseconds(int pid) => ReadThreads(pid, task =>
    {
        var fields = File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ');
        return fields.Length > 1 && long.TryParse(fields[1], CultureInfo.InvariantCulture, out var waited) ? waited : 0;
    });

    /// <summary>
    /// Context switches so far of each of <paramref name="pid"/>'s live threads (voluntary and not): how often its
    /// threads went to sleep or were put aside.
    /// </summary>
    public static ThreadReadings Switches(int pid) => ReadThreads(pid, task =>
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
    /// <paramref name="readThread"/> of each of <paramref name="pid"/>'s live threads (each a /proc/PID/task/TID
    /// folder); a thread that ends while being read is left out, a process that is gone gives none.
    /// </summary>
    private static ThreadReadings ReadThreads(int pid, Func<string, long> readThread)
    {
        var values = new Dictionary<int, long>();
        if (!OperatingSystem.IsLinux())
        {
            return new ThreadReadings(values);
        }

        try
        {
            foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
            {
                try
                {
                    if (int.TryParse(Path.GetFileName(task), CultureInfo.InvariantCulture, out var tid))
                    {
                        values[tid] = readThread(task);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The thread ended while being read.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            values.Clear();
        }

        return new ThreadReadings(values);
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

/// <summary>A per-thread counter of one process at one moment, by thread id.</summary>
internal sealed class ThreadReadings(IReadOnlyDictionary<int, long> values)
{
    private IReadOnlyDictionary<int, long> Values => values;

    public long Total => values.Values.Sum();

    /// <summary>
    /// What the threads alive now added since <paramref name="earlier"/>. A thread that ended in between takes its
    /// count with it and adds nothing; one that is new (or a reused thread id whose count is lower) adds its whole
    /// count. So the figure never runs backwards when threads come and go, as a thread pool's do.
    /// </summary>
    public long Since(ThreadReadings earlier) => values.Sum(v =>
        earlier.Values.TryGetValue(v.Key, out var before) && before <= v.Value ? v.Value - before : v.Value);
}
