using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.UI.Events;

namespace Zorv.Engine.UI;

/// <summary>
/// The tints a widget's graphic takes in each state (multiplied into the graphic's colour), and how far the hovered and
/// the pressed state stand out from it (see <see cref="Graphic.StateEmphasis"/>): a multiplied tint alone hardly
/// changes a dark button.
/// </summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled, float HighlightedEmphasis = 0f, float PressedEmphasis = 0f)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        Color.White,
        Color.White,
        new Color(0.78f, 0.78f, 0.78f, 0.5f),
        HighlightedEmphasis: 0.16f,
        PressedEmphasis: 0.34f);
}

/// <summary>
/// The common part of widgets the user works with: whether it takes input at all (<see cref="Interactable"/>),
/// and the tint of its graphic for the states normal, highlighted (pointer over it), pressed and disabled.
/// </summary>
/// <remarks>Main thread. A widget that is not interactable still catches pointers, so nothing beneath it is hit.</remarks>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool interactable = true;

    /// <summary>Takes pointers and keys when true; when false it shows the disabled tint and ignores them.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable != value)
            {
                interactable = value;
                if (!value)
                {
                    IsPressed = false;
                }

                ApplyTint();
            }
        }
    }

    /// <summary>The graphic that shows the state tints; by default the first graphic on the same object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors
    {
        get => colors;
        set
        {
            colors = value;
            ApplyTint();
        }
    }

    private ColorBlock colors = ColorBlock.Default;

    public bool IsHighlighted { get; private set; }

    /// <summary>
    /// Shows the widget's work as under way (the disabled look) while it stays pressable: a request it sent is on its
    /// way, and a second press is still the user's to make.
    /// </summary>
    public bool Working
    {
        get => working;
        set
        {
            if (working != value)
            {
                working = value;
                ApplyTint();
            }
        }
    }

    private bool working;

    public bool IsPressed { get; private set; }

    /// <summary>Interactable itself and not inside a group that turned interaction off.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(GameObject);

    protected internal override void Awake()
    {
        TargetGraphic ??= GameObject.GetComponent<Graphic>();
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsHighlighted = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsHighlighted = false;
        ApplyTint();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            IsPressed = true;
            ApplyTint();
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        ApplyTint();
    }

    /// <summary>Puts the tint of the current state on <see cref="TargetGraphic"/>.</summary>
    protected void ApplyTint()
    {
        if (TargetGraphic is null)
        {
            return;
        }

        // A press dragged off the widget shows it unpressed: releasing there will not click it.
        var pressed = interactable && IsPressed && IsHighlighted;
        var highlighted = interactable && !pressed && IsHighlighted;
        TargetGraphic.StateTint = !interactable || working ? colors.Disabled : pressed ? colors.Pressed : highlighted ? colors.Highlighted : colors.Normal;
        TargetGraphic.StateEmphasis = pressed ? colors.PressedEmphasis : highlighted ? colors.HighlightedEmphasis : 0f;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        IsHighlighted = false;
        IsPressed = false;
    }
}

/// <summary>A button: runs the handlers of <see cref="OnClick"/> when clicked while interactable.</summary>
/// <remarks>Main thread; handlers run in the frame's UI-event phase.</remarks>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>Handlers run on every click. Methods of components of a template follow a copy of it.</summary>
    public UiEvent OnClick { get; private set; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        OnClick = OnClick.CloneFor(map);
    }
}
