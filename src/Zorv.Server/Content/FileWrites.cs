namespace Zorv.Server.Content;

/// <summary>Crash-safe writes: a temporary file in the same folder, flushed, then renamed over the target.</summary>
public static class FileWrites
{
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
    }

    public static void CopyAtomically(string source, string path) => WriteAtomically(path, File.ReadAllBytes(source));
}
