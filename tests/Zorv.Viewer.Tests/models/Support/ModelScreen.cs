using System.Collections.Concurrent;
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.Services;
using Zorv.Engine.Services.Storage;
using Zorv.Engine.Testing;
using Zorv.Engine.UI;
using Zorv.Viewer.Account;
using Zorv.Viewer.Models;
using Zorv.Viewer.Net;
using Zorv.Viewer.Shell;

namespace Zorv.Viewer.Tests.Models.Support;

/// <summary>
/// A headless screen with the models' components on their named screen objects (server link, loader, overlay, login
/// session stand-in, side menus), the model panel and the platform services under a temp folder of its own.
/// </summary>
internal sealed class ModelScreen : HeadlessScreen
{
    private const string StoredLoginKey = "ModelScreenKey01";

    /// <param name="storedLogin">Start as a device with stored credentials: the login session then leaves the bundle
    /// cache as it is (a start without them empties it) and sends the automatic login instead.</param>
    public ModelScreen(string baseAddress, HttpMessageHandler? handler = null, TempFolder? sharedHome = null, bool storedLogin = false)
        : base(sharedHome?.Path, handler)
    {
        if (storedLogin)
        {
            Services.Store.SetString(Login.StoredIdKey, Assets.USecurity.AESPassword.Encrypt("someone", StoredLoginKey));
            Services.Store.SetString(Login.StoredPwKey, Assets.USecurity.AESPassword.Encrypt("password1", StoredLoginKey));
        }
        Services.Http.RequestSent += r => Requests.Enqueue(r.Method + " " + r.Url);

        Net = Scene.CreateObject("ConnectWeb").AddComponent<ConnectWeb>();
        Net.productionURL = baseAddress;
        Net.developmentURL = baseAddress + "_dev";
        Net.webSiteURL = "http://maker.example/";
        Loader = Scene.CreateObject("CreateObject").AddComponent<CreateObject>();
        Overlay = Scene.CreateObject("LodingManager").AddComponent<LodingManager>();
        Login = Scene.CreateObject("LoginManager").AddComponent<Login>();
        Login.credentialKey = StoredLoginKey;
        Slider = Scene.CreateObject("ButtonSliderManager").AddComponent<ButtonSlider>();
        Camera = Scene.CreateObject(Zorv.Engine.Rendering.Camera.MainCameraName).AddComponent<Camera>();
        Camera.FieldOfView = 60f;

        var canvas = UiBuilder.Canvas(Scene, "Canvas");
        var left = UiBuilder.Element(canvas.Transform, "LeftMenu");
        left.Place(Vector2.Zero, Vector2.Zero, new Vector2(360, 600));
        Catalog = Loader.GameObject.AddComponent<ThumbnailDatabase>();
        Catalog.ThumbnailPanel = ModelPanel.Build(left.Transform);
        Catalog.ThumbnailSlot = ModelPanel.BuildSlotTemplate(Scene);
        Catalog.DefaultURL = Net;

        var (panel, frame, _) = ModelPanel.BuildLoadingPanel(UiBuilder.Element(canvas.Transform, "Overlay").Transform);
        Overlay.lodingpannel = panel;
        Overlay.lodingimage = frame;
        Overlay.loding = LoadingFrames.Create();

        Loader.lodingmanager = Overlay;
        Loader.version = 3;
        Loader.defaultnormalmap = DetailNormalMap.Create();
        Net.logininfo = Login;
    }

    public ConnectWeb Net { get; }

    public CreateObject Loader { get; }

    public LodingManager Overlay { get; }

    public Login Login { get; }

    public ButtonSlider Slider { get; }

    public Camera Camera { get; }

    public ThumbnailDatabase Catalog { get; }

    /// <summary>Every request sent, as "METHOD address", in order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public bool OverlayShown => Overlay.lodingpannel!.ActiveSelf;

    /// <summary>The slots of the model panel that are still shown, in panel order.</summary>
    public IReadOnlyList<ThumbnailData> Slots =>
        [.. Catalog.ThumbnailPanel!.Transform.Children.Select(t => t.GameObject).Where(g => g.ActiveSelf && !g.IsDestroyed).Select(g => g.GetComponent<ThumbnailData>()!)];

    public IReadOnlyList<string> Titles => [.. Slots.Select(s => s.modelname!.Value)];

    public int RequestsFor(string fragment) => Requests.Count(r => r.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Runs the first frame (creation and start-up steps).</summary>
    public ModelScreen Start()
    {
        Host.Step();
        return this;
    }

    /// <summary>Waits until the loader has finished its current load (placed a model or given up).</summary>
    public Task UntilLoaded() => Until(() => !Loader.IsLoading, "the model load to end");
}
