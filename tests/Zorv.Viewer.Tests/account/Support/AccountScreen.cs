using Assets.USecurity;
using Zorv.Engine.Core;
using Zorv.Engine.Services;
using Zorv.Engine.Services.Storage;
using Zorv.Engine.UI;
using Zorv.Viewer.Account;
using Zorv.Viewer.Net;
using Zorv.Viewer.Shell;

namespace Zorv.Viewer.Tests.Account.Support;

/// <summary>
/// The real main screen on a <see cref="HeadlessScreen"/> (one device), talking to the given base address through a
/// <see cref="RecordingHandler"/>. Reusing the folder is the next start of the same device.
/// </summary>
internal sealed class AccountScreen : HeadlessScreen
{
    private AccountScreen(string baseAddress, string? credentialKey, string? folder, Action<PlatformServices>? prepare, RecordingHandler handler)
        : base(folder, handler)
    {
        Handler = handler;

        // A returning user: the explanation panel was dismissed for good, so it does not cover the screen.
        Services.Store.SetInt(StartManager.ReviewKey, 1);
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

    public RecordingHandler Handler { get; }

    public MainScreen Screen { get; }

    public Login Login => Screen.Login;

    public MemberJoin Join => Screen.MemberJoin;

    public AccountPanels Panels => Screen.AccountPanels;

    public KeyValueStore Store => Services.Store;

    public IReadOnlyList<string> DialogBodies => Doubles.Dialogs.Shown.Select(d => d.Body).ToList();

    /// <summary>A screen whose first frame has run (the creation steps: the automatic login has been sent or not).</summary>
    public static AccountScreen Start(string baseAddress, string? credentialKey = AccountServer.Key, string? folder = null, Action<PlatformServices>? prepare = null, Action<RecordingHandler>? handler = null)
    {
        var recording = new RecordingHandler();
        handler?.Invoke(recording);
        var screen = new AccountScreen(baseAddress, credentialKey, folder, prepare, recording);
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

    public string Phrase(string name) => Services.Localization.GetText(name);

    /// <summary>Closes the message dialog shown (it is modal: nothing beneath it takes a press) with its button.</summary>
    public void CloseDialog()
    {
        var dialog = Scene.Services.Get<MessageDialog>();
        Assert.True(dialog.IsShowing, "no message dialog is shown");
        Click(CentreOf(dialog.CloseButton!.GameObject));
        Assert.False(dialog.IsShowing);
    }

    /// <summary>Clicks the field named <paramref name="name"/> and types <paramref name="text"/> into it.</summary>
    public void TypeInto(string name, string text)
    {
        Click(name);
        Host.Input.Type(text);
        Host.Step();
    }

    public bool IsShown(string name) => Scene.Find(name) is not null;

    protected override string FailureContext => "Sent: " + string.Join(", ", Handler.Sent);
}
