using Zorv.Engine.Assets;

namespace Zorv.Viewer.Shell;

/// <summary>
/// The viewer's configuration: server addresses, the maker's web site, the credential key, the sample-request mailbox,
/// the bundle cache version, the bundle budget and the screen's assets. Not user data; read from the settings file and the environment.
/// </summary>
public sealed record ViewerSettings
{
    /// <summary>Production base address, e.g. "http://host:7070/zorv_viewer"; empty means the embedded demo server.</summary>
    public string ProductionUrl { get; init; } = string.Empty;

    /// <summary>Development base address: the same host and port with the folder "/zorv_viewer_dev".</summary>
    public string DevelopmentUrl { get; init; } = string.Empty;

    /// <summary>The maker's web site, opened by the web-site button.</summary>
    public string WebSiteUrl { get; init; } = string.Empty;

    /// <summary>Key text of the credential cipher; no default in the code.</summary>
    public string CredentialKey { get; init; } = string.Empty;

    /// <summary>Mailbox that sample requests are addressed to.</summary>
    public string SampleMailbox { get; init; } = string.Empty;

    /// <summary>Version number under which bundles are kept in the bundle cache.</summary>
    public int BundleVersion { get; init; } = 1;

    /// <summary>Limits on what one model bundle may make the loader build (objects, depth, vertices, indices, mesh parts, picture pixels, decoded bytes).</summary>
    public BundleBudget BundleBudget { get; init; } = BundleBudget.Default;
}
