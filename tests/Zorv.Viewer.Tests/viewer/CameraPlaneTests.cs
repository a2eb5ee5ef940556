/*
 * Checks how CameraPlaneController scales and turns the plane that carries the camera picture. The
 * Plane helper builds a headless scene with a camera, a child plane and a fake device, then steps
 * once so that the fit has run before a test looks. The tests then resize the window, change the
 * scale or apply the aspect correction, and compare the results within a small tolerance.
 */
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Device;
using Zorv.Engine.Rendering;
using Zorv.Engine.Testing;
using Zorv.Viewer.Viewing;

namespace Zorv.Viewer.Tests.Viewing;

/// <summary>The camera picture's plane: fitted to landscape and portrait windows, corrected for the camera's aspect.</summary>
public sealed class CameraPlaneTests
{
    /// <summary>
    /// Reports a chosen model name and records the keep-awake request, while the orientation rule
    /// stays that of the real desktop device.
    /// </summary>
    private sealed class Device(string model) : IDeviceInfo
    {
        public string ModelName => model;

        public bool Awake { get; private set; }

        public ScreenOrientation OrientationFor(Vector2 screenSize) => new DesktopDeviceInfo().OrientationFor(screenSize);

        public void KeepScreenAwake(bool on) => Awake = on;
    }

    private static (HeadlessHost Host, CameraPlaneController Plane, Device Device) Plane(Vector2 screen, string model = "Desktop Unix box")
    {
        var host = new HeadlessHost();
        host.Scene.ScreenSize = screen;
        var device = new Device(model);
        // The device, the camera's size and the plane's target are all set before the step below,
        // because that first step does the fitting.
        host.Scene.Services.Add<IDeviceInfo>(device);
        var cameraObject = host.Scene.CreateObject("ARCamera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        var plane = host.Scene.CreateObject("CameraPlane", cameraObject.Transform).AddComponent<CameraPlaneController>();
        plane._targetCam = camera;
        plane.iskiosk = -1f;
        host.Step();
        return (host, plane, device);
    }

    // Orthographic size 5 and the default ratios: height 10; width 1.2 × 10 × the screen's aspect.
    [Theory]
    [InlineData(1280, 800, 1.2f * 10 * 1.6f / 10, -10 / 10f / 1.2f, 90, 180, 0)]
    [InlineData(800, 1280, -10 / 10f, 1.2f * 10 * 0.625f / 10 / 1.2f, 0, 270, 90)]
    public void The_plane_is_fitted_to_the_window_for_its_orientation(int w, int h, float sx, float sz, float rx, float ry, float rz)
    {
        // For 1280 by 800 the expected scale is x 1.92 and z about -0.833; for 800 by 1280 it is x
        // -1 and z 0.625.
        var (host, plane, device) = Plane(new Vector2(w, h));

        Assert.Equal(new Vector3(0, 0, 91.6f), plane.Transform.LocalPosition);
        AssertNear(new Vector3(sx, 1, sz), plane.Transform.LocalScale);
        AssertNear(EulerMath.FromEuler(new Vector3(rx, ry, rz)), plane.Transform.LocalRotation);
        Assert.True(device.Awake);
        host.ThrowIfFaulted();
    }

    [Fact]
    public void Turning_the_window_from_landscape_to_portrait_refits_once_and_keeps_the_aspect_correction()
    {
        var (host, plane, _) = Plane(new Vector2(1080, 2160));
        // Applied while the window is still portrait, so the factor has to survive the refit that
        // follows the turn.
        plane.correctPlaneScale(1.5f);
        host.Scene.ScreenSize = new Vector2(2160, 1080);
        host.Step();
        var landscape = plane.Transform.LocalScale;

        // width = 1.2 × 10 × 2; height 10 → x 2.4; z −10/10/1.2 × 1.5 (the correction applied again after the refit).
        AssertNear(new Vector3(2.4f, 1, -1.25f), landscape);
        // An arbitrary scale serves as a marker: if any of the next three steps fitted the plane
        // again, the sevens would be overwritten.
        plane.Transform.LocalScale = new Vector3(7, 1, 7);
        host.Step(3);
        Assert.Equal(new Vector3(7, 1, 7), plane.Transform.LocalScale);
    }

    [Theory]
    [InlineData(1080, 1920, 1280, 720, 1f)]
    [InlineData(1080, 2160, 1280, 960, 1.5f)]
    [InlineData(1000, 1000, 1280, 960, 0.75f)]
    public void The_aspect_correction_stretches_one_axis_by_the_screen_to_video_ratio(int sw, int sh, int vw, int vh, float ratio)
    {
        // The ratio divides the screen's long-to-short ratio by the video's. For 1080 by 2160 and
        // 1280 by 960 that is 2 / 1.333 = 1.5; for a square screen it is 1 / 1.333 = 0.75.
        var (host, plane, _) = Plane(new Vector2(sw, sh));
        var before = plane.Transform.LocalScale;
        var controller = plane.Transform.Parent!.GameObject.AddComponent<DeviceCameraController>();
        host.Scene.Services.Add<ICameraService>(new FrameSizeCamera(vw, vh));
        host.Step();
        // The fake camera refuses to open, so the test supplies the texture and its frame size
        // itself before asking for the correction.
        controller.cameraTexture = new LiveCameraTexture(host.Scene, host.Scene.Services.Get<ICameraService>(), vw, vh);
        controller.correctScreenRatio();

        Assert.Equal(ratio, controller.screenVideoRatio, 3);
        var after = plane.Transform.LocalScale;
        // Both branches enlarge the plane: above 1 the z scale is multiplied, below 1 the x scale
        // is divided, so 0.75 makes x a third larger.
        var expected = ratio > 1 ? new Vector3(before.X, 1, before.Z * ratio) : ratio < 1 ? new Vector3(before.X / ratio, 1, before.Z) : before;
        AssertNear(expected, after);
    }

    [Theory]
    [InlineData("Nexus 5", 0, 90, 270)]
    [InlineData("LGE NEXUS 5X", 0, 90, 270)]
    [InlineData("Desktop Unix box", 0, 270, 90)]
    public void A_device_named_nexus_in_any_case_takes_its_own_portrait_angle(string model, float x, float y, float z)
    {
        var (_, plane, _) = Plane(new Vector2(800, 1280), model);
        Assert.Equal(new Vector3(x, y, z), plane.and_pRot);
    }

    [Fact]
    public void The_desktop_picture_is_mirrored_like_a_selfie_and_stands_upright()
    {
        // Plane local x (the picture's u) must run to the window's left, local z (against v) to its top.
        var rotation = EulerMath.FromEuler(new Vector3(90, 180, 0));
        AssertNear(-Vector3.UnitX, Vector3.Transform(Vector3.UnitX, rotation));
        AssertNear(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, rotation));
        // Local y is the plane's normal. It ends up along negative z, back towards the parent
        // camera, since the plane lies at positive z.
        AssertNear(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitY, rotation));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative describe the same rotation, so the sign of the dot product is
    /// ignored.
    /// </summary>
    private static void AssertNear(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");

    private sealed class FrameSizeCamera(int w, int h) : ICameraService
    {
        public IReadOnlyList<string> DeviceNames() => ["fixed"];

        /// <summary>
        /// Completes at once with a failure and delivers no frame.
        /// </summary>
        public Task<CameraOpenResult> OpenAsync(int width, int height, Action<CameraFrame> onFrame, CancellationToken cancellationToken) =>
            Task.FromResult(CameraOpenResult.Failed($"{w}x{h} only"));
    }
}
