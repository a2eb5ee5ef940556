using Zorv.Engine.Core;

namespace Zorv.Desktop.Hosting;

/// <summary>
/// Builds a screen into an empty scene: creates its objects and components and wires their references.
/// The scene's services (log, store, HTTP, native services, text measurer) are registered before it runs.
/// </summary>
/// <remarks>Runs once on the main thread before the first frame; the window and GL context already exist.</remarks>
public delegate void ScreenBuilder(Scene scene, ScreenBuildContext context);
