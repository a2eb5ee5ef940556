namespace Zorv.Server.Options;

/// <summary>Model import; section "Zorv:Import".</summary>
public sealed class ImportOptions
{
    public const string SectionName = "Zorv:Import";

    /// <summary>Nodes whose name, or whose every material name, matches this pattern become cloth parts.</summary>
    public string ClothPattern { get; set; } = "(?i)(fabric|cloth|textile|upholster|cushion|pillow|cover|velvet|linen|carpet|cotton|wool)";
}
