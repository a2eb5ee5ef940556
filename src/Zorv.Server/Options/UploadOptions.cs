namespace Zorv.Server.Options;

/// <summary>Custom-textile uploads; section "Zorv:Upload".</summary>
public sealed class UploadOptions
{
    public const string SectionName = "Zorv:Upload";

    /// <summary>Largest accepted PNG in bytes.</summary>
    public long MaxBytes { get; set; } = 10 * 1024 * 1024;

    /// <summary>
    /// Largest accepted picture in pixels (width × height from the PNG header): a few kilobytes of PNG can decompress
    /// to gigabytes, so the size in bytes alone does not bound what a reader of the upload must hold.
    /// </summary>
    public long MaxPixels { get; set; } = 4096L * 4096;
}
