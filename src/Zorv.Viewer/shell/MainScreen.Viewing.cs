using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.UI;
using Zorv.Viewer.Account;
using Zorv.Viewer.Models;
using Zorv.Viewer.Net;
using Zorv.Viewer.Platform;
using Zorv.Viewer.Viewing;

namespace Zorv.Viewer.Shell;

/// <summary>
/// The viewing part of the main screen: orbit and zoom, the AR view (camera picture behind the model), the plus popup
/// with the QR reader and custom textiles, the screenshot, the webcam shutter, the program's own file chooser and
/// the routing of dropped files; the view's reset, keys and tilt, and the compare mode.
/// </summary>
/// <remarks>
/// Object names a driver script can use: "ARButton"/"AROffButton", "PlusButton", "PlusPanel" with "QRButton",
/// "CameraButton", "GalleryButton", "QRPictureButton" and "PlusCloseButton"; "QRColorButton" in the bottom panel; "ARCamera" and "QRCamera" (each with a
/// child "CameraPlane"); "QRScreen" with "QRExitButton"; "ScreenshotButton"; custom swatches are "Custom1", "Custom2"…;
/// "CompareButton", the compare panes' cameras "ComparePane2"… and labels "ComparePaneLabel1"….
/// The camera pictures lie on their own layer, drawn only by their orthographic cameras, before the main camera.
/// </remarks>
public sealed partial class MainScreen
{
    /// <summary>The layer of the camera picture planes.</summary>
    public const int CameraPictureLayer = 10;

    public Zoom_Rotation ZoomRotation { get; private set; } = null!;

    /// <summary>Reset, keys and tilt of the view (on the main camera).</summary>
    public ViewHandling ViewHandling { get; private set; } = null!;

    /// <summary>Two or four panes of the model in different textiles.</summary>
    public CompareMode Compare { get; private set; } = null!;

    /// <summary>The view tool that splits the view (two panes, four, then back to one).</summary>
    public Button CompareButton { get; private set; } = null!;

    public ARManager ARManager { get; private set; } = null!;

    public PlusPopupManager PlusPopupManager { get; private set; } = null!;

    public ScreenShot ScreenShot { get; private set; } = null!;

    public DroppedFiles DroppedFiles { get; private set; } = null!;

    public GameObject ARCameraObject { get; private set; } = null!;

    public GameObject QRCameraObject { get; private set; } = null!;

    /// <summary>The QR reader's screen (its own canvas): the reader, a hint and the exit button.</summary>
    public GameObject QRScreen { get; private set; } = null!;

    public RectTransform PlusPanel { get; private set; } = null!;

    public ShutterScreen Shutter { get; private set; } = null!;

    public FileChooser FileChooser { get; private set; } = null!;

    /// <summary>Puts the colour list's first colour on the whole model (left of the colour list in the bottom panel).</summary>
    public Button QRColorButton { get; private set; } = null!;

    /// <summary>Width of the bottom panel's column that holds <see cref="QRColorButton"/>.</summary>
    private const float ColourColumnWidth = 130f;

    partial void BuildViewing()
    {
        ZoomRotation = MainCamera.GameObject.AddComponent<Zoom_Rotation>();
        ViewHandling = MainCamera.GameObject.AddComponent<ViewHandling>();
        MainCamera.CullingMask &= ~(1 << CameraPictureLayer);

        Compare = Scene.CreateObject("CompareMode").AddComponent<CompareMode>();
        var panes = UiBuilder.Element(Canvas.Transform, "ComparePanes");
        panes.Stretch();
        panes.Transform.SetAsFirstSibling();
        Compare.labelLayer = panes;
        CompareButton = ToolButton(ViewTools, "CompareButton", "CompareButton", "Compare");
        StackUp(ViewTools);

        ARManager = Scene.CreateObject("ARManager").AddComponent<ARManager>();
        PlusPopupManager = Scene.CreateObject("PlusPopupManager").AddComponent<PlusPopupManager>();
        ScreenShot = Scene.CreateObject("ScreenShot").AddComponent<ScreenShot>();
        DroppedFiles = Scene.CreateObject("DroppedFiles").AddComponent<DroppedFiles>();

        ARCameraObject = CameraPreview("ARCamera");
        QRCameraObject = CameraPreview("QRCamera");
        BuildQrScreen();
        BuildPlusPanel();
        BuildColourColumn();
        Shutter = ShutterScreen.Create(Scene);
        FileChooser = FileChooser.Create(Scene);
        PhraseButton(Shutter.GameObject, "ShutterButton", "ShutterButton", "Take photo");
        PhraseButton(Shutter.GameObject, "ShutterCancelButton", "CancelButton", "Cancel");
        PhraseButton(FileChooser.GameObject, "FileChooserCancel", "CancelButton", "Cancel");
    }

