namespace Zorv.Server.Options;

/// <summary>Demo content made at first start on an empty database; section "Zorv:Demo".</summary>
public sealed class DemoContentOptions
{
    public const string SectionName = "Zorv:Demo";

    public bool Enabled { get; set; } = true;

    public string MemberId { get; set; } = "";

    public string MemberPassword { get; set; } = "";

    public string MemberName { get; set; } = "";

    public string MemberPhone { get; set; } = "";
}
