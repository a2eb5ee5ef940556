using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.UI;

namespace Zorv.Viewer.Shell;

/// <summary>
/// The composition root of the main screen: creates the screen objects under their system names, the camera, the light
/// and the UI frame (side menus, bottom panel, button bar, view tools, overlay layer) with the screen's buttons,
/// then lets each area add its components and widgets and wire its references, always in the same order.
/// </summary>
/// <remarks>
/// Creation steps run at the first frame in the order components were added, so the server link (added first) has its
/// base address before the login session builds its first request. The shell's buttons exist before the areas build,
/// so an area binds its actions to <see cref="ARButton"/>, <see cref="PlusButton"/> … in its own Wire step; a button
/// whose area binds nothing does nothing. Two areas build their own controls into places the layout gives them: the
/// account its sign-in/sign-out button and ID into <see cref="AccountArea"/>, the textiles their tools (tiling slider,
/// single-part switch) into the top centre under the bar. Everything is anchored to a window edge or the centre, so a
/// resized window keeps each control where it was relative to its edge. Main thread, once per run.
/// </remarks>
public sealed partial class MainScreen
{
    /// <summary>Where the main camera stands and how it is turned: the model at the origin, seen slightly from above.</summary>
    public static readonly Vector3 CameraPosition = new(0, 0.55f, -2.2f);

    public static readonly Vector3 CameraAngles = new(8f, 0, 0);

    /// <summary>The key light: from above, front left of the model, in addition to the light of the sky.</summary>
    public static readonly Vector3 KeyLightAngles = new(40f, 30f, 0);

    /// <summary>Intensity of the key light in linear light; a surface facing it gets this over pi of its colour.</summary>
    public const float KeyLightIntensity = 1.4f;

    public const float TopBarHeight = 64f;
    public const float LeftMenuWidth = 360f;
    public const float RightMenuWidth = 400f;
    public const float BottomPanelHeight = 170f;

    /// <summary>Height of the buttons in the top bar and the column of view tools.</summary>
    public const float ButtonHeight = 44f;

    /// <summary>Width of the buttons in the column of view tools.</summary>
    public const float ToolWidth = 128f;

    /// <summary>Width of <see cref="AccountArea"/>: the sign-in button and the member's ID beside it.</summary>
    public const float AccountAreaWidth = 376f;

    private const float ToolPadding = 4f;

    private const float Inset = 12f;
    private const float Gap = 8f;

    private static readonly Color BarColor = new(0.08f, 0.09f, 0.11f, 0.92f);
    // Opaque: the view tools under an open menu must not show through it.
    private static readonly Color MenuColor = new(0.11f, 0.12f, 0.14f, 1f);
    private static readonly Color StripColor = new(0.08f, 0.09f, 0.11f, 0.55f);
    private static readonly Color ButtonColor = new(0.22f, 0.23f, 0.26f, 0.96f);
    private static readonly Color AccentColor = new(0.16f, 0.45f, 0.85f);
    private static readonly Color QuietTextColor = new(0.86f, 0.87f, 0.9f);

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

        // Models are made facing +z; the loader's object is turned so that each new instance faces the camera.
        CreateObjectObject.Transform.LocalEulerAngles = new Vector3(0, 180f, 0);

        var cameraObject = scene.CreateObject(Camera.MainCameraName);
        MainCamera = cameraObject.AddComponent<Camera>();
        MainCamera.FieldOfView = 90f;
        cameraObject.Transform.Position = CameraPosition;
        cameraObject.Transform.LocalEulerAngles = CameraAngles;

        // "LeftButtonIs" / "RightButtonIs": the camera moves its picture aside while a menu is open (CameraMenuOffset).
        CameraAnimator = cameraObject.AddComponent<Animator>();

        var lightObject = scene.CreateObject("Key Light");
        KeyLight = lightObject.AddComponent<Light>();
        KeyLight.Intensity = KeyLightIntensity;
        lightObject.Transform.LocalEulerAngles = KeyLightAngles;
        RenderSettings.For(scene).AmbientLight = new Color(0.42f, 0.43f, 0.46f);

        Canvas = UiBuilder.Canvas(scene, "Canvas");
        Canvas.GameObject.AddComponent<LayoutScale>();
        var root = Canvas.Transform;

