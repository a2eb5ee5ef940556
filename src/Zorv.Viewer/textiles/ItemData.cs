using System.Collections;
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.Services.Network;
using Zorv.Engine.UI;
using Zorv.Engine.UI.Events;
using Zorv.Viewer.Net;
using Zorv.Viewer.Shell;

namespace Zorv.Viewer.Textiles;

/// <summary>
/// A swatch: shows a textile's title, colour number and picture, downloads its picture and normal map into the shared
/// record, makes it the pending textile when touched, shows the tooltip while the pointer is over it, and through its
/// button opens the colour list of its title.
/// </summary>
/// <remarks>Main thread: the downloads are routines, the pointer events UI events.</remarks>
public sealed class ItemData : Component, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>The textile of this swatch, shared with its catalog. Set by the maker right after making the swatch.</summary>
    public Item? item;

    public Text? nameText;

    public Text? colorText;

    public TextileCall? callserver;

    public ButtonSlider? buttonslider;

    public BottomInventory? bottomcall;

    /// <summary>The part of the swatch whose image shows the textile's picture.</summary>
    public GameObject? itemObj;

    /// <summary>True for a custom textile, whose pictures are never downloaded.</summary>
    public bool iscustom;

    /// <summary>The "+" that opens the colour list of the title (main panel swatches only).</summary>
    public GameObject? colorButton;

    public ChangeTextile? textile;

    public Inventory? inv;

    public Tooltip? tooltip;

    public ConnectWeb? DefaultURL;

    /// <summary>The template's picture, shown again while the downloaded pictures are let go.</summary>
    private Sprite? templatePicture;

    private bool templateKept;

    protected override void Awake()
    {
        // iscustom starts false with the component; it is not cleared here, since creation steps run a frame after
        // the copy is made and a custom swatch has been marked by then.
        var scene = Scene;
        inv = scene.FindComponent<Inventory>("Inventory");
        tooltip = inv?.GetComponent<Tooltip>();
        textile = scene.FindComponent<ChangeTextile>("ChangeTextile");
        callserver = scene.FindComponent<TextileCall>("TextileCall");
        buttonslider = scene.FindComponent<ButtonSlider>("ButtonSliderManager");
        bottomcall = scene.FindComponent<BottomInventory>("BottomInventory");
        DefaultURL = scene.FindComponent<ConnectWeb>("ConnectWeb");
    }

    protected override void Start()
    {
        if (nameText is not null)
        {
            nameText.Value = item?.Title ?? string.Empty;
        }

        if (colorText is not null)
        {
            colorText.Value = item?.ColorNum ?? string.Empty;
        }

        if (!iscustom)
        {
            StartRoutine(ImageCall());
        }
        else
        {
            // A photo of this device has no colourways on the server: its "+" would only ask for an empty list.
            colorButton?.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        // The queue lets go of this swatch at once: the unload after a list is emptied frees its pictures.
        if (Scene.Services.TryGet<PictureQueue>() is { } queue)
        {
            queue.Forget(this);
        }
    }

    /// <summary>Downloads the picture and the normal map into the record and shows the picture.</summary>
    public IEnumerator ImageCall()
    {
        if (item is null)
        {
            yield break;
        }

        var record = item;
        if (PictureQueue.For(Scene) is not { } http)
        {
            Log.Error("No HTTP service: textile pictures are not downloaded");
            yield break;
        }

        // Through the shared picture queue: a catalog of thousands downloads a few pictures at a time, visible swatches first.
        var slot = GameObject.GetComponent<RectTransform>();

        var root = DefaultURL?.defaultURL ?? string.Empty;
        var image = http.GetTexture(ServerAddress.Combine(root, ItemPictures.PicturePath(record)), this, slot);
        yield return image;
        if (record.Main)
        {
            Log.Info(record.ColorNum ?? string.Empty);
            if (image.Texture is null)
            {
                LogPictureFailure(image);
                yield break;
            }

            record.sprite = MakeSprite(image.Texture);
            var normal = http.GetTexture(ServerAddress.Combine(root, ItemPictures.NormalMapPath(record)), this, slot, followUp: true);
            yield return normal;
            if (normal.Texture is null)
            {
                LogPictureFailure(normal);
                yield break;
            }

            record.normalmap = MakeSprite(normal.Texture);
            ShowPicture(record.sprite);
            KeepPictures(http, slot);
        }
        else
        {
            if (image.Error is null && image.Texture is not null)
            {
                record.sprite = MakeSprite(image.Texture);
            }
            else
            {
                LogPictureFailure(image);
            }

            var normal = http.GetTexture(ServerAddress.Combine(root, ItemPictures.NormalMapPath(record)), this, slot, followUp: true);
            yield return normal;
            if (normal.Error is not null || normal.Texture is null)
            {
                LogPictureFailure(normal);
                ShowPicture(record.sprite);
                KeepPictures(http, slot);
                yield break;
            }

            record.normalmap = MakeSprite(normal.Texture);
            ShowPicture(record.sprite);
            KeepPictures(http, slot);
        }
    }

    /// <summary>Far down a long catalog the decoded pictures are let go, and downloaded again when the swatch comes back.</summary>
    private void KeepPictures(PictureQueue queue, RectTransform? slot)
    {
        if (slot is not null)
        {
            queue.Keep(this, slot, ReleasePictures, () => StartRoutine(ImageCall()));
        }
    }

    /// <summary>
    /// Gives the record's decoded pictures back and shows the template's picture again, unless the textile is pending
    /// or its pictures are on the model (the record is shared with the textile application): then they stay.
    /// </summary>
    private bool ReleasePictures()
    {
        if (item is not { } record)
        {
            return true;
        }

        if (textile?.item == record)
        {
            return false;
        }

        var textures = new[] { record.sprite?.Texture, record.normalmap?.Texture };
        if (textile?.createobj?.Model is { } model && OnModel(model, textures))
        {
            return false;
        }

        if (itemObj?.GetComponent<Image>() is { } picture && picture.Sprite == record.sprite)
        {
            picture.Sprite = templatePicture;
        }

        record.sprite = null;
        record.normalmap = null;
        foreach (var texture in textures)
        {
            texture?.Dispose();
        }

        return true;
    }

    private static bool OnModel(GameObject model, Texture2D?[] textures)
    {
        foreach (var renderer in model.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            foreach (var material in renderer.SharedMaterials)
            {
                if (material is not null && material.Textures.Values.Any(t => t is not null && textures.Contains(t)))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Makes the touched swatch's textile the pending textile of the textile application.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        Log.Info("ITEM BEFORE");
        var input = Input;
        var touched = input.TouchCount == 1 && input.GetTouch(0).Phase == Engine.Input.TouchPhase.Began;
        if (touched || input.GetMouseButtonDown(0))
        {
            Log.Info("ITEM AFTER");
            if (textile is not null)
            {
                textile.item = item;
            }
        }
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (tooltip is not null && item is not null)
        {
            tooltip.Activate(item);
        }
    }

    public void OnPointerExit(PointerEventData eventData) => tooltip?.Deactivate();

    /// <summary>Opens the colour list of this swatch's title in the bottom panel; ignored while a list is on its way.</summary>
    public void ClickTextileButton()
    {
        if (callserver is null || item is null || iscustom || callserver.textilecallis)
        {
            return;
        }

        callserver.textilecallis = true;
        Log.Info("click textile : " + item.Title);
        if (buttonslider is not null)
        {
            buttonslider.bottomis = true;
            buttonslider.RightClick();
        }

        callserver.TextileNameCall(item.Usernum ?? string.Empty, item.Title ?? string.Empty);
        if (bottomcall is not null)
        {
            bottomcall.StartRoutine(bottomcall.ParsingWait());
        }
    }

    /// <summary>
    /// A sprite over the whole downloaded texture, pivot in the centre, 100 pixels per unit; the texture repeats and
    /// is mipmapped so that a tiling above 1 repeats it on the cloth without seams or shimmer.
    /// </summary>
    public Sprite MakeSprite(Texture2D texture)
    {
        texture.WrapMode = TextureWrapMode.Repeat;
        texture.Mipmaps = true;
        texture.FilterMode = FilterMode.Trilinear;
        AssetTracker.For(Scene).Track(texture);
        return Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f);
    }

    private void ShowPicture(Sprite? sprite)
    {
        if (itemObj?.GetComponent<Image>() is { } picture)
        {
            if (!templateKept)
            {
                (templatePicture, templateKept) = (picture.Sprite, true);
            }

            picture.Sprite = sprite;
        }
    }

    private void LogPictureFailure(WebRequest request) =>
        Log.Warn($"Textile picture not loaded: {request.Url}: {request.Error ?? "no picture"}");
}
