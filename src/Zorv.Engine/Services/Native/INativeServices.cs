using Zorv.Engine.Rendering;

namespace Zorv.Engine.Services.Native;

/// <summary>Names of the runtime permissions, as the platform gives them.</summary>
public static class Permissions
{
    public const string Camera = "CAMERA";
    public const string WriteExternalStorage = "WRITE_EXTERNAL_STORAGE";
    public const string ReadExternalStorage = "READ_EXTERNAL_STORAGE";
}

/// <summary>The state of one runtime permission.</summary>
public enum PermissionState
{
    Denied,
    Granted,
}

/// <summary>One permission of a permission result.</summary>
public readonly record struct PermissionStatus(string Name, PermissionState State);

/// <summary>The answer to a permission request: the state of each requested permission, in the order requested.</summary>
public sealed record PermissionResult(IReadOnlyList<PermissionStatus> Permissions);

/// <summary>
/// The answer to taking or picking a photo: on success the photo as a texture, the file's bytes (JPEG or PNG) and
/// its path; on failure (cancelled, unreadable, not a picture) the reason.
/// </summary>
public sealed record PhotoResult(bool Succeeded, Texture2D? Texture, byte[]? ImageBytes, string? Path, string? Error)
{
    public static PhotoResult Failed(string error) => new(false, null, null, null, error);
}

/// <summary>The answer to saving a picture to the gallery: whether it worked and the saved file's path.</summary>
public sealed record GallerySaveResult(bool Succeeded, string? Path, string? Error);

/// <summary>
/// What the program asks of the device: permissions, photos, the gallery, the system's browser and mail program, the
/// device identifier, the network, the message dialog and quitting.
/// </summary>
/// <remarks>
/// Call every member on the main thread. Results that the device gives later (permissions, photos, saves) arrive
/// through the events on a later frame, on the main thread; a handler may unsubscribe itself while it runs.
/// </remarks>
public interface INativeServices
{
    /// <summary>Raised with the answer to <see cref="RequestPermissions"/>.</summary>
    event Action<PermissionResult>? PermissionsRequestCompleted;

    /// <summary>Raised with the answer to <see cref="TakePhoto"/> or <see cref="PickImage"/>.</summary>
    event Action<PhotoResult>? ImagePicked;

    /// <summary>Raised with the answer to <see cref="SaveImageToGallery"/>.</summary>
    event Action<GallerySaveResult>? ImageSaved;

    /// <summary>Raised by <see cref="Quit"/>; the host ends the program.</summary>
    event Action? QuitRequested;

    /// <summary>A stable identifier of this installation (kept across runs).</summary>
    string DeviceUniqueIdentifier { get; }

    /// <summary>True when some network other than the loopback is up; the server is not contacted.</summary>
    bool IsNetworkReachable { get; }

    bool HasPermission(string permission);

    /// <summary>Asks for the permissions; the answer arrives later through <see cref="PermissionsRequestCompleted"/>.</summary>
    void RequestPermissions(params string[] permissions);

    /// <summary>Takes a photo with the camera; the answer arrives later through <see cref="ImagePicked"/>.</summary>
    void TakePhoto();

    /// <summary>Lets the user pick a picture; the answer arrives later through <see cref="ImagePicked"/>.</summary>
    void PickImage();

    /// <summary>Saves PNG bytes to the gallery under <paramref name="name"/>; the answer arrives through <see cref="ImageSaved"/>.</summary>
    void SaveImageToGallery(byte[] png, string name);

    /// <summary>
    /// Opens an http, https or mailto address with the system's browser or mail program. Other addresses are refused.
    /// Returns false (logged) when the address was refused or nothing could open it.
    /// </summary>
    bool OpenUrl(string url);

    /// <summary>Shows the message dialog: a title, a body and one button that closes it. Does not wait.</summary>
    void ShowDialog(string title, string body);

    /// <summary>Asks the host to end the program.</summary>
    void Quit();
}
