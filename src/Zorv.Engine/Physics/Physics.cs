using Zorv.Engine.Core;
using Zorv.Engine.Rendering;

namespace Zorv.Engine.Physics;

/// <summary>Ray casts against the colliders of a scene.</summary>
/// <remarks>Main thread only.</remarks>
public static class Physics
{
    /// <summary>Every layer except <see cref="Layers.IgnoreRaycast"/>: the mask used when none is given.</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    /// <summary>
    /// The nearest hit of <paramref name="ray"/> within <paramref name="maxDistance"/> on an enabled collider of an active
    /// object whose layer is in <paramref name="layerMask"/>. False (and a default <paramref name="hit"/>) when nothing is hit.
    /// </summary>
    public static bool Raycast(Scene scene, Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(scene);
        hit = default;
        var best = maxDistance;
        var found = false;
        foreach (var collider in Candidates(scene, layerMask))
        {
            // Box reject first: most colliders are missed, or lie beyond the best hit so far.
            if (collider.Bounds.IntersectRay(ray.Origin, ray.Direction) is not { } entry || entry > best)
            {
                continue;
            }

            if (collider.Raycast(ray, out var h, best) && (!found || h.Distance < hit.Distance))
            {
                hit = h;
                best = h.Distance;
                found = true;
            }
        }

        return found;
    }

    /// <summary>Every hit of <paramref name="ray"/> (at most one per collider), nearest first.</summary>
    public static RaycastHit[] RaycastAll(Scene scene, Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var hits = new List<RaycastHit>();
        foreach (var collider in Candidates(scene, layerMask))
        {
            if (collider.Bounds.IntersectRay(ray.Origin, ray.Direction) is not { } entry || entry > maxDistance)
            {
                continue;
            }

            if (collider.Raycast(ray, out var h, maxDistance))
            {
                hits.Add(h);
            }
        }

        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return [.. hits];
    }

    private static IEnumerable<Collider> Candidates(Scene scene, int layerMask)
    {
        foreach (var go in scene.AllObjects())
        {
            if (!Layers.InMask(go.Layer, layerMask) || !go.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var c in go.Components)
            {
                if (c is Collider collider && collider.Enabled && !collider.IsDestroyed)
                {
                    yield return collider;
                }
            }
        }
    }
}
