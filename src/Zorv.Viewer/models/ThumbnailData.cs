using System.Collections;
using System.Globalization;
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.Services.Native;
using Zorv.Engine.Services.Network;
using Zorv.Engine.UI;
using Zorv.Viewer.Account;
using Zorv.Viewer.Net;
using Zorv.Viewer.Shell;

namespace Zorv.Viewer.Models;

/// <summary>
/// One tile of the model panel: shows a model's picture and name; a tap reports the use of the model, checks that a
/// signed-in member's login still holds on this device, and has the model loader load the model.
/// </summary>
/// <remarks>
/// Main thread. Made by the catalog from its slot template; finds its partners by the names of their screen objects
/// when it starts. Keeps no state of its own besides its references: every tap runs the whole sequence again.
/// </remarks>
public sealed class ThumbnailData : Component
{
    /// <summary>Pixels per unit of the thumbnail sprite.</summary>
    public const float PixelsPerUnit = 100f;

    /// <summary>Child element carrying the image that shows the model's picture.</summary>
    public GameObject? thumbnailObj;

    /// <summary>The model entry of this slot, owned by the catalog's list.</summary>
    public Thumbnail? thumbnaildata;

    /// <summary>Shows the model's title.</summary>
    public Text? modelname;

    public CreateObject? createobject;

    public LodingManager? lodingmanager;

    /// <summary>The login session: its <see cref="Login.usernumber"/> (0 or less: signed out) and <see cref="Login.LogoutClick"/>.</summary>
    public Login? userinfo;

    public ButtonSlider? buttonslider;

    public ConnectWeb? DefaultURL;

    private int checksPending;

    /// <summary>What the picture's image showed before the picture arrived, shown again while the picture is let go.</summary>
    private (Sprite? Sprite, Color Color)? placeholder;

    protected override void Start()
    {
        FindPartners();
        StartRoutine(ThumbnailCall());
    }

    /// <summary>Takes the partners from the screen objects that carry them.</summary>
    private void FindPartners()
    {
        createobject = Scene.FindComponent<CreateObject>("CreateObject");
        lodingmanager = Scene.FindComponent<LodingManager>("LodingManager");
        userinfo = Scene.FindComponent<Login>("LoginManager");
        buttonslider = Scene.FindComponent<ButtonSlider>("ButtonSliderManager");
        DefaultURL = Scene.FindComponent<ConnectWeb>("ConnectWeb");
    }

