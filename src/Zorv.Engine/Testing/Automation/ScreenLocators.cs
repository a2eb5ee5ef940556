using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;

namespace Zorv.Engine.Testing.Automation;

/// <summary>The locators the hosts use for <c>click NAME</c>: UI rectangles first, then 3D objects.</summary>
public static class ScreenLocators
{
    public static IReadOnlyList<IScreenLocator> Default(Scene scene) => [new UiRectLocator(scene), new RendererBoundsLocator(scene)];
}

/// <summary>
/// A 3D object is tapped at the centre of its renderers' bounds as the camera that draws its layer sees them (the
/// corners of the world box projected, their screen rectangle clipped to the view).
/// </summary>
public sealed class RendererBoundsLocator(Scene scene) : IScreenLocator
{
    public bool TryLocate(GameObject target, out Vector2 screenPoint)
    {
        screenPoint = default;
        var renderers = target.GetComponentsInChildren<Renderer>().Where(r => r.Enabled).ToList();
        if (renderers.Count == 0)
        {
            return false;
        }

        var bounds = renderers[0].Bounds;
        foreach (var r in renderers.Skip(1))
        {
            bounds = bounds.Encapsulate(r.Bounds);
        }

        var camera = Camera.AllInDrawOrder(scene).LastOrDefault(c => Layers.InMask(renderers[0].GameObject.Layer, c.CullingMask));
        if (camera is null)
        {
            return false;
        }

        var size = scene.ScreenSize;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var inFront = false;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3(
                (i & 1) == 0 ? bounds.Min.X : bounds.Max.X,
                (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y,
                (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            var p = camera.WorldToScreenPoint(corner, size);
            if (p.Z <= 0)
            {
                continue;
            }

            inFront = true;
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        if (!inFront)
        {
            return false;
        }

        min = Vector2.Clamp(min, Vector2.Zero, size);
        max = Vector2.Clamp(max, Vector2.Zero, size);
        if (max.X <= min.X || max.Y <= min.Y)
        {
            return false;
        }

        screenPoint = (min + max) / 2f;
        return true;
    }
}