        // Drawn in this order: the panels over the 3D view, the menus over the view tools, the bar over the menus.
        BottomPanel = UiBuilder.Panel(root, "BottomPanel", MenuColor).GetRect();
        BottomPanel.AnchorMin = new Vector2(0, 0);
        BottomPanel.AnchorMax = new Vector2(1, 0);
        BottomPanel.Pivot = new Vector2(0.5f, 0);
        BottomPanel.AnchoredPosition = Vector2.Zero;
        BottomPanel.SizeDelta = new Vector2(0, BottomPanelHeight);

        // The view tools stand in a column at the right edge, clear of the middle of the view where the model is tapped;
        // the open textile menu covers them while a textile is being chosen. The textile tools (tiling slider,
        // single-part switch) take the top centre under the bar.
        ViewTools = Strip(root, "ViewTools", new Vector2(1, 0.5f), new Vector2(-Inset, -TopBarHeight / 2));
        BackgroundButton = ToolButton(ViewTools, "BackgroundButton", "BackgroundButton", "Sky");
        ScreenshotButton = ToolButton(ViewTools, "ScreenshotButton", "ScreenshotButton", "Screenshot");
        var arSlot = scene.CreateObject("ARSlot", ViewTools.Transform).AddComponent<RectTransform>();
        arSlot.GameObject.Layer = Layers.UI;
        ARButton = ToolButton(arSlot, "ARButton", "ARButton", "AR on");
        AROffButton = ToolButton(arSlot, "AROffButton", "AROffButton", "AR off");
        ARButton.GetRect().Stretch();
        AROffButton.GetRect().Stretch();
        AROffButton.GameObject.SetActive(false);
        PlusButton = ToolButton(ViewTools, "PlusButton", "PlusButton", "+");
        StackUp(ViewTools);

        LeftMenu = UiBuilder.Panel(root, "LeftMenu", MenuColor).GetRect();
        LeftMenu.AnchorMin = new Vector2(0, 0);
        LeftMenu.AnchorMax = new Vector2(0, 1);
        LeftMenu.Pivot = new Vector2(0, 0.5f);
        LeftMenu.AnchoredPosition = new Vector2(-LeftMenuWidth, -TopBarHeight / 2);
        LeftMenu.SizeDelta = new Vector2(LeftMenuWidth, -TopBarHeight);
        LeftMenuAnimator = Slide(LeftMenu, ButtonSlider.LeftMenuIs, LeftMenuWidth, -1);

        RightMenu = UiBuilder.Panel(root, "RightMenu", MenuColor).GetRect();
        RightMenu.AnchorMin = new Vector2(1, 0);
        RightMenu.AnchorMax = new Vector2(1, 1);
        RightMenu.Pivot = new Vector2(1, 0.5f);
        RightMenu.AnchoredPosition = new Vector2(RightMenuWidth, -TopBarHeight / 2);
        RightMenu.SizeDelta = new Vector2(RightMenuWidth, -TopBarHeight);
        RightMenuAnimator = Slide(RightMenu, ButtonSlider.RightMenuIs, RightMenuWidth, 1);

        TopBar = UiBuilder.Panel(root, "TopBar", BarColor).GetRect();
        TopBar.AnchorMin = new Vector2(0, 1);
        TopBar.AnchorMax = new Vector2(1, 1);
        TopBar.Pivot = new Vector2(0.5f, 1);
        TopBar.AnchoredPosition = Vector2.Zero;
        TopBar.SizeDelta = new Vector2(0, TopBarHeight);

        // Left end: the model menu, the sample request, settings and languages. Right end, from the edge: exit, the
        // textile menu, then the account's place (its sign-in/sign-out button and the member's ID, built by the account).
        var left = new Vector2(0, 0.5f);
        var right = new Vector2(1, 0.5f);
        var x = Inset;
        LeftMenuButton = BarButton("LeftMenuButton", "ModelsButton", "Models", left, ref x, 140, AccentColor);
        (LeftMenuIconClosed, LeftMenuIconOpen) = ArrowIcons(LeftMenuButton, "ArrowIcon3", "→", "ArrowIcon4", "←", iconsRight: true);
        SampleRequestButton = BarButton("SampleRequestButton", "RequestSample", "Sample request", left, ref x, 160, ButtonColor);
        SettingsButton = BarButton("SettingsButton", "SettingsButton", "Settings", left, ref x, 100, ButtonColor);
        LanguagesButton = BarButton("LanguagesButton", "LanguagesButton", "Language", left, ref x, 110, ButtonColor);

