using System.Collections;
using System.Globalization;
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Imaging;
using Zorv.Engine.Rendering;
using Zorv.Engine.Services.Network;
using Zorv.Engine.Services.Native;
using Zorv.Engine.UI;
using Zorv.Viewer.Net;
using Zorv.Viewer.Textiles;

namespace Zorv.Viewer.Viewing;

/// <summary>Custom textiles: a photo becomes a swatch (tiling 20, the fixed normal map) and is uploaded as a PNG.</summary>
public sealed partial class PlusPopupManager
{
    /// <summary>Longest side of a custom textile's picture; larger photos are shrunk before they become a swatch.</summary>
    public const int MaxPhotoSide = 2048;

    /// <summary>The phrase shown when the upload failed: the swatch stays, on this device only.</summary>
    public const string UploadFailedPhrase = "UploadFailed";

    /// <summary>Where the upload's local time comes from (the system clock unless a test sets another).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Raised when an upload has ended, with its file name and whether the server took it.</summary>
    public event Action<string, bool>? UploadEnded;

    public void CameraOnClick()
    {
        var native = Scene.Services.TryGet<INativeServices>();
        if (native is null)
        {
            return;
        }

        if (native.HasPermission(Permissions.Camera) && native.HasPermission(Permissions.WriteExternalStorage))
        {
            Log.Info("CAMERA Granted");
            native.ImagePicked += OnImagePicked;
            native.TakePhoto();
            return;
        }

        Log.Info("CAMERA OR WRITE_EXTERNAL_STRAGE Denied");
        native.PermissionsRequestCompleted += HandleActionPermissionsRequestCompleted;
        native.RequestPermissions(Permissions.Camera, Permissions.WriteExternalStorage);
    }

    public void GalleryOnClick()
    {
        var native = Scene.Services.TryGet<INativeServices>();
        if (native is null)
        {
            return;
        }

        if (native.HasPermission(Permissions.ReadExternalStorage))
        {
            Log.Info("STORAGE Granted");
            native.ImagePicked += OnImagePicked;
            native.PickImage();
            return;
        }

        Log.Info("STORAGE Denied");
        native.PermissionsRequestCompleted += HandleActionPermissionsRequestCompleted;
        native.RequestPermissions(Permissions.ReadExternalStorage);
    }

    public void OnImagePicked(PhotoResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (result.Succeeded && result.Texture is { } photo)
        {
            ShowPhrase("AddImage");
            pluspanel?.SetActive(false);
            if (Math.Max(photo.Width, photo.Height) <= MaxPhotoSide)
            {
                CustomTextileAdd(photo);
            }
            else
            {
                var whole = new DecodedImage(photo.Width, photo.Height, photo.Pixels);
                Scene.RunInBackground(this, _ => ImageScaling.FitWithin(whole, MaxPhotoSide), small => CustomTextileAdd(small.ToTexture(photo.Name)));
            }
        }

        if (Scene.Services.TryGet<INativeServices>() is { } native)
        {
            native.ImagePicked -= OnImagePicked;
        }
    }

    public void CustomTextileAdd(Texture2D image)
    {
        ArgumentNullException.ThrowIfNull(image);
        UploadFile(image);
        if (inventorySlot is null || inventoryItem is null || slotPanel is null)
        {
            Log.Error("PlusPopupManager has no slot or swatch template or panel; the custom textile has no swatch");
            i++;
            return;
        }

        var slot = Scene.Instantiate(inventorySlot);
        slot.Transform.SetParent(slotPanel.Transform, worldPositionStays: false);

        // The newest custom swatch comes first, so that the user sees the swatch just made without searching the catalog.
        slot.Transform.SetAsFirstSibling();
        if (slot.GetComponent<Slot>() is { } s)
        {
            s.id = customNum + 1;
        }

        slot.Transform.Position = Vector3.Zero;

        var swatch = Scene.Instantiate(inventoryItem);
        var data = swatch.GetComponent<ItemData>();
        if (data is not null)
        {
            data.iscustom = true;
        }

        swatch.Transform.SetParent(slot.Transform, worldPositionStays: false);
        swatch.Transform.Position = Vector3.Zero;

        image.WrapMode = TextureWrapMode.Repeat;
        var name = "Custom" + i.ToString(CultureInfo.InvariantCulture);
        var record = new Item(0, name, 0, "custom", "custom", name, 20, "Custom", true, "Custom", "Custom")
        {
            sprite = Sprite.Create(image, new Rect(0, 0, image.Width, image.Height), new Vector2(0.5f, 0.5f), 100f),
        };
        if (normalmap is not null)
        {
            normalmap.Texture.WrapMode = TextureWrapMode.Repeat;
            record.normalmap = normalmap;
        }

        if (data is not null)
        {
            data.item = record;
            if (data.itemObj?.GetComponent<Image>() is { } picture)
            {
                picture.Sprite = Sprite.Create(image, new Rect(0, 0, image.Width, image.Height), new Vector2(0.5f, 0.5f), 100f);
            }
        }

        swatch.Name = name;
        i++;
        StartRoutine(ShowCustomSwatch());
    }

    /// <summary>Opens the textile menu if it is closed and scrolls its list to the top, where the new swatch lies.</summary>
    private IEnumerator ShowCustomSwatch()
    {
        if (buttonslider is { RightMenuOpen: false })
        {
            buttonslider.RightClick();
        }

        // One frame later the list has laid out its new first slot.
        yield return null;
        if (slotPanel?.GetComponentInParent<ScrollRect>() is { } scroll)
        {
            scroll.VerticalNormalizedPosition = 1f;
        }
    }

    public void UploadFile(Texture2D tex)
    {
        var url = ServerAddress.Combine(DefaultURL?.defaultURL ?? string.Empty, Endpoints.DownloadFile);
        StartRoutine(UploadFileCo(tex, url));
    }

    public IEnumerator UploadFileCo(Texture2D tex, string URL)
    {
        // The PNG is encoded on the thread pool: a large photo takes longer than a frame.
        var pixels = tex.Pixels;
        int width = tex.Width, height = tex.Height;
        byte[]? png = null;
        string? failure = null;
        Scene.RunInBackground(this, _ => PngEncoder.Encode(pixels, width, height), bytes => png = bytes, ex => failure = ex.Message);
        while (png is null && failure is null)
        {
            yield return null;
        }

        var fileName = Endpoints.UploadFileName(userinfo?.usernumber ?? 0, Clock.GetLocalNow().DateTime);
        var http = Scene.Services.TryGet<HttpService>();
        if (png is null || http is null)
        {
            UploadFailed(fileName, failure ?? "no HTTP service");
            yield break;
        }

        var request = http.PostMultipart(ServerAddress.Combine(DefaultURL?.defaultURL ?? string.Empty, Endpoints.DownloadFile), FormFields.File, fileName, Endpoints.UploadContentType, png);
        yield return request;
        if (request.Error is not null)
        {
            UploadFailed(fileName, request.Error);
            yield break;
        }

        Log.Info($"Custom textile uploaded as {fileName}");
        UploadEnded?.Invoke(fileName, true);
    }

    private void UploadFailed(string fileName, string error)
    {
        Log.Warn($"Custom textile upload {fileName} failed: {error}");
        ShowPhrase(UploadFailedPhrase);
        UploadEnded?.Invoke(fileName, false);
    }
}
