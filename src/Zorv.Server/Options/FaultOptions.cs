namespace Zorv.Server.Options;

/// <summary>
/// The fault mode, for tests and scripted runs only; section "Zorv:Faults". Off by default: while
/// <see cref="Enabled"/> is false no rule and no request header changes any answer.
/// </summary>
public sealed class FaultOptions
{
    public const string SectionName = "Zorv:Faults";

    public bool Enabled { get; set; }

    /// <summary>Faults by path, tried in order; the first that matches a request decides its answer.</summary>
    public List<FaultRule> Rules { get; set; } = [];

    /// <summary>How long a <see cref="FaultKind.Stall"/> holds the answer back (unless the client gives up first).</summary>
    public TimeSpan StallTime { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The charset a <see cref="FaultKind.UnknownCharset"/> answer names.</summary>
    public string Charset { get; set; } = "utf-7";
}

/// <summary>One fault: which requests (path below the path base, its start) and how often.</summary>
public sealed class FaultRule
{
    /// <summary>The start of the request path below the path base ("/zorv/modelcall.jsp", "/model/"); "" matches all.</summary>
    public string Path { get; set; } = "";

    public FaultKind Fault { get; set; }

    /// <summary>How many matching requests get the fault; 0 for every one.</summary>
    public int Times { get; set; }
}

/// <summary>What a faulty answer does.</summary>
public enum FaultKind
{
    /// <summary>The normal answer.</summary>
    None,

    /// <summary>Status and a length are sent, then half the body, then the connection is closed.</summary>
    Cut,

    /// <summary>The answer waits <see cref="FaultOptions.StallTime"/> before it starts.</summary>
    Stall,

    /// <summary>The connection is closed at once, with no answer.</summary>
    Reset,

    /// <summary>Status 500 with an HTML error page, as a servlet container shows one.</summary>
    Html500,

    /// <summary>Status 200 and a body that never ends (until the client gives up).</summary>
    Endless,

    /// <summary>The normal answer, but its content type names a charset nobody decodes.</summary>
    UnknownCharset,
}
