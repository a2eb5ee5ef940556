using Zorv.Engine.Core;
using Zorv.Engine.Imaging;
using Zorv.Engine.Services.Network;
using Zorv.Engine.Services.Storage;
using Zorv.Engine.UI;

namespace Zorv.Engine.Services.Native;

/// <summary>
/// The native services on the desktop: permissions come from an <see cref="IPermissionGate"/> (all granted on a real
/// desktop), photos and gallery picks come from a file chooser, the gallery is the user's Pictures folder, addresses
/// go to the system's opener without a shell, and the dialog goes to the scene's <see cref="IDialogPresenter"/> (the UI's
/// themed message dialog).
/// </summary>
/// <remarks>
/// Call on the main thread. Later results are handed over through <see cref="Scene.Post"/>, i.e. on a later frame,
/// on the main thread. File work (reading and decoding the picked file, writing the saved picture) runs on the thread pool.
/// </remarks>
public sealed class DesktopNativeServices : INativeServices
{
    /// <summary>Largest picture file accepted from the chooser.</summary>
    public const long MaxPictureBytes = 64L * 1024 * 1024;

    private readonly Scene scene;
    private readonly AppPaths paths;
    private readonly IPermissionGate permissions;
    private readonly IFilePicker picker;
    private readonly IFilePicker camera;
    private readonly IUrlLauncher launcher;
    private readonly INetworkStatus network;
    private readonly Lazy<string> deviceId;
    private readonly bool scriptedCamera;

    public DesktopNativeServices(
        Scene scene,
        AppPaths paths,
        IDialogPresenter? dialogs = null,
        IPermissionGate? permissions = null,
        IFilePicker? picker = null,
        IFilePicker? camera = null,
        IUrlLauncher? launcher = null,
        INetworkStatus? network = null)
    {
        this.scene = scene;
        this.paths = paths;
        Dialogs = dialogs;
        this.permissions = permissions ?? new AllPermissionsGranted();
        this.picker = picker ?? new DesktopFilePicker(scene.Log, () => scene.Services.TryGet<Device.IInProgramFilePicker>());
        this.camera = camera ?? this.picker;
        scriptedCamera = camera is not null;
        this.launcher = launcher ?? new SystemUrlLauncher(scene.Log);
        this.network = network ?? new SystemNetworkStatus();
        deviceId = new Lazy<string>(() => DeviceIdentity.LoadOrCreate(paths.Config, scene.Log));
    }

    public event Action<PermissionResult>? PermissionsRequestCompleted;

    public event Action<PhotoResult>? ImagePicked;

    public event Action<GallerySaveResult>? ImageSaved;

    public event Action? QuitRequested;

    /// <summary>Raised for every dialog shown, with its title and body (before it is presented).</summary>
    public event Action<string, string>? DialogShown;

    /// <summary>
    /// Where <see cref="ShowDialog"/> goes. Unless set, the presenter registered in the scene's services at the moment
    /// of showing (the UI's message dialog registers itself); with none, the dialog is only logged.
    /// </summary>
    public IDialogPresenter? Dialogs { get; set; }

    public string DeviceUniqueIdentifier => deviceId.Value;

    public bool IsNetworkReachable => network.IsReachable;

    public bool HasPermission(string permission) => permissions.IsGranted(permission);

    public void RequestPermissions(params string[] permissions)
    {
        var result = new PermissionResult(permissions.Select(p => new PermissionStatus(p, this.permissions.Request(p))).ToArray());
        scene.Post(() => PermissionsRequestCompleted?.Invoke(result));
    }

    /// <summary>
    /// Takes a photo with the screen's shutter (the live camera) when the screen has one and no scripted camera stands
    /// in; otherwise a picture file is chosen.
    /// </summary>
    public void TakePhoto()
    {
        if (!scriptedCamera && scene.Services.TryGet<Device.IPhotoShutter>() is { } shutter)
        {
            shutter.TakePhoto(result => scene.Post(() => ImagePicked?.Invoke(result)));
            return;
        }

        Pick(camera, Phrase("ShutterButton", "Take photo"));
    }

