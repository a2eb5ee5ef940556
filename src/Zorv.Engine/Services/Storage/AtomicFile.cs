namespace Zorv.Engine.Services.Storage;

/// <summary>Crash-safe file writes: the target is always either its old or its new content, never a mix.</summary>
/// <remarks>
/// The bytes go to a temp file in the same folder (so the rename stays on one file system), are flushed to the disk,
/// and the temp file is renamed over the target. The target is never deleted first: a crash between a delete and a
/// rename would lose it. Safe on any thread; two writers of one target leave one of the two contents.
/// </remarks>
internal static class AtomicFile
{
    /// <summary>Part of every temp file's name: the target's name, this marker, then a random suffix.</summary>
    public const string TempMarker = ".tmp-";

    /// <param name="privateToUser">On Unix, create the file readable and writable by its owner only (settings that hold credentials).</param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool privateToUser = false) => Write(path, bytes, overwrite: true, privateToUser);

    /// <summary>Like <see cref="WriteAllBytes"/>, but never replaces an existing file: false when <paramref name="path"/> exists.</summary>
    public static bool WriteNew(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes, overwrite: false, privateToUser: false);

    private static bool Write(string path, ReadOnlySpan<byte> bytes, bool overwrite, bool privateToUser)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, Path.GetFileName(path) + TempMarker + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (privateToUser && !OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            if (!overwrite && File.Exists(path))
            {
                TryDelete(temp);
                return false;
            }

            File.Move(temp, path, overwrite);
            return true;
        }
        catch (IOException) when (!overwrite && File.Exists(path))
        {
            // Another writer took the name between the check and the move.
            TryDelete(temp);
            return false;
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Writes <paramref name="bytes"/> into the new file <paramref name="temp"/> and flushes it to the disk, for a writer that then renames it over its target.</summary>
    public static void WriteTemp(string temp, ReadOnlySpan<byte> bytes)
    {
        using var stream = new FileStream(temp, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None });
        stream.Write(bytes);

        // On the disk before anybody renames it into place: a crash must not leave a committed file with a hole.
        stream.Flush(flushToDisk: true);
    }

    /// <summary>A fresh temp file name beside <paramref name="path"/>, for a writer that streams into it and then renames it over the target.</summary>
    public static string TempFor(string path) => Path.GetFullPath(path) + TempMarker + Guid.NewGuid().ToString("N")[..8];

    /// <summary>Removes temp files that a crashed writer left next to <paramref name="path"/>.</summary>
    public static void RemoveLeftovers(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is null || !Directory.Exists(folder))
        {
            return;
        }

        foreach (var leftover in Directory.EnumerateFiles(folder, Path.GetFileName(path) + TempMarker + "*"))
        {
            TryDelete(leftover);
        }
    }

    /// <summary>
    /// Removes every temp file under <paramref name="folder"/> and its subfolders: writes that were killed before their
    /// rename. Only for a folder no other writer uses at that moment. Returns how many were removed.
    /// </summary>
    public static int RemoveLeftoversUnder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        var removed = 0;
        foreach (var leftover in Directory.EnumerateFiles(folder, "*" + TempMarker + "*", SearchOption.AllDirectories))
        {
            if (TryDelete(leftover))
            {
                removed++;
            }
        }

        return removed;
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
