using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.UI.Drawing;

namespace Zorv.Engine.UI;

/// <summary>
/// The rectangle of a UI element, placed relative to its parent's rectangle: anchors (fractions of the parent),
/// a pivot (fraction of its own size), the pivot's offset from the anchors and the size beyond the anchors.
/// Offsets and sizes are canvas units; <see cref="Rect"/> is in screen pixels (origin bottom-left, y up).
/// </summary>
/// <remarks>
/// Main thread. The rectangle is computed when asked and cached until this element, an ancestor, the canvas scale
/// or the screen size changes, so a screen follows window resizes without any layout pass of its own.
/// </remarks>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);

    private bool dirty = true;
    private UiRect cachedRect;
    private UiRect cachedParentRect;
    private float cachedScale = float.NaN;
    private Transform? cachedParentTransform;
    private RectTransform? cachedParentRectTransform;
    private bool parentLookedUp;

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Set(ref anchorMin, value);
    }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Set(ref anchorMax, value);
    }

    /// <summary>The point of the rectangle (fraction of its size) that <see cref="AnchoredPosition"/> places.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => Set(ref pivot, value);
    }

    /// <summary>Offset of the pivot from the anchor point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => Set(ref anchoredPosition, value);
    }

    /// <summary>Size beyond the distance between the anchors, in canvas units (the size itself when both anchors coincide).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Set(ref sizeDelta, value);
    }

    /// <summary>Bumped whenever one of the placement values of this element changes.</summary>
    public int LocalVersion { get; private set; }

    /// <summary>The rectangle in screen pixels.</summary>
    public UiRect Rect => ComputeRect(out _);

    /// <summary>The size in canvas units (screen pixels divided by the canvas scale).</summary>
    public Vector2 Size
    {
        get
        {
            var rect = ComputeRect(out var scale);
            return rect.Size / scale;
        }
    }

    /// <summary>Pixels per canvas unit of the canvas this element lies in (1 outside any canvas).</summary>
    public float ScaleFactor
    {
        get
        {
            ComputeRect(out var scale);
            return scale;
        }
    }

    /// <summary>Stretches the element over its whole parent.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>Places the element at <paramref name="anchor"/> of its parent with a fixed size and the same pivot.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>The parent element's rectangle component, or null at the top of a UI tree.</summary>
    public RectTransform? ParentRectTransform
    {
        get
        {
            var parent = Transform.Parent;
            if (!parentLookedUp || parent != cachedParentTransform)
            {
                cachedParentTransform = parent;
                cachedParentRectTransform = parent?.GameObject.GetComponent<RectTransform>();
                parentLookedUp = true;
            }

            return cachedParentRectTransform;
        }
    }

    /// <summary>The rectangle in screen pixels and the canvas scale, computing the parent chain as needed.</summary>
    public UiRect ComputeRect(out float scale)
    {
        var parent = ParentRectTransform;
        if (parent is null)
        {
            var canvas = GameObject.GetComponent<Canvas>();
            var screen = new UiRect(0, 0, Scene.ScreenSize.X, Scene.ScreenSize.Y);
            if (canvas is not null)
            {
                // A canvas covers the screen whatever its own anchors say.
                scale = canvas.ScaleFactor;
                return screen;
            }

            scale = 1f;
            return ComputeRect(screen, 1f);
        }

        var parentRect = parent.ComputeRect(out scale);
        return ComputeRect(parentRect, scale);
    }

    /// <summary>The rectangle inside a known parent rectangle (used by the UI's tree walks, which go top-down).</summary>
    public UiRect ComputeRect(UiRect parentRect, float scale)
    {
        // The result depends only on these inputs and this element's own values, so equal inputs give the cached rectangle.
        if (!dirty && parentRect == cachedParentRect && scale == cachedScale)
        {
            return cachedRect;
        }

        if (ParentRectTransform is null && GameObject.GetComponent<Canvas>() is not null)
        {
            cachedRect = parentRect;
        }
        else
        {
            cachedRect = Place(parentRect, scale);
        }

        cachedParentRect = parentRect;
        cachedScale = scale;
        dirty = false;
        return cachedRect;
    }

    /// <summary>Converts a screen point into this element's space: canvas units from its pivot.</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        var rect = ComputeRect(out var scale);
        var pivotPoint = new Vector2(rect.X + (rect.Width * pivot.X), rect.Y + (rect.Height * pivot.Y));
        return (screenPoint - pivotPoint) / scale;
    }

    private UiRect Place(UiRect parent, float scale)
    {
        var minX = parent.X + (anchorMin.X * parent.Width);
        var maxX = parent.X + (anchorMax.X * parent.Width);
        var minY = parent.Y + (anchorMin.Y * parent.Height);
        var maxY = parent.Y + (anchorMax.Y * parent.Height);
        var width = maxX - minX + (sizeDelta.X * scale);
        var height = maxY - minY + (sizeDelta.Y * scale);
        var pivotX = minX + ((maxX - minX) * pivot.X) + (anchoredPosition.X * scale);
        var pivotY = minY + ((maxY - minY) * pivot.Y) + (anchoredPosition.Y * scale);
        return new UiRect(pivotX - (width * pivot.X), pivotY - (height * pivot.Y), width, height);
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        dirty = true;
        LocalVersion++;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        dirty = true;
        parentLookedUp = false;
        cachedParentTransform = null;
        cachedParentRectTransform = null;
    }
}
