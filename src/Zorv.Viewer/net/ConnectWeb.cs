using System.Collections;
using Zorv.Engine.Core;
using Zorv.Engine.Routines;
using Zorv.Engine.Services.Native;
using Zorv.Engine.Services.Phrases;
using Zorv.Viewer.Account;

namespace Zorv.Viewer.Net;

/// <summary>
/// The server link: the one place that knows the server's base address. Every request address is
/// <see cref="defaultURL"/> followed by a path of <see cref="Endpoints"/> (see <see cref="Url"/>). Also watches the
/// device's network and points the user to the maker (web site, contact notice).
/// </summary>
/// <remarks>Main thread. Sits on the screen object "ConnectWeb"; slots made at run time find it by that name.</remarks>
public sealed class ConnectWeb : Component
{
    /// <summary>Seconds between two checks of the network watch.</summary>
    public const float NetworkWatchSeconds = 30f;

    /// <summary>The server's base address, without a slash at the end. Set in the creation step, never changed after.</summary>
    public string defaultURL = string.Empty;

    /// <summary>Held for the screen; nothing here uses it.</summary>
    public Login? logininfo;

    /// <summary>Held for the screen; nothing here uses it.</summary>
    public GameObject? devtext;

    /// <summary>Selects the development server; the creation step clears it, so production is always in force.</summary>
    public bool isdev;

    /// <summary>Setting: the production base address ("http://host:7070/zorv_viewer").</summary>
    public string productionURL = string.Empty;

    /// <summary>Setting: the development base address ("http://host:7070/zorv_viewer_dev").</summary>
    public string developmentURL = string.Empty;

    /// <summary>Setting: the maker's web site, opened by <see cref="zorvClick"/>.</summary>
    public string webSiteURL = string.Empty;

    /// <summary>The base address followed by <paramref name="path"/>, with exactly one slash between them.</summary>
    public string Url(string path) => ServerAddress.Combine(defaultURL, path);

    /// <summary>Sets the base address before any other component reads it (the automatic login builds its first request in its own creation step).</summary>
    protected override void Awake()
    {
        isdev = false;
        var address = isdev ? developmentURL : productionURL;
        defaultURL = address.TrimEnd('/');
        if (defaultURL.Length == 0)
        {
            Log.Error("ConnectWeb: no server base address is configured; every request will fail");
        }
    }

    protected override void Start() => StartRoutine(NetworkState(NetworkWatchSeconds));

    /// <summary>The network watch: a dialog when the device has no network at all, then the next check after <paramref name="delayTime"/> seconds.</summary>
    /// <remarks>Only the device's reachability is checked; the server is not contacted.</remarks>
    public IEnumerator NetworkState(float delayTime)
    {
        var native = Scene.Services.TryGet<INativeServices>();
        if (native is { IsNetworkReachable: false })
        {
            ShowMessage("CheckNetwork");
        }

        yield return new WaitForSeconds(delayTime);

        // Each run hands over to a new one, so exactly one run waits at any time.
        StartRoutine(NetworkState(NetworkWatchSeconds));
    }

    /// <summary>Opens the maker's web site in the system's browser.</summary>
    public void zorvClick()
    {
        var native = Scene.Services.TryGet<INativeServices>();
        if (native is null || !native.OpenUrl(webSiteURL))
        {
            Log.Warn($"ConnectWeb: the maker's web site '{webSiteURL}' could not be opened");
        }
    }

    /// <summary>Shows the contact notice.</summary>
    public void zorvCallbutton() => ShowMessage("ConnectZORV");

    private void ShowMessage(string phrase)
    {
        var native = Scene.Services.TryGet<INativeServices>();
        var localization = Scene.Services.TryGet<Localization>();
        if (native is null || localization is null)
        {
            Log.Error($"ConnectWeb: no dialog service to show '{phrase}'");
            return;
        }

        native.ShowMessage(localization, phrase);
    }
}