    partial void WireViewing()
    {
        var loader = CreateObjectObject.GetComponent<CreateObject>()!;
        ZoomRotation.createobject = loader;
        ViewHandling.createobject = loader;
        Compare.createobject = loader;
        Compare.changetextile = ChangeTextileObject.GetComponent<Textiles.ChangeTextile>();
        Compare.maincamera = MainCamera;
        if (Compare.changetextile is { } dressing)
        {
            dressing.compare = Compare;
        }

        CompareButton.OnClick.AddListener(Compare.Cycle);
        loader.armanager = ARManager;

        ARManager.MainCamera = MainCamera.GameObject;
        ARManager.ARCamera = ARCameraObject;
        ARManager.AROnButton = ARButton.GameObject;
        ARManager.AROffButton = AROffButton.GameObject;
        ARManager.BarcodePanel = PlusPanel.Transform.Find("BarcodePanel")?.GameObject;
        ARManager.createobject = loader;
        ARCameraObject.GetComponent<DeviceCameraController>()!.CameraFailed += ARManager.OnCameraFailed;
        ARButton.OnClick.AddListener(ARManager.AROnButtonClick);
        AROffButton.OnClick.AddListener(ARManager.AROffButtonClick);

        var plus = PlusPopupManager;
        plus.DefaultURL = ConnectWebObject.GetComponent<ConnectWeb>();
        plus.inventorySlot = Inventory!.inventorySlot;
        plus.inventoryItem = Inventory.inventoryItem;
        plus.itemdatabase = ItemDatabase;
        plus.slotPanel = MainTextileScroll!.Content!.GameObject;
        plus.pluspanel = PlusPanel.GameObject;
        plus.buttonslider = ButtonSlider;
        plus.createObject = loader;
        plus.lodingmanager = LodingManagerObject.GetComponent<LodingManager>();
        plus.bottomcall = BottomInventory;
        plus.mainCamera = MainCamera.GameObject;
        plus.qrCamera = QRCameraObject;
        plus.uiCamera = Canvas.GameObject;
        plus.qrControllerObj = QRScreen;
        plus.textilecall = TextileCall;
        plus.bottom = BottomPanel.GameObject;
        plus.qrController = QRScreen.GetComponent<QRCodeReader>();
        plus.newshader = Shader.Find(Shader.ClothShaderName);
        plus.userinfo = LoginManagerObject.GetComponent<Login>();
        plus.normalmap = Sprite.Create(CustomNormalMap());
        plus.rightbutton1 = PlusButton.GameObject;
        plus.rightbutton2 = PlusPanel.GameObject;
        plus.armanager = ARManager;
        QRCameraObject.GetComponent<DeviceCameraController>()!.CameraFailed += plus.OnQRCameraFailed;

        PlusButton.OnClick.AddListener(() => PlusPanel.GameObject.SetActive(!PlusPanel.GameObject.ActiveSelf));
        Bind("QRButton", plus.QRcodeOnClick);
        Bind("CameraButton", plus.CameraOnClick);
        Bind("GalleryButton", plus.GalleryOnClick);
        Bind("QRPictureButton", plus.QRPictureOnClick);
        Bind("PlusCloseButton", () => PlusPanel.GameObject.SetActive(false));
        QRScreen.GetComponentsInChildren<Button>(includeInactive: true).FirstOrDefault(b => b.GameObject.Name == "QRExitButton")?.OnClick.AddListener(plus.QRcodeExit);

        QRColorButton.OnClick.AddListener(plus.QRColorChange);

        ScreenShot.UICanvas = Canvas.GameObject;
        ScreenshotButton.OnClick.AddListener(ScreenShot.ScreenShotOnClick);

        DroppedFiles.Route(DroppedFiles.PictureExtensions, plus.PictureDropped);

        // The back key ends a scan (QRcodeExit), cancels the shutter or the chooser, and closes the plus popup.
        var start = StartManager;
        start.BarcodeCamera = QRCameraObject;
        start.barcodepopupmanager = plus;
        start.PlusPanel = PlusPanel.GameObject;
        start.AddBackKeyTaker(() => CancelIfShowing(Shutter.GameObject, Shutter.Cancel));
        start.AddBackKeyTaker(() => CancelIfShowing(FileChooser.GameObject, FileChooser.Cancel));
    }

