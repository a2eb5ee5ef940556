using Zorv.Engine.Core;
using Zorv.Engine.Input;
using Zorv.Engine.Rendering;
using Zorv.Engine.UI.Drawing;
using Zorv.Engine.UI.Events;

namespace Zorv.Engine.UI;

/// <summary>Which characters an <see cref="InputField"/> accepts.</summary>
public enum InputContentType
{
    /// <summary>Any printable character.</summary>
    Standard,

    /// <summary>The letters A–Z, a–z and the digits 0–9 only.</summary>
    LettersAndDigits,
}

/// <summary>How an <see cref="InputField"/> shows its text.</summary>
public enum InputType
{
    Standard,

    /// <summary>Every character is shown as <see cref="InputField.AsteriskChar"/>.</summary>
    Password,
}

/// <summary>
/// A one-line text field. A press on it gives it the keyboard; typed characters are inserted at the caret (those the
/// <see cref="ContentType"/> refuses are dropped, and nothing beyond <see cref="CharacterLimit"/> is taken);
/// Backspace, Delete, Left, Right, Home and End edit and move; Ctrl+V pastes from the <see cref="IClipboard"/>
/// service; Enter or a press elsewhere ends the edit.
/// </summary>
/// <remarks>
/// Main thread. Keys are read in the frame step of the focused field. <see cref="OnValueChanged"/> is raised on every
/// real change of the text, <see cref="OnEndEdit"/> when an edit ends. Text set from code is filtered the same way.
/// </remarks>
public sealed class InputField : Selectable, ISelectHandler, IDeselectHandler, IOverlayDrawer
{
    private string text = string.Empty;
    private int caret;
    private double focusTime;
    private long focusedAtFrame = -1;
    private float scroll;

    /// <summary>The label that shows the text (its rich text is turned off).</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            if (value is not null)
            {
                value.RichText = false;
            }

