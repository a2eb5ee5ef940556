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

    /// <summary>Largest answer to a list, login or picture request, in MiB; a longer answer is a failed request.</summary>
    public int AnswerLimitMB { get; init; } = (int)(Zorv.Engine.Services.Network.HttpLimits.DefaultAnswerBytes >> 20);

    /// <summary>Largest model bundle, in MiB; a longer one is a failed download and never reaches the cache.</summary>
    public int BundleLimitMB { get; init; } = (int)(Zorv.Engine.Services.Network.HttpLimits.DefaultBundleBytes >> 20);

    /// <summary>Smallest and largest <see cref="Exposure"/>.</summary>
    public const float MinExposure = 0.05f;

    public const float MaxExposure = 16f;

    /// <summary>Exposure of the 3D view before its tone curve: 1 shows base colours under white light as they are, 2 one stop brighter.</summary>
    public float Exposure { get; init; } = 1f;

    /// <summary>The HTTP size limits these settings give.</summary>
    public Zorv.Engine.Services.Network.HttpLimits HttpLimits => new((long)AnswerLimitMB << 20, (long)BundleLimitMB << 20);

    /// <summary>
    /// The camera: empty for the webcams, "none" for no camera, or a picture or a folder of frames that the file-backed
    /// camera plays in a loop (machines without a webcam, demonstrations, automation).
    /// </summary>
    public string Camera { get; init; } = string.Empty;
}
