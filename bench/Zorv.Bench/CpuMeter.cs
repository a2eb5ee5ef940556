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

    private static (int Parent, long Ticks)? Read(int pid)
    {
        string text;
        try
        {
            text = File.ReadAllText($"/proc/{pid}/stat");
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
