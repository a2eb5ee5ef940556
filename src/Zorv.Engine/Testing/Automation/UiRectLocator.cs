using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.UI;

namespace Zorv.Engine.Testing.Automation;

/// <summary>
/// A UI object is tapped where a pointer reaches it: the centre of its rectangle when the UI's hit test there lands on
/// the object or one of its children, otherwise the centre of the first child whose centre does (a toggle row whose
/// label lets pointers through is tapped on its box). When no point reaches it (it is covered), its centre is tapped,
/// as a user would.
/// </summary>
public sealed class UiRectLocator(Scene scene) : IScreenLocator
{
    public bool TryLocate(GameObject target, out Vector2 screenPoint)
    {
        screenPoint = default;
        var rect = target.GetComponent<RectTransform>();
        if (rect is null || rect.Rect.IsEmpty)
        {
            return false;
        }

        var ui = scene.Services.TryGet<UiSystem>();
        if (ui is not null)
        {
            foreach (var t in target.Transform.SelfAndDescendants())
            {
                if (!t.GameObject.ActiveInHierarchy || t.GameObject.GetComponent<RectTransform>() is not { } candidate || candidate.Rect.IsEmpty)
                {
                    continue;
                }

                var point = candidate.Rect.Center;
                if (ui.Raycast(point) is { } hit && IsWithin(hit.Transform, target.Transform))
                {
                    screenPoint = point;
                    return true;
                }
            }
        }

        screenPoint = rect.Rect.Center;
        return true;
    }

    private static bool IsWithin(Transform? t, Transform root)
    {
        for (; t is not null; t = t.Parent)
        {
            if (t == root)
            {
                return true;
            }
        }

        return false;
    }
}