    private void PhraseButton(GameObject screen, string name, string phrase, string fallback)
    {
        if (screen.GetComponentsInChildren<Button>(includeInactive: true).FirstOrDefault(b => b.GameObject.Name == name) is { } button)
        {
            SetPhrase(LabelOf(button), phrase, fallback);
        }
    }

    private static bool CancelIfShowing(GameObject screen, Action cancel)
    {
        if (!screen.ActiveSelf)
        {
            return false;
        }

        cancel();
        return true;
    }

    private void Bind(string name, Action action) =>
        PlusPanel.GameObject.GetComponentsInChildren<Button>(includeInactive: true).FirstOrDefault(b => b.GameObject.Name == name)?.OnClick.AddListener(action);

    /// <summary>An orthographic camera drawn before the main camera, with the picture plane "CameraPlane" in front of it.</summary>
    private GameObject CameraPreview(string name)
    {
        var go = Scene.CreateObject(name);
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        camera.Depth = -10f;
        camera.ClearMode = CameraClearMode.SolidColor;
        camera.BackgroundColor = new Color(0, 0, 0, 1);
        camera.CullingMask = 1 << CameraPictureLayer;
        camera.NearClip = 0.3f;
        camera.FarClip = 200f;
        go.AddComponent<DeviceCameraController>();

        var plane = Scene.CreateObject("CameraPlane", go.Transform);
        plane.Layer = CameraPictureLayer;
        plane.AddComponent<MeshFilter>().SharedMesh = PictureMesh;
        plane.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Unlit) { Name = name + " picture", Color = Color.White };
        var fit = plane.AddComponent<CameraPlaneController>();
        fit._targetCam = camera;

        // The start-up component's default; its own value replaces this once it is on the screen.
        fit.iskiosk = -1f;

