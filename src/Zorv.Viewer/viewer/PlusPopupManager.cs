using System.Collections;
using Zorv.Engine.Core;
using Zorv.Engine.Device;
using Zorv.Engine.Imaging;
using Zorv.Engine.Rendering;
using Zorv.Engine.Services.Phrases;
using Zorv.Engine.Services.Native;
using Zorv.Viewer.Account;
using Zorv.Viewer.Models;
using Zorv.Viewer.Net;
using Zorv.Viewer.Shell;
using Zorv.Viewer.Textiles;

namespace Zorv.Viewer.Viewing;

/// <summary>
/// The plus popup: the QR reader and the road from a scanned text to a model or a textile title's colours, and the
/// custom textiles made from photos (see the second part of this class).
/// </summary>
/// <remarks>Main thread. Pictures (QR from a file, photos) are read and decoded on the thread pool.</remarks>
public sealed partial class PlusPopupManager : Component, IQrScanExit
{
    /// <summary>The phrase shown when a scanned text names neither a model nor a textile, or names one with unsafe fields.</summary>
    public const string RefusedPhrase = "QRRefused";

    /// <summary>The phrase shown when a picture holds no QR code.</summary>
    public const string NoCodePhrase = "QRNoCode";

    /// <summary>The phrase shown when "Dress all" is pressed before the colour list has a colour with its picture.</summary>
    public const string EmptyListPhrase = "QRColorEmpty";

    /// <summary>The phrase shown when "Dress all" is pressed with no model on the screen.</summary>
    public const string NoModelPhrase = "QRColorNoModel";

    /// <summary>The phrase, followed by the file's name, shown when a chosen or dropped picture cannot be read.</summary>
    public const string UnreadablePhrase = "PictureUnreadable";

    public ConnectWeb? DefaultURL;

    private int i;

    private int customNum;

    public GameObject? inventorySlot;

    public GameObject? inventoryItem;

    public ItemDatabase? itemdatabase;

    public GameObject? slotPanel;

    public GameObject? pluspanel;

    public ButtonSlider? buttonslider;

    public CreateObject? createObject;

    public LodingManager? lodingmanager;

    public BottomInventory? bottomcall;

    public GameObject? mainCamera;

    public GameObject? qrCamera;

    public GameObject? uiCamera;

    public GameObject? qrControllerObj;

    public TextileCall? textilecall;

    public GameObject? bottom;

    public QRCodeReader? qrController;

    public Shader? newshader;

    public Login? userinfo;

    public Sprite? normalmap;

    public GameObject? rightbutton1;

    public GameObject? rightbutton2;

    public ARManager? armanager;

    public bool ARActive;

    private bool scanning;

    /// <summary>Number of the next custom textile.</summary>
    public int NextCustomNumber => i;

    /// <summary>Main catalog size at start-up (the id of every custom slot is one above it).</summary>
    public int CustomSlotBase => customNum;

    protected override void Start()
    {
        i = 1;
        customNum = itemdatabase?.database.Count ?? 0;
        ARActive = false;
    }

    public void QRcodeOnClick()
    {
        var native = Scene.Services.TryGet<INativeServices>();
        if (native is not null && !native.HasPermission(Permissions.Camera))
        {
            Log.Info("CAMERA Denied");
            native.PermissionsRequestCompleted += HandleActionPermissionsRequestCompleted;
            native.RequestPermissions(Permissions.Camera);
            return;
        }

        Log.Info("CAMERA Granted");
        if (armanager?.AROffButton is { ActiveSelf: true })
        {
            armanager.AROffButtonClick();
            ARActive = true;
        }

        qrCamera?.SetActive(true);
        qrControllerObj?.SetActive(true);
        if (qrController is not null && !scanning)
        {
            qrController.ScanFinished += onQRscanFinished;
        }

        scanning = true;
        uiCamera?.SetActive(false);
        mainCamera?.SetActive(false);
    }

    /// <summary>Leaves the reader without a code.</summary>
    public void QRcodeExit() => onQRscanFinished(QrCodeText.NoCode);

    public void onQRscanFinished(string path)
    {
        if (qrController is not null)
        {
            qrController.ScanFinished -= onQRscanFinished;
        }

        scanning = false;
        Reset();
        mainCamera?.SetActive(true);
        uiCamera?.SetActive(true);
        qrControllerObj?.SetActive(false);
        qrCamera?.SetActive(false);

        // The reader's webcam is closed with its screen; it opens again with the next scan.
        qrCamera?.GetComponent<DeviceCameraController>()?.StopWork();
        if (ARActive)
        {
            armanager?.AROnButtonClick();
            ARActive = false;
        }

        HandleScannedText(path);
        rightbutton1?.SetActive(true);
        rightbutton2?.SetActive(false);
    }

    public void Reset() => qrController?.Reset();

    /// <summary>
    /// The reader's camera could not open (the user has been told why): the reader closes as if left without a code.
    /// The AR view stays off, since it needs the same camera.
    /// </summary>
    public void OnQRCameraFailed(CameraFailure failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        if (!scanning)
        {
            return;
        }

        Log.Info($"QR reader closed: the camera failed ({failure})");
        ARActive = false;
        QRcodeExit();
    }

