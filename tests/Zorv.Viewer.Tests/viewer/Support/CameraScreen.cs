using Zorv.Engine.Device;
using Zorv.Engine.Rendering;
using Zorv.Engine.Testing;
using Zorv.Viewer.Shell;

namespace Zorv.Viewer.Tests.Viewing.Support;

/// <summary>
/// The real main screen in the headless host, pointed at a server, with the file-backed camera on a picture or a
/// folder of frames (or no camera at all) and the headless screen capture.
/// </summary>
internal sealed class CameraScreen : HeadlessScreen
{
    public CameraScreen(string baseAddress, string? cameraPicture = null, ICameraService? camera = null)
    {
        if (camera is not null)
        {
            Scene.Services.Add(camera);
        }
        else if (cameraPicture is not null)
        {
            Scene.Services.Add<ICameraService>(new FileCameraService(cameraPicture, 60));
        }

        Capture = new HeadlessScreenCapture(Scene);
        Scene.Services.Add<IScreenCapture>(Capture);
        Screen = MainScreen.Build(Scene, new ViewerSettings { ProductionUrl = baseAddress });
        Host.Step();
    }

    public MainScreen Screen { get; }

    public HeadlessScreenCapture Capture { get; }

    /// <summary>The bodies of the message dialogs shown so far.</summary>
    public IEnumerable<string> DialogBodies => Doubles.Dialogs.Shown.Select(d => d.Body);

    /// <summary>Writes a file into the device's folder and returns its path.</summary>
    public string WriteFile(string name, byte[] bytes)
    {
        var path = Path.Combine(Home, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