    public void PickImage() => Pick(picker, Phrase("ChoosePicture", "Choose a picture"));

    public void SaveImageToGallery(byte[] png, string name)
    {
        var bytes = png.ToArray();
        _ = Task.Run(() =>
        {
            GallerySaveResult result;
            try
            {
                var path = GalleryFolder.Save(paths.Pictures, name, bytes);
                scene.Log.Info($"Picture saved to {path}");
                result = new GallerySaveResult(true, path, null);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
            {
                scene.Log.Error($"Picture could not be saved to {paths.Pictures}: {ex.Message}");
                result = new GallerySaveResult(false, null, ex.Message);
            }

            scene.Post(() => ImageSaved?.Invoke(result));
        });
    }

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsAllowed(url))
        {
            scene.Log.Warn($"Refused to open address '{url}': only http, https and mailto addresses are opened");
            return false;
        }

        return launcher.HasHandlerFor(url) && launcher.Launch(url);
    }

    public void ShowDialog(string title, string body)
    {
        DialogShown?.Invoke(title, body);
        var presenter = Dialogs ?? scene.Services.TryGet<IDialogPresenter>();
        if (presenter is null)
        {
            scene.Log.Warn($"No dialog presenter; dialog not shown: {title} / {body}");
            return;
        }

        presenter.Show(title, body);
    }

    public void Quit() => QuitRequested?.Invoke();

    /// <summary>A chooser's title in the current language (asked on the main thread, before the chooser's own thread).</summary>
    private string Phrase(string phrase, string fallback) => scene.Services.TryGet<Phrases.Localization>()?.GetText(phrase) ?? fallback;

    private void Pick(IFilePicker source, string title)
    {
        _ = Task.Run(async () =>
        {
            PhotoResult result;
            try
            {
                var path = await source.PickImageFileAsync(title, CancellationToken.None).ConfigureAwait(false);
                result = path is null ? PhotoResult.Failed("cancelled") : await ReadPictureAsync(path).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                result = PhotoResult.Failed(ex.Message);
            }

            if (!result.Succeeded)
            {
                scene.Log.Info($"No picture: {result.Error}");
            }

            scene.Post(() => ImagePicked?.Invoke(result));
        });
    }

    private static async Task<PhotoResult> ReadPictureAsync(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            return PhotoResult.Failed($"no such file: {path}");
        }

        if (info.Length > MaxPictureBytes)
        {
            return PhotoResult.Failed($"picture too large ({info.Length} bytes): {path}");
        }

        var bytes = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
        try
        {
            // Photos are turned upright by their EXIF orientation, as the device's gallery shows them.
            return new PhotoResult(true, ExifOrientation.DecodeUpright(bytes).ToTexture(info.Name), bytes, info.FullName, null);
        }
        catch (ImageDecodeException ex)
        {
            return PhotoResult.Failed($"not a picture: {path} ({ex.Message})");
        }
    }
}

/// <summary>Writes pictures into the gallery folder under a cleaned name, never over an existing picture.</summary>
internal static class GalleryFolder
{
    public static string Save(string folder, string name, byte[] png)
    {
        Directory.CreateDirectory(folder);
        var stem = CleanName(name);
        for (var n = 0; ; n++)
        {
            var path = Path.Combine(folder, n == 0 ? $"{stem}.png" : $"{stem} ({n}).png");
            if (!File.Exists(path) && AtomicFile.WriteNew(path, png))
            {
                return path;
            }
        }
    }

    /// <summary>
    /// Keeps letters, digits, '-', '_' and '.' of the name's last path part: a name like "../x" can never leave the
    /// gallery folder. A trailing ".png" is dropped (added back once).
    /// </summary>
    public static string CleanName(string name)
    {
        var chars = Path.GetFileName(name.Replace('\\', '/')).Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.').ToArray();
        var stem = new string(chars).Trim('.');
        if (stem.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            stem = stem[..^4];
        }

        return stem.Length == 0 ? "Picture" : stem;
    }
}
