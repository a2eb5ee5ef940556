namespace Zorv.Desktop.Hosting;

/// <summary>What a screen builder gets besides the scene.</summary>
/// <param name="Arguments">The program's command line, for screen-specific options.</param>
/// <param name="AssetsDirectory">The folder of the program's own assets (fonts, shaders, pictures).</param>
public sealed record ScreenBuildContext(IReadOnlyList<string> Arguments, string AssetsDirectory)
{
    private readonly List<IDisposable> owned = [];

    /// <summary>Things the screen started that must end with the program (an embedded server, a camera), disposed last first.</summary>
    public IReadOnlyList<IDisposable> Owned => owned;

    /// <summary>Hands <paramref name="resource"/> to the host, which disposes it when the program ends.</summary>
    public T DisposeOnExit<T>(T resource)
        where T : IDisposable
    {
        owned.Add(resource);
        return resource;
    }
}
