using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.UI;

namespace Zorv.Viewer.Shell;

/// <summary>
/// Keeps the model in view beside an open side menu: follows the camera animator's "LeftButtonIs" and "RightButtonIs"
/// and shifts the camera's picture so that what it looks at sits in the middle of the part of the window that the open
/// menu, the top bar and (while shown) the bottom panel leave free. The shift glides, in step with the menus' slide.
/// </summary>
/// <remarks>
/// Lives on the main camera's object with its <see cref="Animator"/>. The shift is the camera's lens shift, so the model
/// keeps its size and the ray casts of the orbit and the textile taps keep meeting what is drawn. Main thread.
/// </remarks>
public sealed class CameraMenuOffset : Component, ISettling
{
    public Camera? camera;

    /// <summary>The camera's animator whose booleans say which menu is open.</summary>
    public Animator? animator;

    public RectTransform? leftMenu;

    public RectTransform? rightMenu;

    public RectTransform? topBar;

    public RectTransform? bottomPanel;

    /// <summary>Seconds in which the shift covers most (95 %) of the way to a new target.</summary>
    public float glideSeconds = 0.3f;

    /// <summary>The shift this component is heading for, as a fraction of the view (see <see cref="Camera.LensShift"/>).</summary>
    public Vector2 Target { get; private set; }

    /// <summary>True while the shift is still gliding towards <see cref="Target"/>.</summary>
    public bool IsSettling => camera is not null && camera.LensShift != Target;

    /// <summary>The free part of the window, in screen pixels (origin bottom-left), as of the last frame.</summary>
    public (float Left, float Bottom, float Right, float Top) FreeArea { get; private set; }

    protected override void Start()
    {
        // The first frame starts where it belongs rather than gliding in from the middle.
        if (camera is not null)
        {
            camera.LensShift = ComputeTarget();
        }
    }

    protected override void LateUpdate()
    {
        if (camera is null)
        {
            return;
        }

        Target = ComputeTarget();
        var current = camera.LensShift;
        var dt = Time.DeltaTime;
        var rate = glideSeconds > 0 ? 1f - MathF.Pow(0.05f, dt / glideSeconds) : 1f;
        var next = Vector2.Lerp(current, Target, Math.Clamp(rate, 0f, 1f));
        if (Vector2.DistanceSquared(next, Target) < 1e-8f)
        {
            next = Target;
        }

        camera.LensShift = next;
    }

    private Vector2 ComputeTarget()
    {
        var screen = Scene.ScreenSize;
        if (screen.X <= 0 || screen.Y <= 0)
        {
            return Vector2.Zero;
        }

        var left = animator?.GetBool(ButtonSlider.LeftButtonIs) == true ? Width(leftMenu) : 0f;
        var right = animator?.GetBool(ButtonSlider.RightButtonIs) == true ? Width(rightMenu) : 0f;
        var bottom = bottomPanel is { GameObject.ActiveInHierarchy: true } ? Height(bottomPanel) : 0f;
        var top = topBar is { GameObject.ActiveInHierarchy: true } ? Height(topBar) : 0f;

        // A window too small for the panels keeps the model in the middle rather than pushing it off screen.
        if (left + right >= screen.X * 0.8f)
        {
            left = right = 0;
        }

        if (bottom + top >= screen.Y * 0.8f)
        {
            bottom = top = 0;
        }

        FreeArea = (left, bottom, screen.X - right, screen.Y - top);
        return new Vector2((left - right) / (2f * screen.X), (bottom - top) / (2f * screen.Y));
    }

    private static float Width(RectTransform? rect) => rect is null ? 0f : MathF.Max(0f, rect.Rect.Width);

    private static float Height(RectTransform? rect) => rect is null ? 0f : MathF.Max(0f, rect.Rect.Height);
}
