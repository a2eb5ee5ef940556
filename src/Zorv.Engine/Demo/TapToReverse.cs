using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.UI;

namespace Zorv.Engine.Demo;

/// <summary>
/// A press on the object (ray from the main camera through the pointer, not over the UI) reverses its
/// <see cref="Spinner"/> and logs "demo: cube tapped N".
/// </summary>
public sealed class TapToReverse : Component
{
    public int Taps { get; private set; }

    protected internal override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || Scene.Services.TryGet<UiSystem>()?.EventSystem.IsPointerOverGameObject() == true)
        {
            return;
        }

        var camera = Camera.GetMain(Scene);
        if (camera is null || !Zorv.Engine.Physics.Physics.Raycast(Scene, camera.ScreenPointToRay(Input.MousePosition), out var hit))
        {
            return;
        }

        if (hit.Transform == Transform && GetComponent<Spinner>() is { } spinner)
        {
            Taps++;
            spinner.DegreesPerSecond = -spinner.DegreesPerSecond;
            Log.Info($"demo: cube tapped {Taps}");
        }
    }
}
