namespace Zorv.Engine.Services.Network;

/// <summary>
/// How long an answer may be: outside input is bounded, so a server sending an endless or huge body makes the request
/// fail instead of filling the memory or the disk.
/// </summary>
/// <param name="AnswerBytes">Text answers (lists, JSON, login answers) and pictures, held in memory.</param>
/// <param name="BundleBytes">Model bundles (<see cref="HttpService.GetBundle"/>), held in memory for their parse.</param>
public sealed record HttpLimits(long AnswerBytes = HttpLimits.DefaultAnswerBytes, long BundleBytes = HttpLimits.DefaultBundleBytes)
{
    /// <summary>8 MiB: ten thousand textiles of the textile list take about 3 MB.</summary>
    public const long DefaultAnswerBytes = 8L << 20;

    public const long DefaultBundleBytes = 512L << 20;
}
