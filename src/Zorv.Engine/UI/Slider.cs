using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.UI.Events;

namespace Zorv.Engine.UI;

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A slider: a value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by pressing on the track and
/// dragging along it. The value is kept inside the range by its setter and by changes of the range;
/// <see cref="ValueChanged"/> is raised only on a real change, <see cref="PointerReleased"/> when the pointer that
/// pressed the slider is released (wherever that is).
/// </summary>
/// <remarks>Main thread. Handlers run in the frame's UI-event phase (or wherever the value is set from code).</remarks>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private bool wholeNumbers;
    private bool dragging;
    private float grabOffset;

    /// <summary>Raised with the new value after every real change.</summary>
    public UiEvent<float> ValueChanged { get; private set; } = new();

    /// <summary>Raised when the pointer that pressed the slider is released.</summary>
    public UiEvent PointerReleased { get; private set; } = new();

    public float MinValue
    {
        get => minValue;
        set
        {
            if (float.IsNaN(value) || value == minValue)
            {
                return;
            }

            minValue = value;
            Set(this.value, notify: true);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            if (float.IsNaN(value) || value == maxValue)
            {
                return;
            }

            maxValue = value;
            Set(this.value, notify: true);
        }
    }

    /// <summary>The value, always inside the range (rounded when <see cref="WholeNumbers"/>); NaN is ignored.</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, notify: true);
        }
    }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>The filled part of the track; its anchors are set from the value.</summary>
    public RectTransform? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UpdateVisuals();
        }
    }

    private RectTransform? fillRect;

    /// <summary>The knob; its anchors are set from the value. Pressing on it does not make the value jump.</summary>
    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    private RectTransform? handleRect;

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get
        {
            var (low, high) = Range;
            return high - low <= 0 ? 0 : (value - low) / (high - low);
        }

        set
        {
            var (low, high) = Range;
            Value = low + (Math.Clamp(value, 0f, 1f) * (high - low));
        }
    }

    private (float Low, float High) Range => minValue <= maxValue ? (minValue, maxValue) : (maxValue, minValue);

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Sets the value (clamped) without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable())
        {
            return;
        }

        dragging = true;
        grabOffset = 0;
        if (handleRect is not null && handleRect.Rect.Contains(eventData.Position))
        {
            // Grabbing the knob keeps the value; the drag moves it from where it was grabbed.
            var center = handleRect.Rect.Center;
            grabOffset = Vertical ? eventData.Position.Y - center.Y : eventData.Position.X - center.X;
        }
        else
        {
            SetFromPointer(eventData.Position);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (dragging && IsInteractable())
        {
            SetFromPointer(eventData.Position);
        }
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (!dragging)
        {
            return;
        }

        dragging = false;
        PointerReleased.Invoke();
    }

    protected internal override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    private void SetFromPointer(Vector2 position)
    {
        var track = TrackRect();
        var length = Vertical ? track.Height : track.Width;
        if (length <= 0)
        {
            return;
        }

        var along = Vertical ? position.Y - grabOffset - track.Y : position.X - grabOffset - track.X;
        var t = Math.Clamp(along / length, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private Drawing.UiRect TrackRect() =>
        (handleRect?.ParentRectTransform ?? fillRect?.ParentRectTransform ?? GameObject.GetComponent<RectTransform>())?.Rect ?? default;

    private void Set(float newValue, bool notify)
    {
        if (float.IsNaN(newValue))
        {
            return;
        }

        var (low, high) = Range;
        var v = Math.Clamp(newValue, low, high);
        if (wholeNumbers)
        {
            v = MathF.Round(v);
            if (v < low || v > high)
            {
                v = Math.Clamp(v, MathF.Ceiling(low), MathF.Floor(high));
            }
        }

        if (v == value)
        {
            return;
        }

        value = v;
        UpdateVisuals();
        if (notify)
        {
            ValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Vertical ? 1 : 0;
        if (fillRect is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed)
            {
                min = axis == 0 ? new Vector2(1 - n, 0) : new Vector2(0, 1 - n);
            }
            else
            {
                max = axis == 0 ? new Vector2(n, 1) : new Vector2(1, n);
            }

            fillRect.AnchorMin = min;
            fillRect.AnchorMax = max;
        }

        if (handleRect is not null)
        {
            var at = Reversed ? 1 - n : n;
            handleRect.AnchorMin = axis == 0 ? new Vector2(at, 0) : new Vector2(0, at);
            handleRect.AnchorMax = axis == 0 ? new Vector2(at, 1) : new Vector2(1, at);
        }
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        ValueChanged = ValueChanged.CloneFor(map);
        PointerReleased = PointerReleased.CloneFor(map);
        dragging = false;
    }
}
