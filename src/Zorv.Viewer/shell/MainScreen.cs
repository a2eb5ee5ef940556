using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.UI;

namespace Zorv.Viewer.Shell;

/// <summary>
/// The composition root of the main screen: creates the screen objects under their system names, the camera, the light
/// and the UI frame (side menus, bottom panel, button bar, overlay layer), then lets each area add its components and
/// widgets and wire its references, always in the same order.
/// </summary>
/// <remarks>
/// Creation steps run at the first frame in the order components were added, so the server link (added first) has its
/// base address before the login session builds its first request. Main thread, once per run.
/// </remarks>
public sealed partial class MainScreen
{
    public const float TopBarHeight = 64f;
    public const float LeftMenuWidth = 360f;
    public const float RightMenuWidth = 400f;
    public const float BottomPanelHeight = 170f;

    private MainScreen(Scene scene, ViewerSettings settings)
    {
        Scene = scene;
        Settings = settings;

        // The screen objects other components find by name, in the order their components must wake.
        ConnectWebObject = scene.CreateObject("ConnectWeb");
        CreateObjectObject = scene.CreateObject("CreateObject");
        LodingManagerObject = scene.CreateObject("LodingManager");
        LoginManagerObject = scene.CreateObject("LoginManager");
        ButtonSliderObject = scene.CreateObject("ButtonSliderManager");
        InventoryObject = scene.CreateObject("Inventory");
        TextileCallObject = scene.CreateObject("TextileCall");
        ChangeTextileObject = scene.CreateObject("ChangeTextile");
        BottomInventoryObject = scene.CreateObject("BottomInventory");
        StartManagerObject = scene.CreateObject("StartManager");

        var cameraObject = scene.CreateObject(Camera.MainCameraName);
        MainCamera = cameraObject.AddComponent<Camera>();
        MainCamera.FieldOfView = 90f;
        cameraObject.Transform.Position = new Vector3(0, 0.55f, -2.2f);
        cameraObject.Transform.LocalEulerAngles = new Vector3(8f, 0, 0);

        var lightObject = scene.CreateObject("Key Light");
        KeyLight = lightObject.AddComponent<Light>();
        KeyLight.Intensity = 1.1f;
        lightObject.Transform.LocalEulerAngles = new Vector3(40f, 30f, 0);
        RenderSettings.For(scene).AmbientLight = new Color(0.42f, 0.43f, 0.46f);

        Canvas = UiBuilder.Canvas(scene, "Canvas");
        var root = Canvas.Transform;

        TopBar = UiBuilder.Element(root, "TopBar");
        TopBar.AnchorMin = new Vector2(0, 1);
        TopBar.AnchorMax = new Vector2(1, 1);
        TopBar.Pivot = new Vector2(0.5f, 1);
        TopBar.AnchoredPosition = Vector2.Zero;
        TopBar.SizeDelta = new Vector2(0, TopBarHeight);

        BottomPanel = UiBuilder.Element(root, "BottomPanel");
        BottomPanel.AnchorMin = new Vector2(0, 0);
        BottomPanel.AnchorMax = new Vector2(1, 0);
        BottomPanel.Pivot = new Vector2(0.5f, 0);
        BottomPanel.AnchoredPosition = Vector2.Zero;
        BottomPanel.SizeDelta = new Vector2(0, BottomPanelHeight);

        LeftMenu = UiBuilder.Element(root, "LeftMenu");
        LeftMenu.AnchorMin = new Vector2(0, 0);
        LeftMenu.AnchorMax = new Vector2(0, 1);
        LeftMenu.Pivot = new Vector2(0, 0.5f);
        LeftMenu.AnchoredPosition = new Vector2(0, -TopBarHeight / 2);
        LeftMenu.SizeDelta = new Vector2(LeftMenuWidth, -TopBarHeight);

        RightMenu = UiBuilder.Element(root, "RightMenu");
        RightMenu.AnchorMin = new Vector2(1, 0);
        RightMenu.AnchorMax = new Vector2(1, 1);
        RightMenu.Pivot = new Vector2(1, 0.5f);
        RightMenu.AnchoredPosition = new Vector2(0, -TopBarHeight / 2);
        RightMenu.SizeDelta = new Vector2(RightMenuWidth, -TopBarHeight);

        // Popups (login, registration, loading overlay) sit above the menus; the message dialog above everything.
        Overlay = UiBuilder.Element(root, "Overlay");
    }

    public Scene Scene { get; }

    public ViewerSettings Settings { get; }

    public GameObject ConnectWebObject { get; }

    public GameObject CreateObjectObject { get; }

    public GameObject LodingManagerObject { get; }

    public GameObject LoginManagerObject { get; }

    public GameObject ButtonSliderObject { get; }

    public GameObject InventoryObject { get; }

    public GameObject TextileCallObject { get; }

    public GameObject ChangeTextileObject { get; }

    public GameObject BottomInventoryObject { get; }

    public GameObject StartManagerObject { get; }

    public Camera MainCamera { get; }

    public Light KeyLight { get; }

    public Canvas Canvas { get; }

    /// <summary>The button bar along the top edge.</summary>
    public RectTransform TopBar { get; }

    /// <summary>The left side menu (the model panel lives in it).</summary>
    public RectTransform LeftMenu { get; }

    /// <summary>The right side menu (the main textile panel lives in it).</summary>
    public RectTransform RightMenu { get; }

    /// <summary>The bottom panel (the colour list lives in it).</summary>
    public RectTransform BottomPanel { get; }

    /// <summary>The layer for popups above the menus.</summary>
    public RectTransform Overlay { get; }

    /// <summary>Builds the whole main screen into an empty <paramref name="scene"/>.</summary>
    public static MainScreen Build(Scene scene, ViewerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(settings);
        var screen = new MainScreen(scene, settings);

        screen.BuildNet();
        screen.BuildModels();
        screen.BuildAccount();
        screen.BuildTextiles();
        screen.BuildShell();
        screen.BuildViewing();

        screen.WireNet();
        screen.WireModels();
        screen.WireAccount();
        screen.WireTextiles();
        screen.WireShell();
        screen.WireViewing();

        // Popups drawn last, so they cover the menus; the message dialog has its own canvas above everything.
        screen.Overlay.Transform.SetAsLastSibling();
        if (scene.Services.TryGet<IDialogPresenter>() is null)
        {
            MessageDialog.Create(scene);
        }

        return screen;
    }

    partial void BuildNet();

    partial void BuildModels();

    partial void BuildAccount();

    partial void BuildTextiles();

    partial void BuildShell();

    partial void BuildViewing();

    partial void WireNet();

    partial void WireModels();

    partial void WireAccount();

    partial void WireTextiles();

    partial void WireShell();

    partial void WireViewing();
}
