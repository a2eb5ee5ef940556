using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Physics;
using Zorv.Engine.Rendering;
using Zorv.Engine.Services.Native;
using Zorv.Engine.UI;

namespace Zorv.Engine.Demo;

/// <summary>
/// The demo screen: a turning cube on the cloth layer drawn with the cloth shader (procedural fabric, weave normal map,
/// detail normal map), a camera, a key light and a gradient sky, with the UI's widget gallery over it: the widgets in
/// a column on the left, the scroll grid along the bottom right, the cube in the open space above it.
/// </summary>
/// <remarks>No host dependency: the desktop program shows it with <c>--demo</c>, tests and benchmarks build it headless.</remarks>
public static class DemoScreen
{
    public const string CubeName = "DemoCube";

    public const string LightName = "Key Light";

    /// <summary>A picture of the demo fabric with rounded corners in the widget column.</summary>
    public const string SwatchName = "DemoSwatch";

    /// <summary>The button that ends the program through the native services.</summary>
    public const string QuitButtonName = "QuitButton";

    /// <summary>Builds the screen into <paramref name="scene"/> and returns the gallery it shows.</summary>
    /// <param name="scene">An empty scene.</param>
    /// <param name="gridChildren">How many cells the gallery's scroll grid holds.</param>
    public static WidgetGallery Build(Scene scene, int gridChildren = 60)
    {
        ArgumentNullException.ThrowIfNull(scene);
        BuildWorld(scene);
        var gallery = WidgetGallery.Build(scene, gridChildren);

        gallery.Title.Value = "<b>위젯</b> 갤러리 · <color=#0099FFFF>Widgets</color>";

        // The gallery fills the screen with a backdrop of its own; here the 3D view shows through instead.
        gallery.Canvas.Transform.Find("Background")?.GameObject.SetActive(false);
        if (gallery.Canvas.Transform.Find("Widgets") is { } column)
        {
            // The cube's fabric as a swatch picture with rounded corners, as textile swatches are shown.
            var swatch = UiBuilder.Panel(column, SwatchName, Color.White, cornerRadius: 14);
            swatch.Texture = DemoTextures.Fabric(128);
            var swatchRect = swatch.GetRect();
            swatchRect.AnchorMin = new Vector2(0, 1);
            swatchRect.AnchorMax = new Vector2(1, 1);
            swatchRect.Pivot = new Vector2(0.5f, 1);
            swatchRect.AnchoredPosition = new Vector2(0, -480);
            swatchRect.SizeDelta = new Vector2(-40, 150);

            var quit = UiBuilder.Button(column, QuitButtonName, "Quit · 종료", () => scene.Services.TryGet<INativeServices>()?.Quit()).GetRect();
            quit.AnchorMin = new Vector2(0, 0);
            quit.AnchorMax = new Vector2(1, 0);
            quit.Pivot = new Vector2(0.5f, 0);
            quit.AnchoredPosition = new Vector2(0, 20);
            quit.SizeDelta = new Vector2(-40, 48);
        }

        var grid = gallery.Grid.GetRect();
        grid.AnchorMin = new Vector2(0, 0);
        grid.AnchorMax = new Vector2(1, 0);
        grid.Pivot = new Vector2(0, 0);
        grid.AnchoredPosition = new Vector2(460, 20);
        grid.SizeDelta = new Vector2(-480, 280);
        return gallery;
    }

    /// <summary>The 3D part alone: sky, camera, key light and the turning cloth cube (upper right of the view).</summary>
    public static GameObject BuildWorld(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var settings = RenderSettings.For(scene);
        settings.SkyMaterial = RenderSettings.GradientSky(new Color(0.22f, 0.38f, 0.62f), new Color(0.72f, 0.8f, 0.88f), new Color(0.28f, 0.27f, 0.25f));
        settings.AmbientLight = new Color(0.34f, 0.35f, 0.38f);

        var cameraObject = scene.CreateObject(Camera.MainCameraName);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 45f;
        cameraObject.Transform.Position = new Vector3(0, 2.1f, -4.2f);
        cameraObject.Transform.LocalEulerAngles = new Vector3(22f, 0, 0);

        var lightObject = scene.CreateObject(LightName);
        var light = lightObject.AddComponent<Light>();
        light.Intensity = 1.25f;
        lightObject.Transform.LocalEulerAngles = new Vector3(50f, -35f, 0);

        var cube = scene.CreateObject(CubeName);
        cube.Layer = Layers.Cloth;
        cube.Transform.Position = new Vector3(0.75f, 1.2f, 0);
        cube.Transform.LocalEulerAngles = new Vector3(0, 25f, 0);
        cube.AddComponent<MeshFilter>().SharedMesh = DemoMeshes.Cube(1.1f);
        var material = new Material(Shader.ClothShaderName) { Name = "DemoCloth", MainTexture = DemoTextures.Fabric() };
        material.SetTexture("_NormTex", DemoTextures.WeaveNormal());
        material.SetTextureScale("_NormTex", new Vector2(2, 2));
        material.SetTexture("_DetailNormal", DemoTextures.WeaveNormal(64, 8));
        material.SetTextureScale("_DetailNormal", new Vector2(6, 6));
        material.SetFloat("_DetailIntensity", 0.35f);
        cube.AddComponent<MeshRenderer>().SharedMaterial = material;
        cube.AddComponent<BoxCollider>().Size = new Vector3(1.1f, 1.1f, 1.1f);
        cube.AddComponent<Spinner>().DegreesPerSecond = 35f;
        cube.AddComponent<TapToReverse>();
        return cube;
    }
}