        // A webcam picture is not turned with the window, so the fit keeps its shape: the width factor undoes the
        // plane's built-in 1.2 and the height factor lets the picture overfill the window instead of stretching.
        fit.heightRatio = 2.4f;
        fit.widthRatio = 1f / 1.2f;
        go.SetActive(false);
        return go;
    }

    private Mesh? pictureMesh;

    /// <summary>10 × 10 units in the local x–z plane; u runs along x, v against z (the picture's top row at +z).</summary>
    private Mesh PictureMesh => pictureMesh ??= BuildPictureMesh();

    private static Mesh BuildPictureMesh()
    {
        var mesh = new Mesh
        {
            Name = "camera picture plane",
            Vertices = [new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            Uv = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
            Indices = [0, 2, 1, 0, 3, 2],
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    private void BuildQrScreen()
    {
        var canvas = UiBuilder.Canvas(Scene, "QRScreen", 10000);
        QRScreen = canvas.GameObject;
        var reader = QRScreen.AddComponent<QRCodeReader>();
        reader.cameraPreview = QRCameraObject.GetComponent<DeviceCameraController>();
        var hint = UiBuilder.Label(canvas.Transform, "QRHint", "Hold a QR code in front of the camera", 22, TextAnchor.MiddleCenter, Color.White);
        hint.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(600, 40));
        SetPhrase(hint, "QRHint", "Hold a QR code in front of the camera");
        var exit = UiBuilder.Button(canvas.Transform, "QRExitButton", "Cancel", background: ButtonColor, textColor: QuietTextColor);
        exit.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(160, ButtonHeight));
        SetPhrase(LabelOf(exit), "QRExit", "Cancel");
        QRScreen.SetActive(false);
    }

    private void BuildPlusPanel()
    {
        PlusPanel = UiBuilder.Panel(Overlay.Transform, "PlusPanel", MenuColor, cornerRadius: 10).GetRect();
        PlusPanel.Place(new Vector2(1, 0.5f), new Vector2(-ToolWidth - (3 * Inset), -TopBarHeight / 2), new Vector2(220, 5 * (ButtonHeight + Gap) + Gap));
        var barcode = UiBuilder.Element(PlusPanel.Transform, "BarcodePanel");
        var entries = new (Transform Parent, string Name, string Phrase, string Fallback)[]
        {
            (barcode.Transform, "QRButton", "QRButton", "Scan QR code"),
            (PlusPanel.Transform, "QRPictureButton", "QRPictureButton", "QR from picture"),
            (PlusPanel.Transform, "CameraButton", "CameraButton", "Photo (camera)"),
            (PlusPanel.Transform, "GalleryButton", "GalleryButton", "Photo from file"),
            (PlusPanel.Transform, "PlusCloseButton", "CloseButton", "Close"),
        };
        var y = -Gap;
        foreach (var (parent, name, phrase, fallback) in entries)
        {
            var button = UiBuilder.Button(parent, name, fallback, background: ButtonColor, textColor: QuietTextColor);
            SetPhrase(LabelOf(button), phrase, fallback);
            if (parent == barcode.Transform)
            {
                barcode.Place(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(200, ButtonHeight));
                button.GetRect().Stretch();
            }
            else
            {
                button.Place(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(200, ButtonHeight));
            }

            y -= ButtonHeight + Gap;
        }

        PlusPanel.GameObject.SetActive(false);
    }

    /// <summary>The "whole model" button left of the colour list, which gives up that much of its width.</summary>
    private void BuildColourColumn()
    {
        QRColorButton = UiBuilder.Button(BottomPanel.Transform, "QRColorButton", "Dress all", background: ButtonColor, textColor: QuietTextColor);
        QRColorButton.Place(new Vector2(0, 0.5f), new Vector2(Inset, 0), new Vector2(ColourColumnWidth - (2 * Inset), BottomPanelHeight - (4 * Inset)));
        SetPhrase(LabelOf(QRColorButton), "QRColorButton", "Dress all");
        var list = BottomTextileScroll!.GameObject.GetComponent<RectTransform>()!;
        list.AnchoredPosition = new Vector2(ColourColumnWidth / 2, 0);
        list.SizeDelta = new Vector2(-ColourColumnWidth, 0);
    }

    /// <summary>The fixed normal map of custom textiles: a gentle weave, so a photo reads as cloth under the light.</summary>
    private static Texture2D CustomNormalMap()
    {
        const int size = 64;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var o = ((y * size) + x) * 4;
                var nx = 0.18f * MathF.Sin(x * MathF.PI / 4f);
                var ny = 0.18f * MathF.Sin(y * MathF.PI / 4f);
                pixels[o] = (byte)(128 + (127 * nx));
                pixels[o + 1] = (byte)(128 + (127 * ny));
                pixels[o + 2] = 250;
                pixels[o + 3] = 255;
            }
        }

        return new Texture2D(size, size, pixels) { Name = "custom textile normal map" };
    }
}
