namespace Zorv.Server.Options;

/// <summary>Model import; section "Zorv:Import".</summary>
public sealed class ImportOptions
{
    public const string SectionName = "Zorv:Import";

    /// <summary>Fabric words, in English and Korean: a node, mesh or material whose name holds one is cloth.</summary>
    public const string DefaultClothPattern =
        "(?i)(fabric|cloth|textile|upholster|cushion|seat|sofa|couch|curtain|drape|pillow|cover|velvet|linen|cotton|wool|carpet|rug|"
        + "blanket|quilt|mattress|fringe|tassel|silk|satin|tweed|denim|garment|dress|shirt|skirt|jacket|coat|trouser|pants|sweater|hoodie|scarf|"
        + "원단|패브릭|직물|쿠션|커튼|소파|방석|베개|커버|시트|담요|이불|카펫|러그|벨벳|린넨|리넨|의류|의상|드레스|셔츠|치마|스커트|재킷|자켓|코트)";

    /// <summary>
    /// Words of hard parts and materials: a name that holds one is never cloth, even beside a fabric word ("SofaLeg",
    /// "seat frame", "CurtainRail"), and a cloth node's primitives of such a material stay as they are.
    /// </summary>
    public const string DefaultFramePattern =
        "(?i)(wood|metal|steel|chrome|brass|bronze|copper|alumin|glass|plastic|rubber|marble|stone|ceramic|leg|foot|feet|frame|handle|knob|"
        + "screw|bolt|wheel|caster|castor|rail|hook|hanger|mannequin|나무|목재|원목|금속|스틸|유리|플라스틱|다리|프레임|손잡이|마네킹|행거)";

    /// <summary>Names that make a part cloth (see <see cref="DefaultClothPattern"/>).</summary>
    public string ClothPattern { get; set; } = DefaultClothPattern;

    /// <summary>Names that keep a part or material out of the cloth (see <see cref="DefaultFramePattern"/>); empty: none.</summary>
    public string FramePattern { get; set; } = DefaultFramePattern;
}
