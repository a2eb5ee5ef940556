using System.Globalization;

namespace Zorv.Server.Content;

/// <summary>Where uploads are kept: outside the served content folder, under names the server makes.</summary>
public sealed class UploadFolder
{
    public UploadFolder(string root)
    {
        Root = Path.GetFullPath(root);
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>Writes the file through a temporary name and a rename, so a crash never leaves a torn upload.</summary>
    public async Task<string> SaveAsync(byte[] bytes, DateTimeOffset receivedAt, CancellationToken ct)
    {
        var name = receivedAt.UtcDateTime.ToString("yyyyMMdd'-'HHmmss", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N") + ".png";
        var target = Path.Combine(Root, name);
        var temp = target + ".tmp";
        await using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, FileOptions.Asynchronous))
        {
            await stream.WriteAsync(bytes, ct);
            await stream.FlushAsync(ct);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, target);
        return name;
    }

    /// <summary>The client's file name as a record only: control characters dropped, length capped.</summary>
    public static string Printable(string? name)
    {
        var clean = new string((name ?? "").Where(c => !char.IsControl(c)).ToArray());
        return clean.Length > 200 ? clean[..200] : clean;
    }
}