    /// <summary>Downloads the model's picture and shows it; until then (or after a failure) the template's placeholder stays.</summary>
    public IEnumerator ThumbnailCall()
    {
        if (thumbnaildata is null)
        {
            Log.Error($"ThumbnailData on '{GameObject.Name}': no model entry to show");
            yield break;
        }

        if (PictureQueue.For(Scene) is not { } pictures)
        {
            Log.Error("ThumbnailData: no HTTP service; the picture is not fetched");
            yield break;
        }

        // Through the shared picture queue: a long catalog downloads a few pictures at a time, visible slots first.
        var www = pictures.GetTexture(Address(Endpoints.ModelThumbnail(thumbnaildata.Usernum, thumbnaildata.CallName ?? string.Empty)), this, GameObject.GetComponent<RectTransform>());
        yield return www;
        if (www.Error is not null || www.Texture is not { } texture)
        {
            Log.Warn($"Thumbnail picture of '{thumbnaildata.CallName}' failed: {www.Error ?? "no picture"}");
            yield break;
        }

        AssetTracker.For(Scene).Track(texture);
        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), PixelsPerUnit);
        thumbnaildata.sprite = sprite;
        if (thumbnailObj?.GetComponent<Image>() is { } image)
        {
            placeholder ??= (image.Sprite, image.Color);
            image.Sprite = sprite;
            image.Color = Color.White;
        }

        // Far down a long catalog the decoded picture is let go, and fetched again when the slot comes back.
        if (GameObject.GetComponent<RectTransform>() is { } slot)
        {
            pictures.Keep(this, slot, ReleasePicture, () => StartRoutine(ThumbnailCall()));
        }
    }

    /// <summary>Gives the decoded picture back and shows the template's placeholder again; only this slot holds the picture.</summary>
    private bool ReleasePicture()
    {
        if (thumbnaildata?.sprite is not { } sprite)
        {
            return true;
        }

        if (thumbnailObj?.GetComponent<Image>() is { } image && image.Sprite == sprite && placeholder is { } shown)
        {
            (image.Sprite, image.Color) = shown;
        }

        thumbnaildata.sprite = null;
        sprite.Texture.Dispose();
        return true;
    }

    /// <summary>The slot's button: counts the use, then loads the model (signed out) or checks the login first (signed in).</summary>
    public void CallModel()
    {
        if (thumbnaildata is null)
        {
            Log.Error($"ThumbnailData on '{GameObject.Name}': tapped without a model entry");
            return;
        }

        if (DefaultURL is null)
        {
            // Tapped in the frame the slot was made, before its start-up step.
            FindPartners();
        }

        if (Scene.Services.TryGet<HttpService>() is not { } http || Scene.Services.TryGet<INativeServices>() is not { } native)
        {
            Log.Error("ThumbnailData: no HTTP or device service; the model is not loaded");
            return;
        }

        _ = http.Get(Address(Endpoints.CountModel(thumbnaildata.IndexNum)));
        var uuid = native.DeviceUniqueIdentifier;
        var usernumber = userinfo?.usernumber ?? 0;
        if (usernumber < 1)
        {
            createobject?.InternetURL(BundleAddress());
        }
        else
        {
            LoginCheckPOST(Address(Endpoints.CheckLogin), usernumber, uuid);
        }

        lodingmanager?.StartLoding();
        buttonslider?.LeftClick();
    }

    /// <summary>Sends the login check for <paramref name="usernumber"/> on this device and handles its answer.</summary>
    public void LoginCheckPOST(string url, int usernumber, string uuid)
    {
        if (Scene.Services.TryGet<HttpService>() is not { } http)
        {
            Log.Error("ThumbnailData: no HTTP service; the login check is not sent");
            lodingmanager?.StopLoding();
            return;
        }

        var www = http.PostForm(
            url,
            (FormFields.Usernum, usernumber.ToString(CultureInfo.InvariantCulture)),
            (FormFields.Uuid, uuid));
        StartRoutine(LoginCheckRequest(www));
    }

    /// <summary>"1": the login holds, the model loads; "0": the account is signed in elsewhere, the member is signed out.</summary>
    public IEnumerator LoginCheckRequest(WebRequest www)
    {
        checksPending++;
        yield return www;
        checksPending--;
        if (www.Error is not null)
        {
            Log.Warn("Login check failed: " + www.Error);
            lodingmanager?.StopLoding();
            yield break;
        }

        Log.Info("WWW Ok!: " + www.Text);
        if (!int.TryParse(www.Text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var answer))
        {
            // Nothing would ever hide the overlay after an answer that means nothing.
            Log.Warn("Login check answer is not a number; the model is not loaded");
            lodingmanager?.StopLoding();
            yield break;
        }

        switch (answer)
        {
            case 1:
                // The overlay stays up; the load hides it.
                createobject?.InternetURL(BundleAddress());
                break;
            case 0:
                userinfo?.LogoutClick();
                lodingmanager?.StopLoding();
                break;
            default:
                Log.Warn($"Login check answered {answer}; the model is not loaded");
                lodingmanager?.StopLoding();
                break;
        }
    }

    protected override void OnDestroy()
    {
        if (Scene.Services.TryGet<PictureQueue>() is { } queue)
        {
            queue.Forget(this);
        }

        // A rebuild of the catalog can remove this slot while its login check is outstanding: nothing would hide the overlay then.
        if (checksPending > 0)
        {
            Log.Warn("Login check dropped: its slot was removed by a catalog rebuild");
            lodingmanager?.StopLoding();
        }
    }

    private string BundleAddress() =>
        Address(Endpoints.ModelBundle(thumbnaildata!.Usernum, thumbnaildata.CallName ?? string.Empty));

    private string Address(string path) => DefaultURL is not null ? DefaultURL.Url(path) : path;
}
