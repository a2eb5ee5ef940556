using Zorv.Viewer.Models;
using Zorv.Viewer.Viewing;

namespace Zorv.Viewer.Shell;

/// <summary>The viewing part of the main screen: orbit and zoom, the view's keys, reset and tilt.</summary>
public sealed partial class MainScreen
{
    /// <summary>Orbit, pan and zoom of the model (on the main camera).</summary>
    public Zoom_Rotation ZoomRotation { get; private set; } = null!;

    /// <summary>Reset, keys and tilt of the view (on the main camera).</summary>
    public ViewHandling ViewHandling { get; private set; } = null!;

    partial void BuildViewing()
    {
        ZoomRotation = MainCamera.GameObject.AddComponent<Zoom_Rotation>();
        ViewHandling = MainCamera.GameObject.AddComponent<ViewHandling>();
    }

    partial void WireViewing()
    {
        ZoomRotation.createobject = CreateObjectObject.GetComponent<CreateObject>();
        ViewHandling.createobject = ZoomRotation.createobject;
    }
}
