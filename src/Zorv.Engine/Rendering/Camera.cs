using System.Numerics;
using Zorv.Engine.Core;

namespace Zorv.Engine.Rendering;

/// <summary>What a camera draws behind the scene.</summary>
public enum CameraClearMode
{
    /// <summary>The sky material of <see cref="RenderSettings"/> (or <see cref="Camera.BackgroundColor"/> without one).</summary>
    Sky,

    /// <summary>Only the depth buffer is cleared: what was drawn before (a camera picture) stays visible behind.</summary>
    DepthOnly,

    /// <summary>The screen is filled with <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
}

/// <summary>A part of the view as fractions of its size: X, Y of the bottom-left corner, width and height.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    /// <summary>The whole view.</summary>
    public static ViewportRect Whole { get; } = new(0, 0, 1, 1);

    /// <summary>The part in pixels of a view of <paramref name="screenSize"/>: x, y of the bottom-left corner, width, height.</summary>
    public (int X, int Y, int Width, int Height) InPixels(Vector2 screenSize)
    {
        var x0 = (int)MathF.Round(X * screenSize.X);
        var y0 = (int)MathF.Round(Y * screenSize.Y);
        var x1 = (int)MathF.Round((X + Width) * screenSize.X);
        var y1 = (int)MathF.Round((Y + Height) * screenSize.Y);
        return (x0, y0, Math.Max(1, x1 - x0), Math.Max(1, y1 - y0));
    }

    /// <summary>True when <paramref name="pixel"/> (origin bottom-left) lies in this part of a view of <paramref name="screenSize"/>.</summary>
    public bool Contains(Vector2 pixel, Vector2 screenSize)
    {
        var (x, y, w, h) = InPixels(screenSize);
        return pixel.X >= x && pixel.X < x + w && pixel.Y >= y && pixel.Y < y + h;
    }
}

/// <summary>
/// A view into the 3D scene from its object's position, looking along the object's forward axis (+z), up +y, right +x.
/// </summary>
/// <remarks>
/// Matrices use System.Numerics' row-vector convention: clip = world · <see cref="GetViewMatrix"/> · <see cref="GetProjectionMatrix"/>.
/// Clip space is OpenGL's: x right, y up, depth −1 (near) … +1 (far). Screen positions are pixels from the bottom-left corner.
/// Cameras draw in ascending <see cref="Depth"/>. Main thread only.
/// </remarks>
public sealed class Camera : Component
{
    /// <summary>The name of the object whose camera is the main one.</summary>
    public const string MainCameraName = "Main Camera";

