using System.Diagnostics;
using System.Globalization;

namespace Zorv.Engine.Services.Storage;

/// <summary>
/// Temp files of bundle downloads that have no cache entry to land in (the cache folder cannot be used). Each name
/// carries the writing process's id, so that a later start removes the files of runs that were killed while it leaves
/// those of another viewer that is still running alone.
/// </summary>
public static class StrayDownloads
{
    public const string Prefix = "zorv-bundle-";

    /// <summary>A file this old is removed whoever wrote it: no download takes a day, and a process id may be reused.</summary>
    public static readonly TimeSpan MaxAge = TimeSpan.FromDays(1);

    /// <summary>A new temp file name in <paramref name="folder"/> for a download of this process.</summary>
    public static string NewPath(string folder) =>
        Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{Prefix}{Environment.ProcessId}-{Guid.NewGuid():N}"));

    /// <summary>
    /// Removes the download temp files in <paramref name="folder"/> whose writer is no longer running, and those older
    /// than <see cref="MaxAge"/>; a name without a process id (or with an unreadable one) goes only by its age.
    /// </summary>
    /// <returns>The number of files removed.</returns>
    public static int RemoveLeftovers(string folder, TimeProvider? clock = null)
    {
        var now = (clock ?? TimeProvider.System).GetUtcNow().UtcDateTime;
        var removed = 0;
        IEnumerable<string> files;
        try
        {
            files = Directory.EnumerateFiles(folder, Prefix + "*").ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }

        foreach (var file in files)
        {
            try
            {
                var old = now - File.GetLastWriteTimeUtc(file) > MaxAge;
                if (old || WriterIsGone(Path.GetFileName(file)))
                {
                    File.Delete(file);
                    removed++;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // In use or not ours to remove: it is looked at again at the next start.
            }
        }

        return removed;
    }

    private static bool WriterIsGone(string name)
    {
        var rest = name.AsSpan(Prefix.Length);
        var dash = rest.IndexOf('-');
        if (dash <= 0 || !int.TryParse(rest[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var pid) || pid <= 0)
        {
            return false;
        }

        try
        {
            using var process = Process.GetProcessById(pid);
            return process.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            return true;
        }
    }
}
