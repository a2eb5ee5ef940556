namespace Zorv.Engine.Services.Native;

/// <summary>Lets the user choose a picture file; the desktop's stand-in for the gallery and the camera.</summary>
/// <remarks>Called on the thread pool; may block while the user chooses.</remarks>
public interface IFilePicker
{
    /// <summary>The chosen file's path, or null when the user cancelled or no chooser is available.</summary>
    Task<string?> PickImageFileAsync(string title, CancellationToken cancellationToken);
}

/// <summary>Hands an address to the system's browser or mail program. Never runs a shell.</summary>
public interface IUrlLauncher
{
    /// <summary>True when the system program was started.</summary>
    bool Launch(string url);

    /// <summary>False when the system is known to have no program for the address's kind (no mail program, say).</summary>
    bool HasHandlerFor(string url) => true;
}

/// <summary>Whether any network is up (not whether the server answers).</summary>
public interface INetworkStatus
{
    bool IsReachable { get; }
}

/// <summary>Decides runtime permissions: whether one is held, and what a request answers.</summary>
public interface IPermissionGate
{
    bool IsGranted(string permission);

    /// <summary>The answer to a request (computed when the request is made, delivered a frame later).</summary>
    PermissionState Request(string permission);
}