            Refresh();
        }
    }

    private Text? textComponent;

    /// <summary>Shown while the text is empty ("ID", "Password").</summary>
    public Graphic? Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value;
            Refresh();
        }
    }

    private Graphic? placeholder;

    /// <summary>Shown while the field has the keyboard (a ring around it), so the user sees where typing goes.</summary>
    public GameObject? FocusFrame
    {
        get => focusFrame;
        set
        {
            focusFrame = value;
            focusFrame?.SetActive(IsFocused);
        }
    }

    private GameObject? focusFrame;

    /// <summary>The text entered (never masked, never containing refused characters).</summary>
    public string Text
    {
        get => text;
        set => SetText(Filter(value ?? string.Empty, CharacterLimit), notify: true);
    }

    /// <summary>The most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            Text = text;
        }
    }

    private int characterLimit;

    /// <summary>The characters accepted; changing it drops characters the new type refuses.</summary>
    public InputContentType ContentType
    {
        get => contentType;
        set
        {
            contentType = value;
            Text = text;
        }
    }

    private InputContentType contentType;

    public InputType InputType
    {
        get => inputType;
        set
        {
            inputType = value;
            Refresh();
        }
    }

    private InputType inputType;

    public char AsteriskChar { get; set; } = '*';

    public Color CaretColor { get; set; } = new(0.9f, 0.9f, 0.9f);

    /// <summary>Caret width in canvas units.</summary>
    public float CaretWidth { get; set; } = 2f;

    /// <summary>Seconds the caret is shown and hidden in turn.</summary>
    public float CaretBlinkHalfPeriod { get; set; } = 0.5f;

    /// <summary>Index of the character the caret stands before, 0..<see cref="Text"/> length.</summary>
    public int CaretPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, text.Length);
    }

    /// <summary>True while the field has the keyboard.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Raised with the new text after every real change.</summary>
    public UiEvent<string> OnValueChanged { get; private set; } = new();

    /// <summary>Raised with the text when an edit ends (Enter, or the focus moved elsewhere).</summary>
    public UiEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>What the field shows: the text, or as many asterisks for a password.</summary>
    public string ShownText => inputType == InputType.Password ? new string(AsteriskChar, text.Length) : text;

    /// <summary>Gives the field the keyboard (as a press on it does).</summary>
    public void ActivateInputField() => EventSystem.For(Scene).SetSelectedGameObject(GameObject);

    /// <summary>Takes the keyboard away, ending the edit.</summary>
    public void DeactivateInputField()
    {
        var events = EventSystem.For(Scene);
        if (events.SelectedGameObject == GameObject)
        {
            events.SetSelectedGameObject(null);
        }
    }

    /// <summary>Called by the event system when the field gets the keyboard; the caret goes to the end.</summary>
    public void OnSelect()
    {
        if (!IsInteractable())
        {
            return;
        }

        IsFocused = true;
        focusFrame?.SetActive(true);
        caret = text.Length;
        focusTime = Time.Time;
        focusedAtFrame = Time.FrameCount;
        KeepCaretVisible();
    }

    /// <summary>Called by the event system when the keyboard moves elsewhere; ends the edit.</summary>
    public void OnDeselect()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        focusFrame?.SetActive(false);
        OnEndEdit.Invoke(text);
    }

    protected internal override void Awake()
    {
        base.Awake();
        Refresh();
    }

    protected internal override void Update()
    {
        if (!IsFocused)
        {
            return;
        }

        if (!IsInteractable() || EventSystem.For(Scene).SelectedGameObject != GameObject)
        {
            OnDeselect();
            return;
        }

        // Keys belong to the field that had the keyboard when the frame began: a field that got it during this
        // frame's steps (a form moving on) must not take the text the previous field already took.
        if (focusedAtFrame == Time.FrameCount && EventSystem.For(Scene).FocusAtFrameStart != GameObject)
        {
            return;
        }

        var input = Input;
        var paste = input.ControlHeld && input.GetKeyDown(Key.V);
        var typed = input.TypedText;
        if (paste)
        {
            // Ctrl+V may also arrive as a typed "v"; it is a paste, not text.
            typed = typed.Replace("v", string.Empty, StringComparison.Ordinal).Replace("V", string.Empty, StringComparison.Ordinal);
        }

        if (typed.Length > 0)
        {
            Insert(typed);
        }

        if (paste && Scene.Services.TryGet<IClipboard>()?.GetText() is { Length: > 0 } clip)
        {
            Insert(clip);
        }

        if (input.GetKeyDown(Key.Backspace) && caret > 0)
        {
            caret--;
            SetText(text.Remove(caret, 1), notify: true);
        }

        if (input.GetKeyDown(Key.Delete) && caret < text.Length)
        {
            SetText(text.Remove(caret, 1), notify: true);
        }

        if (input.GetKeyDown(Key.Left))
        {
            caret = Math.Max(0, caret - 1);
        }

        if (input.GetKeyDown(Key.Right))
        {
            caret = Math.Min(text.Length, caret + 1);
        }

        if (input.GetKeyDown(Key.Home))
        {
            caret = 0;
        }

        if (input.GetKeyDown(Key.End))
        {
            caret = text.Length;
        }

        KeepCaretVisible();

        if (input.GetKeyDown(Key.Enter))
        {
            DeactivateInputField();
        }
    }

    void IOverlayDrawer.PopulateOverlay(UiDrawList list, UiRect rect, float scale, float groupAlpha)
    {
        if (!IsFocused || textComponent is null || !textComponent.IsActiveAndEnabled)
        {
            return;
        }

        var period = Math.Max(0.01, CaretBlinkHalfPeriod);
        if (((Time.Time - focusTime) / period) % 2 >= 1)
        {
            return;
        }

        var area = textComponent.RectTransform.Rect;
        var shown = ShownText;
        var lineWidth = textComponent.CaretOffset(shown, shown.Length, scale);
        var start = ((int)textComponent.Alignment % 3) switch
        {
            0 => area.X,
            1 => area.X + ((area.Width - lineWidth) / 2f),
            _ => area.XMax - lineWidth,
        };
        var x = start + textComponent.CaretOffset(shown, caret, scale);
        var height = textComponent.FontSize * scale * 1.2f;
        var y = ((int)textComponent.Alignment / 3) switch
        {
            0 => area.YMax - height,
            1 => area.Y + ((area.Height - height) / 2f),
            _ => area.Y,
        };
        list.FillRect(new UiRect(x, y, MathF.Max(1, CaretWidth * scale), height), CaretColor with { A = CaretColor.A * groupAlpha });
    }

    /// <summary>Slides a left-aligned text sideways inside its (clipped) area so the caret stays in view.</summary>
    private void KeepCaretVisible()
    {
        if (textComponent is null || (int)textComponent.Alignment % 3 != 0)
        {
            return;
        }

        var textRect = textComponent.GetRect();
        var area = textRect.ParentRectTransform ?? textRect;
        var scale = textRect.ScaleFactor;
        var visible = (area.Rect.Width / scale) - CaretWidth;
        var shown = ShownText;
        var caretX = textComponent.CaretOffset(shown, caret, scale) / scale;
        var total = textComponent.CaretOffset(shown, shown.Length, scale) / scale;
        var wanted = scroll;
        if (caretX - wanted > visible)
        {
            wanted = caretX - visible;
        }

        if (caretX - wanted < 0)
        {
            wanted = caretX;
        }

        // Deleting from the end pulls the text back so no empty space opens at the right.
        wanted = Math.Clamp(wanted, 0, MathF.Max(0, total - visible));
        if (wanted != scroll)
        {
            textRect.AnchoredPosition += new System.Numerics.Vector2(scroll - wanted, 0);
            scroll = wanted;
        }
    }

    private void Insert(string typed)
    {
        var room = characterLimit > 0 ? characterLimit - text.Length : int.MaxValue;
        if (room <= 0)
        {
            return;
        }

        var accepted = Filter(typed, room);
        if (accepted.Length == 0)
        {
            return;
        }

        var newText = text.Insert(caret, accepted);
        caret += accepted.Length;
        SetText(newText, notify: true);
    }

    /// <summary>The characters of <paramref name="source"/> this field accepts, at most <paramref name="limit"/> (0: any number).</summary>
    private string Filter(string source, int limit)
    {
        var max = limit > 0 ? limit : int.MaxValue;
        var sb = new System.Text.StringBuilder(Math.Min(source.Length, 256));
        foreach (var c in source)
        {
            if (sb.Length >= max)
            {
                break;
            }

            if (Accepts(c))
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }

    private bool Accepts(char c) => contentType switch
    {
        InputContentType.LettersAndDigits => char.IsAsciiLetterOrDigit(c),
        _ => !char.IsControl(c),
    };

    private void SetText(string value, bool notify)
    {
        if (value == text)
        {
            caret = Math.Clamp(caret, 0, text.Length);
            return;
        }

        text = value;
        caret = Math.Clamp(caret, 0, text.Length);
        Refresh();
        if (notify)
        {
            OnValueChanged.Invoke(text);
        }
    }

    private void Refresh()
    {
        if (textComponent is not null)
        {
            textComponent.Value = ShownText;
        }

        if (placeholder is not null)
        {
            placeholder.Enabled = text.Length == 0;
        }
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        OnValueChanged = OnValueChanged.CloneFor(map);
        OnEndEdit = OnEndEdit.CloneFor(map);
        IsFocused = false;
    }
}
