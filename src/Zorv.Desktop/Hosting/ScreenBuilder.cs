using Zorv.Engine.Core;

namespace Zorv.Desktop.Hosting;

/// <summary>
/// Builds a screen into an empty scene: creates its objects and components and wires their references.
/// The scene's services (log, store, HTTP, native services, text measurer) are registered before it runs.
/// </summary>
/// <remarks>Runs once on the main thread before the first frame; the window and GL context already exist.</remarks>
public delegate void ScreenBuilder(Scene scene, ScreenBuildContext context);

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