    /// <summary>The lookup road of a scanned text: a textile title's colours, a model, or a refusal the user sees.</summary>
    public void HandleScannedText(string path)
    {
        var code = QrCodeText.Parse(path);
        switch (code.Kind)
        {
            case QrCodeKind.None:
                return;
            case QrCodeKind.Textile:
                if (buttonslider is not null)
                {
                    buttonslider.bottomis = true;
                }

                bottom?.SetActive(true);
                var before = textilecall?.LastResult;
                textilecall?.TextileNameCall(code.First, code.Second);
                bottomcall?.RightTextileClick();
                lodingmanager?.StartLoding();
                if (textilecall is not null)
                {
                    StartRoutine(StopLodingWhenListEnds(textilecall, before));
                }

                return;
            case QrCodeKind.Model:
                createObject?.InternetURL((DefaultURL?.defaultURL ?? string.Empty) + Endpoints.ModelBundle(code.First, code.Second));
                break;
            default:
                Log.Warn($"QR code refused ({code.Reason}): {Printable(path)}");
                ShowPhrase(RefusedPhrase);
                return;
        }

        lodingmanager?.StartLoding();
    }

    /// <summary>
    /// Takes the overlay down once the colour list has been decoded (or has failed): the colour list itself hides it only
    /// after a failed request, so a code's overlay would otherwise spin over the finished list.
    /// </summary>
    private IEnumerator StopLodingWhenListEnds(TextileCall list, JsonListResult? before)
    {
        while (!list.isparsing && ReferenceEquals(list.LastResult, before) && !list.IsDestroyed)
        {
            yield return null;
        }

        // One frame more, so that the bottom panel (which waits on the same flag) has built its swatches.
        yield return null;
        lodingmanager?.StopLoding();
    }

    public void QRColorChange()
    {
        if (bottomcall is not { items.Count: > 0 } || bottomcall.items[0] is not { sprite.Texture: { } texture } first)
        {
            Log.Warn("QRColorChange: the colour list is empty");
            ShowPhrase(EmptyListPhrase);
            return;
        }

        texture.WrapMode = TextureWrapMode.Repeat;
        if (createObject?.Model is not { } model)
        {
            ShowPhrase(NoModelPhrase);
            return;
        }

        var dressed = 0;
        foreach (var part in model.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            if (part.GameObject.Name == model.Name)
            {
                continue;
            }

            if (part.Material is not { } material)
            {
                continue;
            }

            dressed++;

            material.MainTexture = texture;
            if (newshader is not null)
            {
                material.Shader = newshader;
            }

            material.MainTextureScale = new System.Numerics.Vector2(first.Tiling, first.Tiling);
        }

        Log.Info($"QRColorChange: {first.Title} {first.ColorNum} on {dressed} parts of {model.Name}");
    }

    /// <summary>Reads a QR code from a picture file (chosen or dropped) and takes its text down the lookup road.</summary>
    public void QRFromPicture(string path) => ReadPicture(path, (image, code) =>
    {
        if (code is null)
        {
            ShowPhrase(NoCodePhrase);
            return;
        }

        Log.Info($"QR code read from {path}: {code}");
        HandleScannedText(code);
    });

    /// <summary>A picture dropped on the window: its QR code when it holds one, otherwise a new custom textile.</summary>
    public void PictureDropped(string path) => ReadPicture(path, (image, code) =>
    {
        if (code is not null)
        {
            Log.Info($"QR code read from {path}: {code}");
            HandleScannedText(code);
            return;
        }

        OnImagePicked(new PhotoResult(true, image.ToTexture(Path.GetFileName(path)), null, path, null));
    });

    /// <summary>The "QR from picture" button: a picture file is chosen and its QR code taken down the lookup road.</summary>
    public void QRPictureOnClick()
    {
        if (Scene.Services.TryGet<INativeServices>() is not { } native)
        {
            return;
        }

        void Picked(PhotoResult result)
        {
            native.ImagePicked -= Picked;
            if (!result.Succeeded || result.Texture is not { } picture)
            {
                return;
            }

            pluspanel?.SetActive(false);
            var pixels = picture.Pixels;
            int width = picture.Width, height = picture.Height;
            Scene.RunInBackground(this, _ => QrDecoder.Decode(pixels, width, height), code =>
            {
                if (code is null)
                {
                    ShowPhrase(NoCodePhrase);
                    return;
                }

                Log.Info($"QR code read from a picture: {code}");
                HandleScannedText(code);
            });
        }

        native.ImagePicked += Picked;
        native.PickImage();
    }

    public void HandleActionPermissionsRequestCompleted(PermissionResult res)
    {
        if (Scene.Services.TryGet<INativeServices>() is { } native)
        {
            native.PermissionsRequestCompleted -= HandleActionPermissionsRequestCompleted;
        }

        PermissionLog.Write(Log, res);
    }

    private void ReadPicture(string path, Action<DecodedImage, string?> then)
    {
        Scene.RunInBackground(
            this,
            _ =>
            {
                var info = new FileInfo(path);
                if (!info.Exists || info.Length > DesktopNativeServices.MaxPictureBytes)
                {
                    throw new IOException(info.Exists ? $"{path} is too large" : $"{path} does not exist");
                }

                var image = ExifOrientation.DecodeUpright(File.ReadAllBytes(path));
                return (image, QrDecoder.Decode(image.Pixels, image.Width, image.Height));
            },
            result => then(result.Item1, result.Item2),
            ex =>
            {
                Log.Warn($"Picture {path} not read: {ex.Message}");
                if (Scene.Services.TryGet<Localization>() is { } localization)
                {
                    ShowText(localization.GetText(UnreadablePhrase) + " " + Path.GetFileName(path));
                }
            });
    }

    private void ShowText(string text)
    {
        if (Scene.Services.TryGet<INativeServices>() is { } native && Scene.Services.TryGet<Localization>() is { } localization)
        {
            native.ShowMessageText(localization, text);
        }
    }

    private void ShowPhrase(string phrase)
    {
        if (Scene.Services.TryGet<INativeServices>() is { } native && Scene.Services.TryGet<Localization>() is { } localization)
        {
            native.ShowMessage(localization, phrase);
        }
    }

    private static string Printable(string text) => new(text.Take(200).Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
