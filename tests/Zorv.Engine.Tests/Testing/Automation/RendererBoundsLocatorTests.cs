/*
 * Checks where RendererBoundsLocator places a tap for a mesh object, and when it reports no place
 * at all. The constructor sets up one camera in a 1000 by 500 scene, and Cube adds the objects to
 * be located. Expected points come from the camera's own projection rather than from fixed pixels.
 */
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Demo;
using Zorv.Engine.Rendering;
using Zorv.Engine.Testing.Automation;

namespace Zorv.Engine.Tests.Testing.Automation;

public class RendererBoundsLocatorTests
{
    private readonly Scene scene = new() { ScreenSize = new Vector2(1000, 500) };

    public RendererBoundsLocatorTests()
    {
        var cam = scene.CreateObject(Camera.MainCameraName);
        cam.AddComponent<Camera>().FieldOfView = 60;
        // From z -5 the camera looks towards +z: a cube at z 0 is in front of it, one at z -20
        // behind it.
        cam.Transform.Position = new Vector3(0, 0, -5);
    }

    private GameObject Cube(Vector3 position, int layer = Layers.Default)
    {
        var go = scene.CreateObject("Cube");
        go.Layer = layer;
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = DemoMeshes.Cube();
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Standard);
        return go;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1.5f, 0f)]
    [InlineData(-1.5f, -0.8f)]
    public void Taps_the_projected_centre_of_an_object_in_front_of_the_camera(float x, float y)
    {
        var cube = Cube(new Vector3(x, y, 0));
        var camera = scene.FindComponent<Camera>(Camera.MainCameraName)!;
        var centre = camera.WorldToScreenPoint(new Vector3(x, y, 0), scene.ScreenSize);

        Assert.True(new RendererBoundsLocator(scene).TryLocate(cube, out var point));

        // A cube's projected box is centred on its projected centre to within the skew of perspective (a few pixels).
        Assert.InRange(point.X, centre.X - 12, centre.X + 12);
        Assert.InRange(point.Y, centre.Y - 12, centre.Y + 12);
        // On the camera's axis perspective skews nothing, so the point must be exactly half of
        // 1000 by 500.
        if (x == 0 && y == 0)
        {
            Assert.Equal(new Vector2(500, 250), point);
        }
    }

    [Fact]
    public void An_object_behind_the_camera_or_on_a_layer_no_camera_draws_has_no_place()
    {
        var behind = Cube(new Vector3(0, 0, -20));
        var hiddenLayer = Cube(new Vector3(0, 0, 0), layer: Layers.Cloth);
        // Clearing the one Cloth bit hides a cube that stands in plain view, so its layer alone
        // decides the second result.
        scene.FindComponent<Camera>(Camera.MainCameraName)!.CullingMask = Layers.Everything & ~(1 << Layers.Cloth);

        var locator = new RendererBoundsLocator(scene);

        Assert.False(locator.TryLocate(behind, out _));
        Assert.False(locator.TryLocate(hiddenLayer, out _));
        // An object without a mesh or renderer has no bounds to project.
        Assert.False(locator.TryLocate(scene.CreateObject("Empty"), out _));
    }
}
