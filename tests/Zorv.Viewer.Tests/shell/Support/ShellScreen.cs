using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Input;
using Zorv.Engine.Services;
using Zorv.Engine.Services.Native;
using Zorv.Engine.Services.Phrases;
using Zorv.Engine.Services.Storage;
using Zorv.Engine.Testing;
using Zorv.Engine.UI;
using Zorv.Viewer.Shell;

namespace Zorv.Viewer.Tests.Shell.Support;

/// <summary>
/// The main screen headless, with no server behind it: the screen's own message dialog is up for the tests to use,
/// while the platform's notices (the network ones) go to a recorder so they never cover the screen by chance.
/// </summary>
public sealed class ShellScreen : IDisposable
{
    private readonly bool ownsFolder;

    /// <param name="folder">The user's folder; a fresh one unless given (a second start of the same user).</param>
    /// <param name="review">The stored "REVIEW" to start with; null leaves the store as it is.</param>
    public ShellScreen(string? folder = null, int? review = null, string language = "en", ViewerSettings? settings = null, Vector2? size = null, Action<PlatformServices>? prepare = null)
    {
        ownsFolder = folder is null;
        Folder = folder ?? Directory.CreateTempSubdirectory("zorv-shell-").FullName;
        Services = ServicesInstaller.InstallHeadless(Host.Scene, AppPaths.UnderRoot(Folder), language);
        Services.Native.Dialogs = Services.Doubles!.Dialogs;
        if (review is { } value)
        {
            Services.Store.SetInt(StartManager.ReviewKey, value);
        }

        prepare?.Invoke(Services);
        Host.Scene.Services.Add<IClipboard>(Clipboard);
        Host.Scene.ScreenSize = size ?? new Vector2(1280, 800);
        Screen = MainScreen.Build(Host.Scene, settings ?? new ViewerSettings { SampleMailbox = "samples@zorv.example" });
        Dialog = Host.Scene.Services.Get<MessageDialog>();
        Host.Step(2);
    }

    public HeadlessHost Host { get; } = new();

    public string Folder { get; }

    public PlatformServices Services { get; }

    public MainScreen Screen { get; }

    public MessageDialog Dialog { get; }

    public RecordingClipboard Clipboard { get; } = new();

    public Scene Scene => Host.Scene;

    /// <summary>True when an object of that name is active in the scene.</summary>
    public bool Shown(string name) => Scene.Find(name) is not null;

    /// <summary>The screen object of that name, shown or hidden.</summary>
    public GameObject Object(string name) =>
        Scene.AllObjects().FirstOrDefault(o => o.Name == name && !o.IsTemplate) ?? throw new InvalidOperationException($"no object '{name}'");

    public void Tap(string name)
    {
        var target = Scene.Find(name) ?? throw new InvalidOperationException($"no active object '{name}'");
        Host.Input.MouseDown(target.GetRect().Rect.Center);
        Host.Step();
        Host.Input.MouseUp();
        Host.Step();
    }

    public void Escape()
    {
        Host.Input.PressKey(Key.Escape);
        Host.Step();
    }

    /// <summary>Runs the intro to its end and closes the explanation panel if it is up.</summary>
    public void PastIntro()
    {
        Host.Step(60 * 7);
        if (Shown("ExplainPanel"))
        {
            Tap("ReviewExitButton");
        }
    }

    public void Dispose()
    {
        Services.Dispose();
        if (ownsFolder)
        {
            Directory.Delete(Folder, recursive: true);
        }
    }
}

/// <summary>A clipboard that keeps what was copied.</summary>
public sealed class RecordingClipboard : IClipboard
{
    public string? Text { get; private set; }

    public string? GetText() => Text;

    public void SetText(string text) => Text = text;
}
