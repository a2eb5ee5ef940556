using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.UI;

namespace Zorv.Engine.Testing.Automation;

/// <summary>A UI object is tapped at the centre of its rectangle.</summary>
public sealed class UiRectLocator : IScreenLocator
{
    public bool TryLocate(GameObject target, out Vector2 screenPoint)
    {
        screenPoint = default;
        var rect = target.GetComponent<RectTransform>();
        if (rect is null)
        {
            return false;
        }

        var r = rect.Rect;
        if (r.IsEmpty)
        {
            return false;
        }

        screenPoint = r.Center;
        return true;
    }
}
