/*
 * Checks that a glb model takes over from the demo cube, scaled to its box and centred where it
 * stood, and that bytes which are no model leave the cube in the scene. Both tests build the demo
 * world first, because Show needs a cube to replace. The model is a real asset, found by walking
 * up from the test binaries to the source tree.
 */
using System.Numerics;
using Zorv.Engine.Assets;
using Zorv.Engine.Core;
using Zorv.Engine.Demo;
using Zorv.Engine.Rendering;

namespace Zorv.Engine.Tests.Demo;

public class DemoModelTests
{
    private static string ChairPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Zorv.Server", "DemoAssets", "SheenChair.glb");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new InvalidOperationException("SheenChair.glb not found above the test folder.");
    }

    [Fact]
    public void A_model_takes_the_cubes_place_fitted_into_its_box()
    {
        var scene = new Scene();
        DemoScreen.BuildWorld(scene);
        // Read before Show, because afterwards the cube can no longer be found by name.
        var place = scene.Find(DemoScreen.CubeName)!.Transform.Position;

        var pivot = DemoModel.Show(scene, File.ReadAllBytes(ChairPath()));

        Assert.Null(scene.Find(DemoScreen.CubeName));
        var renderers = pivot.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(renderers);
        // Merges the boxes of all renderers, so a model of several meshes is measured as one.
        var box = renderers.Select(r => r.Bounds).Aggregate((a, b) => a.Encapsulate(b));
        var largest = MathF.Max(box.Size.X, MathF.Max(box.Size.Y, box.Size.Z));
        Assert.InRange(largest, DemoModel.FitSize * 0.98f, DemoModel.FitSize * 1.02f);
        Assert.True(Vector3.Distance(box.Center, place) < 0.01f, $"centre {box.Center}, expected {place}");
    }

    [Fact]
    public void Bytes_that_are_no_model_are_refused_and_the_cube_stays()
    {
        var scene = new Scene();
        DemoScreen.BuildWorld(scene);

        Assert.Throws<BundleFormatException>(() => DemoModel.Show(scene, [1, 2, 3, 4]));
        Assert.NotNull(scene.Find(DemoScreen.CubeName));
    }
}
