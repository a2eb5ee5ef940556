/*
 * Fits the camera picture's plane to the screen by computing a height and width from the camera's
 * orthographic size and the screen's proportions, then writing them to the plane's rotation and
 * scale. Start takes over iskiosk, fits once through init and resets the ratio correction. From
 * then on Update compares the device's orientation with the stored one and refits on a change. The
 * angle vectors must be filled before a fit reads them, and the ratio correction must follow the
 * scale it multiplies.
 */
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Device;
using Zorv.Engine.Rendering;
using Zorv.Viewer.Shell;

namespace Zorv.Viewer.Viewing;

/// <summary>
/// Sizes and turns the camera picture's plane (a 10 × 10 mesh in its local x–z plane) in front of an orthographic
/// camera so that the picture fills the screen, and refits it whenever the orientation changes.
/// </summary>
/// <remarks>Main thread. The orientation and the device model name come from the scene's <see cref="IDeviceInfo"/>.</remarks>
public sealed class CameraPlaneController : Component
{
    public Camera? _targetCam;

    /// <summary>
    /// The orientation last fitted; Update does nothing while the device still reports it.
    /// </summary>
    public ScreenOrientation orientation;

    public float height;

    public float width;

    public float screenRatio = 1f;

    public float heightRatio = 2f;

    /// <summary>
    /// Multiplies width, while the scales divide by a fixed 1.2. In portrait the two cancel as long
    /// as this stays 1.2.
    /// </summary>
    public float widthRatio = 1.2f;

    public Vector3 and_pRot;

    public Vector3 and_puRot;

    public Vector3 and_lRot;

    public Vector3 and_lrRot;

    /// <summary>
    /// Factor on the height part of the scale; 1 leaves it unchanged.
    /// </summary>
    public float iskiosk = 1f;

    private IDeviceInfo Device => Scene.Services.TryGet<IDeviceInfo>() ?? Fallback;

    private static readonly DesktopDeviceInfo Fallback = new();

    protected override void Start()
    {
        // Must precede init, which multiplies this factor into the scale. Without a StartManager
        // the field keeps its value.
        iskiosk = StartManagerOf(Scene)?.iskiosk ?? iskiosk;
        init();
        correctPlaneScale(1f);
    }

    /// <summary>The start-up component on the screen object "StartManager", whose iskiosk the picture takes.</summary>
    private static StartManager? StartManagerOf(Scene scene)
    {
        if (scene.Find(StartManagerObjectName)?.GetComponent<StartManager>() is { } start)
        {
            return start;
        }

        scene.Log.Warn($"No StartManager on a screen object \"{StartManagerObjectName}\"; the camera picture keeps its own iskiosk");
        return null;
    }

    private const string StartManagerObjectName = "StartManager";

    protected override void Update()
    {
        var current = Device.OrientationFor(Scene.ScreenSize);
        if (current == orientation)
        {
            return;
        }

        var (longer, shorter) = Sides();
        switch (current)
        {
            case ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown:
                height = OrthoSize * heightRatio;
                width = widthRatio * height * shorter / longer;
                Transform.LocalEulerAngles = current == ScreenOrientation.PortraitUpsideDown ? and_puRot : and_pRot;
                // Portrait lays the picture's height along local x and its width along z; dividing
                // by 10 converts units to mesh scale. At 1080 × 1920 with the defaults, height is
                // 10 and width 6.75, giving a scale of (1, 1, 0.5625).
                Transform.LocalScale = new Vector3(iskiosk * height / 10f, 1f, width / 10f / 1.2f);
                break;
            case ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight:
                height = OrthoSize * heightRatio;
                width = widthRatio * height * longer / shorter;
                Transform.LocalEulerAngles = current == ScreenOrientation.LandscapeLeft ? and_lRot : and_lrRot;
                // Landscape swaps the axes: width goes along x, height along z.
                Transform.LocalScale = new Vector3(width / 10f, 1f, iskiosk * height / 10f / 1.2f);
                break;
        }

        orientation = current;
        // The cases above wrote a fresh scale, so the stored correction has to be applied again.
        correctPlaneScale(screenRatio);
    }

    public void init()
    {
        var screen = Scene.ScreenSize;
        height = OrthoSize * heightRatio;
        width = widthRatio * height * screen.X / MathF.Max(1f, screen.Y);
        Transform.LocalPosition = new Vector3(0, 0, 91.6f);
        assignAngleVectors();
        orientation = Device.OrientationFor(screen);

        // The desktop keeps the screen awake while a camera picture shows, not for the whole run (see DesktopDeviceInfo).
        Device.KeepScreenAwake(true);
        switch (orientation)
        {
            case ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown:
                Transform.LocalEulerAngles = orientation == ScreenOrientation.PortraitUpsideDown ? and_puRot : and_pRot;
                Transform.LocalScale = new Vector3(iskiosk * height / 10f, 1f, width / 10f / 1.2f);
                break;
            case ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight:
                Transform.LocalEulerAngles = orientation == ScreenOrientation.LandscapeLeft ? and_lRot : and_lrRot;
                Transform.LocalScale = new Vector3(width / 10f, 1f, iskiosk * height / 10f / 1.2f);
                break;
        }
    }

    public void assignAngleVectors()
    {
        // Lowercasing first makes the match ignore case. The two branches differ in the portrait
        // angles and swap the landscape pair.
        if (Device.ModelName.ToLowerInvariant().Contains("nexus", StringComparison.Ordinal))
        {
            and_pRot = new Vector3(0, 90, 270);
            and_puRot = new Vector3(0, 270, 90);
            and_lRot = new Vector3(-90, 0, 0);
            and_lrRot = new Vector3(90, 180, 0);
        }
        else
        {
            and_pRot = new Vector3(0, 270, 90);
            and_puRot = new Vector3(0, 270, 90);
            and_lRot = new Vector3(90, 180, 0);
            and_lrRot = new Vector3(-90, 0, 0);
        }
    }

    public void correctPlaneScale(float size)
    {
        // Kept even when no branch applies, so that a later refit uses it.
        screenRatio = size;
        var s = Transform.LocalScale;
        if (size > 1f)
        {
            Transform.LocalScale = new Vector3(s.X, 1f, s.Z * size);
        }
        else if (size is > 0f and < 1f)
        {
            // Widens x instead of shrinking z: a size of 0.8 multiplies x by 1.25. Since the
            // current scale is multiplied, repeated calls accumulate. Exactly 1, zero and negative
            // sizes leave the scale alone.
            Transform.LocalScale = new Vector3(s.X / size, 1f, s.Z);
        }
    }

    private float OrthoSize => _targetCam?.OrthographicSize ?? 5f;

    private (float Longer, float Shorter) Sides()
    {
        var screen = Scene.ScreenSize;
        // The shorter side is at least 1, so the landscape width never divides by zero.
        return (MathF.Max(screen.X, screen.Y), MathF.Max(1f, MathF.Min(screen.X, screen.Y)));
    }
}
