using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;

namespace Zorv.Engine.Demo;

/// <summary>
/// The demo screen: a turning cube on the cloth layer drawn with the cloth shader (procedural fabric, weave normal map,
/// detail normal map), a camera, a key light, a gradient sky, and a panel with every widget.
/// </summary>
/// <remarks>No host dependency: the desktop program shows it with <c>--demo</c>, tests and benchmarks build it headless.</remarks>
public static class DemoScreen
{
    public const string CubeName = "DemoCube";

    public const string CameraName = Camera.MainCameraName;

    public const string LightName = "Key Light";

    /// <summary>Builds the screen into <paramref name="scene"/>.</summary>
    /// <param name="scene">An empty scene.</param>
    /// <param name="listItems">How many items the widget panel's scroll list holds.</param>
    public static void Build(Scene scene, int listItems = 10)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var settings = RenderSettings.For(scene);
        settings.SkyMaterial = RenderSettings.GradientSky(new Color(0.22f, 0.38f, 0.62f), new Color(0.72f, 0.8f, 0.88f), new Color(0.28f, 0.27f, 0.25f));
        settings.AmbientLight = new Color(0.42f, 0.43f, 0.46f);

        var cameraObject = scene.CreateObject(CameraName);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 45f;
        cameraObject.Transform.Position = new Vector3(0, 0.9f, -4.2f);
        cameraObject.Transform.LocalEulerAngles = new Vector3(12f, 0, 0);

        var lightObject = scene.CreateObject(LightName);
        var light = lightObject.AddComponent<Light>();
        light.Intensity = 1.1f;
        lightObject.Transform.LocalEulerAngles = new Vector3(40f, 30f, 0);

        var cube = scene.CreateObject(CubeName);
        cube.Layer = Layers.Cloth;
        cube.Transform.Position = new Vector3(-0.85f, 0.35f, 0);
        cube.Transform.LocalEulerAngles = new Vector3(0, 25f, 0);
        cube.AddComponent<MeshFilter>().SharedMesh = DemoMeshes.Cube(1.3f);
        var material = new Material(Shader.ClothShaderName) { Name = "DemoCloth", MainTexture = DemoTextures.Fabric() };
        material.MainTextureScale = Vector2.One;
        material.SetTexture("_NormTex", DemoTextures.WeaveNormal());
        material.SetTextureScale("_NormTex", new Vector2(2, 2));
        material.SetTexture("_DetailNormal", DemoTextures.WeaveNormal(64, 8));
        material.SetTextureScale("_DetailNormal", new Vector2(6, 6));
        material.SetFloat("_DetailIntensity", 0.35f);
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        cube.AddComponent<Spinner>().DegreesPerSecond = 35f;

        DemoPanel.Build(scene, listItems);
    }
}
