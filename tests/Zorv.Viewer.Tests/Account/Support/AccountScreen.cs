using Assets.USecurity;
using Zorv.Engine.Core;
using Zorv.Engine.Services;
using Zorv.Engine.Services.Storage;
using Zorv.Engine.Testing;
using Zorv.Engine.UI;
using Zorv.Viewer.Account;
using Zorv.Viewer.Net;
using Zorv.Viewer.Shell;

namespace Zorv.Viewer.Tests.Account.Support;

/// <summary>
/// The real main screen in a headless host with headless platform services under a folder of its own (one device:
/// its own settings store, device identifier and bundle cache), talking to the given base address through a
/// <see cref="RecordingHandler"/>. Reusing the folder is the next start of the same device.
/// </summary>
internal sealed class AccountScreen : IDisposable
{
    private readonly bool ownsFolder;

    private AccountScreen(string baseAddress, string? credentialKey, string? folder, Action<PlatformServices>? prepare, Action<RecordingHandler>? handler)
    {
        ownsFolder = folder is null;
        Folder = folder ?? NewDeviceFolder();
        Host = new HeadlessHost();
        Handler = new RecordingHandler();
        handler?.Invoke(Handler);
        Services = ServicesInstaller.InstallHeadless(Host.Scene, AppPaths.UnderRoot(Folder), "en", Handler);
        prepare?.Invoke(Services);
        Screen = MainScreen.Build(Host.Scene, new ViewerSettings { ProductionUrl = baseAddress, CredentialKey = credentialKey ?? string.Empty });
        if (Screen.ConnectWebObject.GetComponent<ConnectWeb>() is null)
        {
            // Until the server link builds itself into the screen, give the account its base address directly.
            var link = Screen.ConnectWebObject.AddComponent<ConnectWeb>();
            link.defaultURL = baseAddress;
            Screen.Login.DefaultURL = link;
            Screen.MemberJoin.DefaultURL = link;
        }
    }

    public string Folder { get; }

    public HeadlessHost Host { get; }

    public Scene Scene => Host.Scene;

    public RecordingHandler Handler { get; }

    public PlatformServices Services { get; }

    public MainScreen Screen { get; }

    public Login Login => Screen.Login;

    public MemberJoin Join => Screen.MemberJoin;

    public AccountPanels Panels => Screen.AccountPanels;

    public KeyValueStore Store => Services.Store;

    public IReadOnlyList<string> DialogBodies => Services.Doubles!.Dialogs.Shown.Select(d => d.Body).ToList();

    /// <summary>A screen whose first frame has run (the creation steps: the automatic login has been sent or not).</summary>
    public static AccountScreen Start(string baseAddress, string? credentialKey = AccountServer.Key, string? folder = null, Action<PlatformServices>? prepare = null, Action<RecordingHandler>? handler = null)
    {
        var screen = new AccountScreen(baseAddress, credentialKey, folder, prepare, handler);
        screen.Host.Step();
        return screen;
    }

    /// <summary>Stored credentials as a successful login leaves them.</summary>
    public static Action<PlatformServices> StoredLogin(string id, string password, string key = AccountServer.Key) => services =>
    {
        services.Store.SetString(Login.StoredIdKey, AESPassword.Encrypt(id, key));
        services.Store.SetString(Login.StoredPwKey, AESPassword.Encrypt(password, key));
    };

    /// <summary>A bundle left in the cache by an earlier run.</summary>
    public static void CachedBundle(PlatformServices services)
    {
        var entry = Path.Combine(services.Bundles.Folder, "earlier-run");
        Directory.CreateDirectory(entry);
        File.WriteAllText(Path.Combine(entry, "bundle"), "bytes");
    }

    public bool BundleCacheIsEmpty => !Directory.Exists(Services.Bundles.Folder) || !Directory.EnumerateFileSystemEntries(Services.Bundles.Folder).Any();

    public static string NewDeviceFolder() => Path.Combine(Path.GetTempPath(), "zorv-account-device-" + Guid.NewGuid().ToString("N"));

    public string Phrase(string name) => Services.Localization.GetText(name);

    /// <summary>Steps frames, with real time between them for HTTP, until <paramref name="condition"/> holds.</summary>
    public async Task UntilAsync(Func<bool> condition, string what, double seconds = 15)
    {
        if (!await Host.StepUntilAsync(condition, TimeSpan.FromSeconds(seconds)))
        {
            throw new TimeoutException($"Timed out waiting for: {what}. Sent: {string.Join(", ", Handler.Sent)}");
        }
    }

    /// <summary>Lets the screen run for a while so that anything still in flight arrives.</summary>
    public async Task SettleAsync(int frames = 20)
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
        ClickAt(target.GetRect().Rect.Center);
    }

    /// <summary>Closes the message dialog shown (it is modal: nothing beneath it takes a press) with its button.</summary>
    public void CloseDialog()
    {
        var dialog = Scene.Services.Get<MessageDialog>();
        Assert.True(dialog.IsShowing, "no message dialog is shown");
        ClickAt(dialog.CloseButton!.GetRect().Rect.Center);
        Assert.False(dialog.IsShowing);
    }

    private void ClickAt(System.Numerics.Vector2 point)
    {
        Host.Input.MouseDown(point);
        Host.Step();
        Host.Input.MouseUp();
        Host.Step();
    }

    /// <summary>Clicks the field named <paramref name="name"/> and types <paramref name="text"/> into it.</summary>
    public void TypeInto(string name, string text)
    {
        Click(name);
        Host.Input.Type(text);
        Host.Step();
    }

    public bool IsShown(string name) => Scene.Find(name) is not null;

    /// <summary>Every log line, for checks on what must never be written.</summary>
    public IEnumerable<string> LogLines => Scene.Log.Lines.Select(l => l.Text);

    public void Dispose()
    {
        Services.Dispose();
        if (ownsFolder)
        {
            DeleteFolder(Folder);
        }
    }

    public static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
