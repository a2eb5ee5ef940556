using System.Numerics;
using Zorv.Engine.Assets;
using Zorv.Engine.Core;

namespace Zorv.Engine.Demo;

/// <summary>Shows a glTF model on the demo screen in place of the cube: fitted into the cube's place and turning.</summary>
public static class DemoModel
{
    public const string ModelName = "DemoModel";

    /// <summary>Edge of the box the model is scaled to fit.</summary>
    public const float FitSize = 1.6f;

    /// <summary>Reads <paramref name="glb"/> and puts the model where the cube was; the cube is hidden.</summary>
    /// <exception cref="BundleFormatException">The bytes are not a usable glTF model.</exception>
    public static GameObject Show(Scene scene, byte[] glb)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var model = GltfModel.Parse(glb);
        var cube = scene.Find(DemoScreen.CubeName);
        var place = cube?.Transform.Position ?? Vector3.Zero;
        cube?.SetActive(false);

        var pivot = scene.CreateObject(ModelName);
        pivot.Transform.Position = place;
        var instance = model.Instantiate(scene, "Model", pivot.Transform);
        if (model.ComputeBounds() is { } bounds)
        {
            var largest = MathF.Max(bounds.Size.X, MathF.Max(bounds.Size.Y, bounds.Size.Z));
            var scale = largest > 0 ? FitSize / largest : 1f;
            instance.Transform.LocalScale = new Vector3(scale);
            instance.Transform.LocalPosition = -bounds.Center * scale;
        }

        pivot.AddComponent<Spinner>().DegreesPerSecond = 25f;
        scene.Log.Info($"demo: showing a model of {model.TriangleCount} triangles, {model.Meshes.Count} meshes, {model.Textures.Count} textures");
        return pivot;
    }
}
