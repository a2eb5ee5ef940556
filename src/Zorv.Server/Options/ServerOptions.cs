namespace Zorv.Server.Options;

/// <summary>Where the server listens and keeps its data; section "Zorv".</summary>
public sealed class ServerOptions
{
    public const string SectionName = "Zorv";

    /// <summary>Folder of the web application; every endpoint and static file lies under it.</summary>
    public string PathBase { get; set; } = "/zorv_viewer";

    /// <summary>Host name or address Kestrel binds when the server runs on its own.</summary>
    public string Host { get; set; } = "localhost";

    public int Port { get; set; } = 7070;

    /// <summary>Folder of the database, the content files and the uploads; relative paths start at the content root.</summary>
    public string DataFolder { get; set; } = "data";

    /// <summary>Key text of the credential cipher; must equal the viewer's. No default: the server refuses to start without it.</summary>
    public string CredentialKey { get; set; } = "";

    /// <summary>Store name and phone number shown with the textiles of company 0 (the maker itself).</summary>
    public string CompanyName { get; set; } = "";

    public string CompanyPhone { get; set; } = "";
}
