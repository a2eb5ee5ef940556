using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.UI.Events;

namespace Zorv.Engine.UI;

/// <summary>
/// A scroll view: moves its <see cref="Content"/> inside the <see cref="Viewport"/> by dragging and by the mouse
/// wheel, along the enabled axes, never past the content's edges. Put a <see cref="RectMask"/> on the viewport to clip.
/// </summary>
/// <remarks>Main thread. The content is kept inside its range after every move and whenever its size changes.</remarks>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>The element that moves (usually the viewport's child, holding a grid).</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible window; this object's own rectangle when null.</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>Dragging moves the content sideways (and the wheel does, when <see cref="Vertical"/> is off).</summary>
    public bool Horizontal { get; set; }

    /// <summary>Dragging and the wheel move the content up and down.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units moved per unit of the "Mouse ScrollWheel" axis.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Raised with the normalized position after the content moved.</summary>
    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();

    /// <summary>True while a drag moves the content.</summary>
    public bool IsDragging { get; private set; }

    private RectTransform ViewRect => Viewport ?? GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Vertical position: 1 shows the top of the content, 0 its bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (Content is null)
            {
                return 1f;
            }

            var view = ViewRect.Rect;
            var content = Content.Rect;
            var range = content.Height - view.Height;
            return range <= 0 ? 1f : Math.Clamp(1f - ((content.YMax - view.YMax) / range), 0f, 1f);
        }

        set
        {
            if (Content is null)
            {
                return;
            }

            var view = ViewRect.Rect;
            var content = Content.Rect;
            var range = MathF.Max(0, content.Height - view.Height);
            var wantedTop = view.YMax + ((1f - Math.Clamp(value, 0f, 1f)) * range);
            MoveBy(new Vector2(0, wantedTop - content.YMax), ignoreAxes: true);
        }
    }

    /// <summary>Horizontal position: 0 shows the left edge of the content, 1 its right edge.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            if (Content is null)
            {
                return 0f;
            }

            var view = ViewRect.Rect;
            var content = Content.Rect;
            var range = content.Width - view.Width;
            return range <= 0 ? 0f : Math.Clamp((view.X - content.X) / range, 0f, 1f);
        }

        set
        {
            if (Content is null)
            {
                return;
            }

            var view = ViewRect.Rect;
            var content = Content.Rect;
            var range = MathF.Max(0, content.Width - view.Width);
            var wantedLeft = view.X - (Math.Clamp(value, 0f, 1f) * range);
            MoveBy(new Vector2(wantedLeft - content.X, 0), ignoreAxes: true);
        }
    }

    public void OnBeginDrag(PointerEventData eventData) => IsDragging = true;

    public void OnDrag(PointerEventData eventData) => MoveBy(eventData.Delta, ignoreAxes: false);

    public void OnEndDrag(PointerEventData eventData) => IsDragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is null)
        {
            return;
        }

        var scale = Content.ScaleFactor;
        var amount = eventData.ScrollDelta.Y * ScrollSensitivity * scale;

        // Turning the wheel away from the user shows what lies above (or, for a horizontal-only view, to the left).
        MoveBy(Vertical ? new Vector2(0, -amount) : new Vector2(amount, 0), ignoreAxes: false);
    }

    /// <summary>Brings the content back inside its range (after its size or the viewport's changed).</summary>
    public void Clamp()
    {
        if (Content is null)
        {
            return;
        }

        var correction = Correction();
        if (correction != Vector2.Zero)
        {
            Shift(correction);
        }
    }

    private void MoveBy(Vector2 pixels, bool ignoreAxes)
    {
        if (Content is null)
        {
            return;
        }

        if (!ignoreAxes)
        {
            pixels = new Vector2(Horizontal ? pixels.X : 0, Vertical ? pixels.Y : 0);
        }

        var before = Content.AnchoredPosition;
        if (pixels != Vector2.Zero)
        {
            Shift(pixels);
        }

        var correction = Correction();
        if (correction != Vector2.Zero)
        {
            Shift(correction);
        }

        if (Content.AnchoredPosition != before)
        {
            OnValueChanged.Invoke(new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition));
        }
    }

    private void Shift(Vector2 pixels)
    {
        var scale = Content!.ScaleFactor;
        Content.AnchoredPosition += pixels / scale;
    }

    /// <summary>The pixel move that brings the content back inside the range the viewport allows.</summary>
    private Vector2 Correction()
    {
        var view = ViewRect.Rect;
        var content = Content!.Rect;
        var dx = 0f;
        var dy = 0f;

        if (content.Height <= view.Height)
        {
            dy = view.YMax - content.YMax;
        }
        else if (content.YMax < view.YMax)
        {
            dy = view.YMax - content.YMax;
        }
        else if (content.Y > view.Y)
        {
            dy = view.Y - content.Y;
        }

        if (content.Width <= view.Width)
        {
            dx = Horizontal ? view.X - content.X : 0;
        }
        else if (content.X > view.X)
        {
            dx = view.X - content.X;
        }
        else if (content.XMax < view.XMax)
        {
            dx = view.XMax - content.XMax;
        }

        return new Vector2(MathF.Abs(dx) < 0.01f ? 0 : dx, MathF.Abs(dy) < 0.01f ? 0 : dy);
    }

    protected internal override void Awake() => UiSystem.For(Scene).AddScrollRect(this);

    protected internal override void OnDestroy() => Scene.Services.TryGet<UiSystem>()?.RemoveScrollRect(this);

    protected internal override void OnCloned(CloneMap map)
    {
        OnValueChanged = OnValueChanged.CloneFor(map);
        IsDragging = false;
    }
}
