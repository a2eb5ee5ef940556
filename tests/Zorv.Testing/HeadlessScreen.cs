using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Services;
using Zorv.Engine.Services.Storage;
using Zorv.Engine.Testing;
using Zorv.Engine.UI;

namespace Zorv.Testing;

/// <summary>
/// A scene in the headless host with headless platform services under a home folder of its own (one device: its own
/// settings store, device identifier and bundle cache), driven as a user drives it: frames stepped with real time
/// between them for HTTP and background work, presses on named objects.
/// </summary>
public class HeadlessScreen : IDisposable
{
    private const int LogLinesOnFailure = 30;

    private readonly TempFolder? ownHome;

    /// <param name="home">The device's folder; a screen on the folder of an earlier one is the next start of the same
    /// device. Without one the screen has a fresh folder, removed on dispose.</param>
    /// <param name="handler">The HTTP transport (none: real HTTP).</param>
    public HeadlessScreen(string? home = null, HttpMessageHandler? handler = null)
    {
        ownHome = home is null ? new TempFolder("zorv-screen-") : null;
        Home = home ?? ownHome!.Path;
        Host = new HeadlessHost();
        Services = ServicesInstaller.InstallHeadless(Scene, AppPaths.UnderRoot(Home), "en", handler);
    }

    public HeadlessHost Host { get; }

    public Scene Scene => Host.Scene;

    public PlatformServices Services { get; }

    public HeadlessDoubles Doubles => Services.Doubles!;

    public string Home { get; }

    /// <summary>Every log line so far.</summary>
    public IEnumerable<string> LogLines => Scene.Log.Lines.Select(l => l.Text);

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds; after <paramref name="seconds"/> fails with
    /// <paramref name="what"/> was awaited and the last log lines.
    /// </summary>
    public async Task Until(Func<bool> condition, string what, double seconds = 30)
    {
        if (!await Host.StepUntilAsync(condition, TimeSpan.FromSeconds(seconds)))
        {
            var context = FailureContext is { Length: > 0 } c ? "\n" + c : string.Empty;
            throw new TimeoutException($"Timed out waiting for {what}.{context}\nLast log lines:\n"
                + string.Join("\n", LogLines.TakeLast(LogLinesOnFailure)));
        }
    }

    /// <summary>Steps <paramref name="frames"/> frames with a little real time between them, so that answers in flight arrive.</summary>
    public async Task Settle(int frames = 20)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
            await Task.Delay(5);
        }
    }

    /// <summary>Presses and releases the mouse at the centre of the active object named <paramref name="name"/>.</summary>
    public void Click(string name)
    {
        var target = Scene.Find(name) ?? throw new InvalidOperationException($"No active object named '{name}'.");
        Click(CentreOf(target));
    }

    /// <summary>A mouse press one frame, its release the next, at a screen point (bottom-left origin).</summary>
    public void Click(Vector2 point)
    {
        Host.Input.MouseDown(point);
        Host.Step();
        Host.Input.MouseUp();
        Host.Step();
    }

    /// <summary>The centre of a UI element on the screen.</summary>
    public static Vector2 CentreOf(GameObject element) => element.GetRect().Rect.Center;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>More to say when a wait times out (the requests sent, say); empty by default.</summary>
    protected virtual string FailureContext => string.Empty;

    protected virtual void Dispose(bool disposing)
    {
        if (disposing)
        {
            Services.Dispose();
            ownHome?.Dispose();
        }
    }
}