    private float fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees, kept within 0.0001 … 179.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = Math.Clamp(value, 0.0001f, 179f);
    }

    public CameraClearMode ClearMode { get; set; } = CameraClearMode.Sky;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the view in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>
    /// The part of the view this camera draws into (the whole view unless set). Its projection, rays and screen points
    /// are those of that part: a ray through a pixel of the part starts where the camera drew that pixel.
    /// </summary>
    public ViewportRect Viewport { get; set; } = ViewportRect.Whole;

    /// <summary>
    /// Materials this camera draws in place of a renderer's own (null from the function, or no function: the renderer's
    /// own). Lets two cameras show one model dressed two ways.
    /// </summary>
    public Func<Renderer, IReadOnlyList<Material?>?>? MaterialOverride { get; set; }

    /// <summary>The materials this camera draws <paramref name="renderer"/> with.</summary>
    public IReadOnlyList<Material?> MaterialsFor(Renderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return MaterialOverride?.Invoke(renderer) ?? renderer.SharedMaterials;
    }

    /// <summary>Draw order: higher depth draws later (on top).</summary>
    public float Depth { get; set; }

    /// <summary>Layers this camera draws (bit set of layer numbers).</summary>
    public int CullingMask { get; set; } = Layers.Everything;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>
    /// Moves the picture across the view without turning the camera, as a fraction of the view's size: (0.25, 0) draws
    /// what lies straight ahead three quarters of the way across instead of in the middle. Rays and screen points follow
    /// the shift, so what is drawn and what is hit stay together. Zero unless set.
    /// </summary>
    /// <remarks>Lets a screen keep the model centred in the part of the window that a side panel leaves free.</remarks>
    public Vector2 LensShift { get; set; }

    /// <summary>
    /// The main camera: the camera of the active object named "Main Camera"; when no object has that name, the first
    /// enabled camera on an active object. Null when the main camera is switched off.
    /// </summary>
    public static Camera? GetMain(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Camera? first = null;
        var named = false;
        foreach (var go in scene.AllObjects())
        {
            var cam = go.GetComponent<Camera>();
            if (cam is null)
            {
                continue;
            }

            if (go.Name == MainCameraName)
            {
                named = true;
                if (cam.IsActiveAndEnabled)
                {
                    return cam;
                }
            }
            else if (first is null && cam.IsActiveAndEnabled)
            {
                first = cam;
            }
        }

        return named ? null : first;
    }

    /// <summary>Every enabled camera on an active object, in draw order (ascending depth).</summary>
    public static IReadOnlyList<Camera> AllInDrawOrder(Scene scene) =>
        scene.FindAll<Camera>().Where(c => c.Enabled).OrderBy(c => c.Depth).ToList();

    /// <summary>World to camera space (camera at the origin looking along +z). Scale of the object is ignored.</summary>
    public Matrix4x4 GetViewMatrix()
    {
        var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        return Matrix4x4.Invert(world, out var view) ? view : Matrix4x4.Identity;
    }

    /// <summary>Camera space to clip space for a view of <paramref name="screenSize"/> pixels.</summary>
    public Matrix4x4 GetProjectionMatrix(Vector2 screenSize)
    {
        var aspect = Aspect(PartSize(screenSize));
        float n = NearClip, f = FarClip;
        if (Orthographic)
        {
            var h = OrthographicSize;
            var w = h * aspect;
            return new Matrix4x4(
                1f / w, 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, 2f / (f - n), 0,
                2f * LensShift.X, 2f * LensShift.Y, -(f + n) / (f - n), 1);
        }

        // The shift goes on the depth row: clip w is the view depth, so x/w and y/w move by a constant in clip space.
        var yScale = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        return new Matrix4x4(
            yScale / aspect, 0, 0, 0,
            0, yScale, 0, 0,
            2f * LensShift.X, 2f * LensShift.Y, (f + n) / (f - n), 1,
            0, 0, -2f * f * n / (f - n), 0);
    }

    /// <summary>View matrix for the host's current view size (<see cref="Scene.ScreenSize"/>).</summary>
    public Matrix4x4 ViewMatrix => GetViewMatrix();

    /// <summary>Projection matrix for the current view size (<see cref="Scene.ScreenSize"/>).</summary>
    public Matrix4x4 ProjectionMatrix => GetProjectionMatrix(Scene.ScreenSize);

    /// <summary>
    /// The ray from the camera through <paramref name="pixel"/> (origin bottom-left, y up) for a view of
    /// <paramref name="screenSize"/>; it starts on the near plane and has unit direction.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 pixel, Vector2 screenSize)
    {
        pixel -= PartOrigin(screenSize);
        screenSize = PartSize(screenSize);
        var nx = (2f * pixel.X / MathF.Max(screenSize.X, 1f)) - 1f - (2f * LensShift.X);
        var ny = (2f * pixel.Y / MathF.Max(screenSize.Y, 1f)) - 1f - (2f * LensShift.Y);
        var rot = Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var aspect = Aspect(screenSize);
        var position = Transform.Position;
        if (Orthographic)
        {
            var origin = position + (right * (nx * OrthographicSize * aspect)) + (up * (ny * OrthographicSize)) + (forward * NearClip);
            return new Ray(origin, forward);
        }

        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var dir = forward + (right * (nx * tan * aspect)) + (up * (ny * tan));
        return new Ray(position + (dir * NearClip), dir);
    }

    /// <summary>The ray through <paramref name="pixel"/> of the current view (<see cref="Scene.ScreenSize"/>).</summary>
    public Ray ScreenPointToRay(Vector2 pixel) => ScreenPointToRay(pixel, Scene.ScreenSize);

    /// <summary>
    /// Where <paramref name="world"/> appears: x, y in pixels from the bottom-left corner, z its distance in front of the
    /// camera along the view axis (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var origin = PartOrigin(screenSize);
        screenSize = PartSize(screenSize);
        var cam = Vector3.Transform(world, GetViewMatrix());
        var clip = Vector4.Transform(new Vector4(cam, 1f), GetProjectionMatrix(screenSize));
        var w = Orthographic ? 1f : clip.W;
        if (MathF.Abs(w) < 1e-12f)
        {
            w = 1e-12f;
        }

        var ndcX = clip.X / w;
        var ndcY = clip.Y / w;
        return new Vector3(origin.X + ((ndcX + 1f) * 0.5f * screenSize.X), origin.Y + ((ndcY + 1f) * 0.5f * screenSize.Y), cam.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Scene.ScreenSize);

    private Vector2 PartSize(Vector2 screenSize)
    {
        if (Viewport == ViewportRect.Whole)
        {
            return screenSize;
        }

        var (_, _, w, h) = Viewport.InPixels(screenSize);
        return new Vector2(w, h);
    }

    private Vector2 PartOrigin(Vector2 screenSize)
    {
        if (Viewport == ViewportRect.Whole)
        {
            return Vector2.Zero;
        }

        var (x, y, _, _) = Viewport.InPixels(screenSize);
        return new Vector2(x, y);
    }

    private static float Aspect(Vector2 screenSize) => screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f;
}
