namespace Zorv.Server.Options;

/// <summary>Custom-textile uploads; section "Zorv:Upload".</summary>
public sealed class UploadOptions
{
    public const string SectionName = "Zorv:Upload";

    /// <summary>Largest accepted PNG in bytes.</summary>
    public long MaxBytes { get; set; } = 10 * 1024 * 1024;
}