        x = -Inset;
        ExitButton = BarButton("ExitButton", "ExitButton", "Exit", right, ref x, 64, ButtonColor);
        RightMenuButton = BarButton("RightMenuButton", "TextilesButton", "Textiles", right, ref x, 140, AccentColor);
        (RightMenuIconClosed, RightMenuIconOpen) = ArrowIcons(RightMenuButton, "ArrowIcon1", "←", "ArrowIcon2", "→", iconsRight: false);
        AccountArea = UiBuilder.Element(TopBar.Transform, "AccountArea").Place(right, new Vector2(x, 0), new Vector2(AccountAreaWidth, TopBarHeight));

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

    /// <summary>The main camera's animator: "LeftButtonIs" and "RightButtonIs" follow the side menus.</summary>
    public Animator CameraAnimator { get; }

    public Light KeyLight { get; }

    public Canvas Canvas { get; }

    /// <summary>The button bar along the top edge.</summary>
    public RectTransform TopBar { get; }

    /// <summary>The left side menu (the model panel lives in it); slides in from the left edge.</summary>
    public RectTransform LeftMenu { get; }

    /// <summary>The right side menu (the main textile panel lives in it); slides in from the right edge.</summary>
    public RectTransform RightMenu { get; }

    /// <summary>The bottom panel (the colour list lives in it); hidden until a textile's colour list is in use.</summary>
    public RectTransform BottomPanel { get; }

    /// <summary>The layer for popups above the menus.</summary>
    public RectTransform Overlay { get; }

    /// <summary>Animator of <see cref="LeftMenu"/>: "LeftMenuIs" slides it in.</summary>
    public Animator LeftMenuAnimator { get; }

    /// <summary>Animator of <see cref="RightMenu"/>: "RightMenuIs" slides it in.</summary>
    public Animator RightMenuAnimator { get; }

    /// <summary>The column of view tools at the right edge, centred under the bar: sky, screenshot, AR on/off, plus popup.</summary>
    public RectTransform ViewTools { get; }

    /// <summary>The account's place at the right of the top bar, left of the textile menu button: sign-in/sign-out and the member's ID.</summary>
    public RectTransform AccountArea { get; }

    /// <summary>Opens and closes the left (models) menu.</summary>
    public Button LeftMenuButton { get; }

    /// <summary>Opens and closes the right (textiles) menu.</summary>
    public Button RightMenuButton { get; }

    /// <summary>Icons of <see cref="LeftMenuButton"/>: shown while the menu is closed, and while it is open.</summary>
    public GameObject LeftMenuIconClosed { get; }

    public GameObject LeftMenuIconOpen { get; }

    /// <summary>Icons of <see cref="RightMenuButton"/>: shown while the menu is closed, and while it is open.</summary>
    public GameObject RightMenuIconClosed { get; }

    public GameObject RightMenuIconOpen { get; }

    /// <summary>Sign-in button (shown while signed out), built by the account into <see cref="AccountArea"/>.</summary>
    public Button LoginButton => AccountPanels.LoginButton;

    /// <summary>Sign-out button (shown while signed in), in the same place as <see cref="LoginButton"/>.</summary>
    public Button LogoutButton => AccountPanels.LogoutButton;

    /// <summary>Turns the AR view on; shown while it is off.</summary>
    public Button ARButton { get; }

    /// <summary>Turns the AR view off; shown while it is on (hidden at start), in the same place as <see cref="ARButton"/>.</summary>
    public Button AROffButton { get; }

    /// <summary>Opens the plus popup (QR code, photo, gallery).</summary>
    public Button PlusButton { get; }

    public Button ScreenshotButton { get; }

    /// <summary>Shows the next sky.</summary>
    public Button BackgroundButton { get; }

    public Button SampleRequestButton { get; }

    public Button SettingsButton { get; }

    public Button LanguagesButton { get; }

    /// <summary>Quits the program.</summary>
    public Button ExitButton { get; }

    /// <summary>Builds the whole main screen into an empty <paramref name="scene"/>.</summary>
    public static MainScreen Build(Scene scene, ViewerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(settings);
        var screen = new MainScreen(scene, settings);
        if (scene.Services.TryGet<Zorv.Engine.Services.Network.HttpService>() is { } http)
        {
            http.Limits = settings.HttpLimits;
        }

        // The model loader reads its limits from the scene's services.
        scene.Services.Add(settings.BundleBudget);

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
            MessageDialog.Create(scene).GameObject.AddComponent<LayoutScale>();
        }

