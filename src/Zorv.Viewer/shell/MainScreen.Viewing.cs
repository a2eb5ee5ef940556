using Zorv.Engine.UI;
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

    /// <summary>Two or four panes of the model in different textiles.</summary>
    public CompareMode Compare { get; private set; } = null!;

    /// <summary>The view tool that splits the view (two panes, four, then back to one).</summary>
    public Button CompareButton { get; private set; } = null!;

    /// <summary>Files dropped on the window, routed by their kind.</summary>
    public DroppedFiles DroppedFiles { get; private set; } = null!;

    partial void BuildViewing()
    {
        DroppedFiles = Scene.CreateObject("DroppedFiles").AddComponent<DroppedFiles>();
        ZoomRotation = MainCamera.GameObject.AddComponent<Zoom_Rotation>();
        ViewHandling = MainCamera.GameObject.AddComponent<ViewHandling>();

        Compare = Scene.CreateObject("CompareMode").AddComponent<CompareMode>();
        var panes = UiBuilder.Element(Canvas.Transform, "ComparePanes");
        panes.Stretch();
        panes.Transform.SetAsFirstSibling();
        Compare.labelLayer = panes;
        CompareButton = ToolButton(ViewTools, "CompareButton", "CompareButton", "Compare");
        StackUp(ViewTools);
    }

    partial void WireViewing()
    {
        ZoomRotation.createobject = CreateObjectObject.GetComponent<CreateObject>();
        ViewHandling.createobject = ZoomRotation.createobject;
        Compare.createobject = ZoomRotation.createobject;
        Compare.changetextile = ChangeTextileObject.GetComponent<Textiles.ChangeTextile>();
        Compare.maincamera = MainCamera;
        if (Compare.changetextile is { } dressing)
        {
            dressing.compare = Compare;
        }

        CompareButton.OnClick.AddListener(Compare.Cycle);
    }
}
