/*
 * Pins down the camera's geometry and how a scene picks its main camera. Pixel-to-ray and
 * world-to-pixel conversions are run against each other, while the edge rays, the depth range and
 * the view matrix are held against worked values. MakeCamera supplies a moved and turned camera;
 * tests that need plain axes add an untouched one to a new scene instead.
 */
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.Testing;

namespace Zorv.Engine.Tests.Rendering;

public class CameraTests
{
    private static readonly Vector2 Screen = new(800, 600);

    private static Camera MakeCamera(Scene scene, bool orthographic = false, string name = Camera.MainCameraName)
    {
        var go = scene.CreateObject(name);
        // With an identity transform, a mistake in applying position or rotation would cancel out
        // and the round trips would still pass.
        go.Transform.Position = new Vector3(1, 2, -10);
        go.Transform.EulerAngles = new Vector3(10, 20, 0);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 60;
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 3;
        return cam;
    }

    [Theory]
    [InlineData(false, 400, 300)]
    [InlineData(false, 0, 0)]
    [InlineData(false, 799, 13)]
    [InlineData(true, 400, 300)]
    [InlineData(true, 20, 590)]
    public void A_point_on_the_ray_through_a_pixel_projects_back_onto_that_pixel(bool orthographic, float x, float y)
    {
        var cam = MakeCamera(new Scene(), orthographic);

        var ray = cam.ScreenPointToRay(new Vector2(x, y), Screen);
        var back = cam.WorldToScreenPoint(ray.GetPoint(7.5f), Screen);

        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        // In perspective, a point mirrored behind the camera divides to the same X and Y, so only
        // the depth shows that this one lies in front.
        Assert.True(back.Z > cam.NearClip);
    }

    [Fact]
    public void The_centre_ray_runs_along_the_forward_axis_and_the_corner_rays_span_the_field_of_view()
    {
        var scene = new Scene();
        var cam = scene.CreateObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 90;

        var centre = cam.ScreenPointToRay(Screen / 2, Screen);
        // Pixel y grows upwards: (400, 600) is the middle of the top edge, and its ray must have a
        // positive Y.
        var top = cam.ScreenPointToRay(new Vector2(400, 600), Screen);
        var right = cam.ScreenPointToRay(new Vector2(800, 300), Screen);

        Assert.Equal(Vector3.UnitZ, centre.Direction);
        // Vertical field of view 90°: the top edge is 45° up; the right edge follows the 4:3 aspect.
        Assert.Equal(45f, MathF.Atan2(top.Direction.Y, top.Direction.Z) * 180f / MathF.PI, 3);
        Assert.Equal(4f / 3f, right.Direction.X / right.Direction.Z, 4);
        Assert.True(right.Direction.X > 0, "screen right is world +x for an unrotated camera");
    }

    [Fact]
    public void Projection_maps_the_near_and_far_planes_to_the_ends_of_the_depth_range()
    {
        var cam = new Scene().CreateObject("c").AddComponent<Camera>();
        cam.NearClip = 0.5f;
        cam.FarClip = 200f;
        var p = cam.GetProjectionMatrix(Screen);

        // Takes z as a distance along the view axis, which is +z here. The division by W is needed
        // because the projection matrix alone leaves the depth scaled by that distance.
        static float Depth(Matrix4x4 m, float z)
        {
            var c = Vector4.Transform(new Vector4(0, 0, z, 1), m);
            return c.Z / c.W;
        }

        Assert.Equal(-1f, Depth(p, 0.5f), 4);
        Assert.Equal(1f, Depth(p, 200f), 3);

        // Taken before the camera moves, so it must still be the identity at the end. After the
        // move to z = -5 the world origin lies 5 units ahead.
        var view = cam.GetViewMatrix();
        cam.Transform.Position = new Vector3(0, 0, -5);
        Assert.Equal(new Vector3(0, 0, 5), Vector3.Transform(Vector3.Zero, cam.GetViewMatrix()));
        Assert.Equal(Matrix4x4.Identity, view);
    }

    [Fact]
    public void Main_camera_is_the_one_named_Main_Camera_and_none_while_it_is_switched_off()
    {
        var scene = new Scene();
        var other = MakeCamera(scene, name: "ARCamera");
        // No camera has the main name yet, so this one is returned in its place.
        Assert.Same(other, Camera.GetMain(scene));

        var main = MakeCamera(scene);
        Assert.Same(main, Camera.GetMain(scene));

        main.GameObject.SetActive(false);
        // The other camera is still active, yet there is no falling back to it while the object
        // with the main name exists but is off.
        Assert.Null(Camera.GetMain(scene));
    }

    [Fact]
    public void Current_view_size_comes_from_the_scene()
    {
        var host = new HeadlessHost();
        host.Scene.ScreenSize = new Vector2(1000, 500);
        var cam = MakeCamera(host.Scene);

        // The overload without a size must use the scene's 1000 x 500, so both rays have to be
        // equal.
        Assert.Equal(cam.ScreenPointToRay(new Vector2(10, 20), new Vector2(1000, 500)), cam.ScreenPointToRay(new Vector2(10, 20)));
    }
}
