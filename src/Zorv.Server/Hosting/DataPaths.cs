namespace Zorv.Server.Hosting;

/// <summary>The files of one server instance below its data folder.</summary>
public sealed class DataPaths(string dataFolder, string contentRoot)
{
    public string Root { get; } = Path.GetFullPath(Path.Combine(contentRoot, dataFolder));

    public string DatabaseFile => Path.Combine(Root, "zorv.db");

    public string ContentRoot => Path.Combine(Root, "content");

    public string UploadRoot => Path.Combine(Root, "uploads");
}
