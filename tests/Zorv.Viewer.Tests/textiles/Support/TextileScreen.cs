using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.Services;
using Zorv.Engine.Services.Storage;
using Zorv.Engine.Testing;
using Zorv.Engine.UI;
using Zorv.Viewer.Models;
using Zorv.Viewer.Net;
using Zorv.Viewer.Shell;
using Zorv.Viewer.Textiles;

namespace Zorv.Viewer.Tests.Textiles.Support;

/// <summary>
/// The main screen in the headless host, with headless platform services, pointed at a server, every request it sends
/// recorded, and a loading overlay panel to watch.
/// </summary>
internal sealed class TextileScreen : HeadlessScreen
{
    private readonly List<string> requests = [];

    public TextileScreen(string baseAddress, HttpMessageHandler? handler = null)
        : base(handler: handler)
    {
        // A returning user: the explanation panel was dismissed for good, so it does not cover the screen.
        Services.Store.SetInt(StartManager.ReviewKey, 1);

        Services.Http.RequestSent += r => requests.Add(r.Url);
        Screen = MainScreen.Build(Scene, new ViewerSettings { ProductionUrl = baseAddress, DevelopmentUrl = baseAddress });

        // The server link and the overlay belong to other areas; make sure both are there and point where the test says.
        var connect = Screen.ConnectWebObject.GetComponent<ConnectWeb>() ?? Screen.ConnectWebObject.AddComponent<ConnectWeb>();
        connect.defaultURL = baseAddress;
        Loading = Screen.LodingManagerObject.GetComponent<LodingManager>() ?? Screen.LodingManagerObject.AddComponent<LodingManager>();
        if (Loading.lodingpannel is null)
        {
            Loading.lodingpannel = Scene.CreateObject("TestLoadingPanel");
            Loading.lodingpannel.SetActive(false);
        }

        // References are wired when the screen is built; components added here late are wired here.
        Catalog.DefaultURL ??= connect;
        Catalog.lodingmanager ??= Loading;
        Colours.DefaultURL ??= connect;
        Colours.lodingmanager ??= Loading;
        Panel.lodingmanager ??= Loading;
        Application.DefaultURL ??= connect;
        BaseAddress = baseAddress;

        // The main panel lies in the right menu, which the screen starts closed: open it as a user would first.
        Screen.ButtonSlider.RightClick();
    }

    public MainScreen Screen { get; }

    public LodingManager Loading { get; }

    public string BaseAddress { get; }

    public ItemDatabase Catalog => Screen.ItemDatabase!;

    public Inventory Panel => Screen.Inventory!;

    public TextileCall Colours => Screen.TextileCall!;

    public BottomInventory Bottom => Screen.BottomInventory!;

    public ChangeTextile Application => Screen.ChangeTextile!;

    public Tooltip Tooltip => Screen.Tooltip!;

    public Slider Slider => Screen.TilingSlider!;

    public GameObject MainContainer => Screen.MainTextileScroll!.Content!.GameObject;

    public GameObject BottomContainer => Screen.BottomTextileScroll!.Content!.GameObject;

    /// <summary>Every request sent so far, as addresses after the base address.</summary>
    public IReadOnlyList<string> Requests => requests.Select(r => r.StartsWith(BaseAddress, StringComparison.Ordinal) ? r[BaseAddress.Length..] : r).ToList();

    public IReadOnlyList<(string Title, string Body)> Dialogs => Doubles.Dialogs.Shown;

    /// <summary>The swatches of a panel container, slot by slot.</summary>
    public static List<ItemData> Swatches(GameObject container) =>
        container.Transform.Children.Where(s => !s.GameObject.IsDestroyed)
            .SelectMany(s => s.Children).Select(t => t.GameObject.GetComponent<ItemData>()!).ToList();

    /// <summary>
    /// Asks for the colour list of <paramref name="title"/> the way a scanned textile code does: the bottom panel is
    /// marked in use and shown (the screen starts with it hidden), then the list is requested and the panel waits for it.
    /// </summary>
    public void OpenColourList(string usernum, string title)
    {
        Screen.ButtonSlider.bottomis = true;
        Screen.BottomPanel.GameObject.SetActive(true);
        Colours.TextileNameCall(usernum, title);
        Bottom.RightTextileClick();
    }
}
