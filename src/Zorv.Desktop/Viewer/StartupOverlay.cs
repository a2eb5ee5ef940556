using Zorv.Engine.Core;
using Zorv.Engine.Services.Native;
using Zorv.Engine.UI;
using Zorv.Viewer.Models;

namespace Zorv.Desktop.Viewer;

/// <summary>
/// The first frames of the viewer while the embedded server starts (and, on a first start, makes the demo content):
/// the loading overlay alone, then the main screen once the server answers, so the window shows at once.
/// </summary>
/// <remarks>
/// Main thread; the server starts on the thread pool and is only looked at once per frame. A server that cannot start
/// ends the program, as it did when it was started before the first frame.
/// </remarks>
public sealed class StartupOverlay : Component
{
    /// <summary>The process's exit code when the embedded server cannot start (the code of a screen that cannot be built).</summary>
    public const int FailedStartExitCode = 5;

    private Task<ViewerScreen.Started>? pending;
    private Action<ViewerScreen.Started>? build;
    private GameObject? canvas;

    /// <summary>Shows the overlay until <paramref name="starting"/> is done, then hands its result to <paramref name="buildScreen"/>.</summary>
    public static StartupOverlay Show(Scene scene, Task<ViewerScreen.Started> starting, Action<ViewerScreen.Started> buildScreen)
    {
        var canvas = UiBuilder.Canvas(scene, "StartupCanvas");
        var overlay = canvas.GameObject.AddComponent<LodingManager>();
        (overlay.lodingpannel, overlay.lodingimage, var progress) = ModelPanel.BuildLoadingPanel(canvas.Transform);

        // No load to count yet: the panel shows its animation only.
        progress.GameObject.SetActive(false);
        overlay.loding = LoadingFrames.Create();
        overlay.lodingpannel.SetActive(false);
        var waiter = canvas.GameObject.AddComponent<StartupOverlay>();
        waiter.pending = starting;
        waiter.build = buildScreen;
        waiter.canvas = canvas.GameObject;
        return waiter;
    }

    /// <summary>True until the main screen has been built (or the start failed).</summary>
    public bool IsWaiting => pending is not null;

    protected override void Start() => GetComponent<LodingManager>()?.StartLoding();

    protected override void Update()
    {
        if (pending is not { IsCompleted: true } done)
        {
            return;
        }

        pending = null;
        if (canvas is not null)
        {
            Scene.Destroy(canvas);
        }

        if (!done.IsCompletedSuccessfully)
        {
            // Its reason is logged where the start failed.
            Log.Error("The viewer cannot run without its embedded server; it ends");

            // The program's end reports this as a failed start, not as a user's exit.
            Environment.ExitCode = FailedStartExitCode;
            Scene.Services.TryGet<INativeServices>()?.Quit();
            return;
        }

        // Completed successfully (checked above), so reading the result does not wait.
#pragma warning disable RS0030
        var started = done.Result;
#pragma warning restore RS0030
        if (build is { } buildScreen)
        {
            Scene.BuildBeforeNextFrame(() => buildScreen(started));
        }
    }
}
