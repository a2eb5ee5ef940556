/*
 * Checks that a camera's lens shift moves the projected picture by a fraction of the screen size,
 * in perspective and in orthographic mode. MakeCamera builds a tilted camera away from the origin,
 * so its view transform takes part in the results. The tests hold WorldToScreenPoint against
 * worked pixel positions, against the inverse ScreenPointToRay and against an unshifted camera.
 */
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;

namespace Zorv.Engine.Tests.Rendering;

public class CameraLensShiftTests
{
    private static readonly Vector2 Screen = new(1280, 800);

    private static Camera MakeCamera(bool orthographic, Vector2 shift)
    {
        var go = new Scene().CreateObject(Camera.MainCameraName);
        go.Transform.Position = new Vector3(0.3f, 0.5f, -4);
        go.Transform.EulerAngles = new Vector3(8, -5, 0);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 50;
        cam.Orthographic = orthographic;
        cam.LensShift = shift;
        return cam;
    }

    [Theory]
    [InlineData(false, 0.25f, 0f)]
    [InlineData(false, -0.15625f, -0.04f)]
    [InlineData(true, 0.25f, 0.1f)]
    public void What_lies_straight_ahead_is_drawn_off_centre_by_the_shift(bool orthographic, float sx, float sy)
    {
        var cam = MakeCamera(orthographic, new Vector2(sx, sy));
        var ahead = cam.Transform.Position + (cam.Transform.Forward * 6);

        var screen = cam.WorldToScreenPoint(ahead, Screen);

        // A shift of 0.25 on 1280 pixels moves the point from 640 to 1280 * 0.75 = 960. The
        // distance of 6 plays no part in the result.
        Assert.Equal(Screen.X * (0.5f + sx), screen.X, 1);
        Assert.Equal(Screen.Y * (0.5f + sy), screen.Y, 1);
    }

    [Theory]
    [InlineData(false, 820, 368)]
    [InlineData(false, 3, 790)]
    [InlineData(true, 820, 368)]
    public void Rays_follow_the_shift_so_a_tap_meets_what_is_drawn_under_it(bool orthographic, float x, float y)
    {
        var cam = MakeCamera(orthographic, new Vector2(0.140625f, -0.04f));

        var ray = cam.ScreenPointToRay(new Vector2(x, y), Screen);
        // The round trip closes only if both directions apply the same shift, whatever distance
        // along the ray is picked.
        var back = cam.WorldToScreenPoint(ray.GetPoint(5f), Screen);

        Assert.Equal(x, back.X, 1);
        Assert.Equal(y, back.Y, 1);
    }

    [Fact]
    public void The_shift_moves_the_picture_without_changing_its_size()
    {
        var plain = MakeCamera(false, Vector2.Zero);
        var shifted = MakeCamera(false, new Vector2(0.2f, 0));
        var a = new Vector3(-0.5f, 0, 1);
        var b = new Vector3(0.5f, 0, 1);

        var plainWidth = plain.WorldToScreenPoint(b, Screen).X - plain.WorldToScreenPoint(a, Screen).X;
        var shiftedWidth = shifted.WorldToScreenPoint(b, Screen).X - shifted.WorldToScreenPoint(a, Screen).X;

        // The shift adds the same 0.2 * 1280 = 256 pixels to both points, so it cancels out of the
        // width and shows only when one point is compared across the two cameras.
        Assert.Equal(plainWidth, shiftedWidth, 2);
        Assert.Equal(0.2f * Screen.X, shifted.WorldToScreenPoint(a, Screen).X - plain.WorldToScreenPoint(a, Screen).X, 1);
    }
}
