using Zorv.Engine.Services.Native;

namespace Zorv.Engine.Device;

/// <summary>The screen that takes a photo with the live camera (a preview and a shutter button).</summary>
/// <remarks>Registered in <c>scene.Services</c> by the screen; main thread. The answer comes on a later frame.</remarks>
public interface IPhotoShutter
{
    /// <summary>Shows the shutter; <paramref name="done"/> gets the photo, or a failure when cancelled or no camera opens.</summary>
    void TakePhoto(Action<PhotoResult> done);
}

/// <summary>A file chooser drawn by the program itself, used when the desktop offers no chooser of its own.</summary>
/// <remarks>Registered in <c>scene.Services</c> by the screen. Called on the thread pool like every <see cref="IFilePicker"/>.</remarks>
public interface IInProgramFilePicker : IFilePicker;