        // The colour list shows once a textile's colours are in use; until then the 3D view has the whole bottom.
        screen.BottomPanel.GameObject.SetActive(false);
        return screen;
    }

    /// <summary>Puts a phrase's text on a label, or the fallback while the phrase tables lack it; follows language changes.</summary>
    public static void SetPhrase(Text label, string phrase, string fallback) => label.Localize(phrase, fallback);

    /// <summary>A button of the top bar at <paramref name="x"/> from its edge; <paramref name="x"/> moves on past it, away from the edge.</summary>
    private Button BarButton(string name, string phrase, string fallback, Vector2 anchor, ref float x, float width, Color color)
    {
        var button = UiBuilder.Button(TopBar.Transform, name, fallback, background: color, textColor: QuietTextColor)
            .Place(anchor, new Vector2(x, 0), new Vector2(width, ButtonHeight));
        SetPhrase(LabelOf(button), phrase, fallback);
        x += (anchor.X < 0.5f ? 1 : -1) * (width + Gap);
        return button;
    }

    private Button ToolButton(RectTransform strip, string name, string phrase, string fallback)
    {
        var button = UiBuilder.Button(strip.Transform, name, fallback, background: ButtonColor, textColor: QuietTextColor);
        SetPhrase(LabelOf(button), phrase, fallback);
        return button;
    }

    private (GameObject Closed, GameObject Open) ArrowIcons(Button button, string closedName, string closedGlyph, string openName, string openGlyph, bool iconsRight)
    {
        // The label gives way to the icon on the side the menu opens towards.
        var label = LabelOf(button).GetRect();
        label.SizeDelta = new Vector2(-28, 0);
        label.AnchoredPosition = new Vector2(iconsRight ? -10 : 10, 0);
        var anchor = new Vector2(iconsRight ? 1 : 0, 0.5f);
        var offset = new Vector2(iconsRight ? -8 : 8, 0);
        var closed = UiBuilder.Label(button.Transform, closedName, closedGlyph, 24, TextAnchor.MiddleCenter, Color.White).Place(anchor, offset, new Vector2(24, ButtonHeight));
        var open = UiBuilder.Label(button.Transform, openName, openGlyph, 24, TextAnchor.MiddleCenter, Color.White).Place(anchor, offset, new Vector2(24, ButtonHeight));
        open.GameObject.SetActive(false);
        return (closed.GameObject, open.GameObject);
    }

    private static Text LabelOf(Button button) => button.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;

    /// <summary>A rounded, slightly see-through column of controls; it catches pointers, so a press between two buttons stays off the model.</summary>
    private static RectTransform Strip(Transform parent, string name, Vector2 anchor, Vector2 position) =>
        UiBuilder.Panel(parent, name, StripColor, cornerRadius: 10).GetRect().Place(anchor, position, Vector2.Zero);

    /// <summary>Stacks the children of a column from its top, each <see cref="ToolWidth"/> wide, with a gap between them.</summary>
    private static void StackUp(RectTransform column)
    {
        var children = column.Transform.Children.Select(c => c.GameObject.GetRect()).ToList();
        var height = (children.Count * ButtonHeight) + (Gap * Math.Max(0, children.Count - 1)) + (2 * ToolPadding);
        var y = -ToolPadding;
        foreach (var child in children)
        {
            child.Place(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(ToolWidth, ButtonHeight));
            y -= ButtonHeight + Gap;
        }

        column.SizeDelta = new Vector2(ToolWidth + (2 * ToolPadding), height);
    }

    /// <summary>An animator sliding <paramref name="menu"/> out past its window edge while <paramref name="parameter"/> is false.</summary>
    private static Animator Slide(RectTransform menu, string parameter, float width, float outward)
    {
        var animator = menu.GameObject.AddComponent<Animator>();
        var open = new Vector2(0, -TopBarHeight / 2);
        animator.AddClip(new AnimatorClip
        {
            Parameter = parameter,
            Duration = 0.3f,
            Easing = Easing.SmoothStep,
            PositionWhenTrue = open,
            PositionWhenFalse = open + new Vector2(outward * width, 0),
        });
        return animator;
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
