using Zorv.Engine.Core;
using Zorv.Engine.Input;
using Zorv.Engine.UI.Events;

namespace Zorv.Engine.UI;

/// <summary>
/// Gives a panel of text fields a keyboard's habits: when the panel shows (or a message dialog over it closes) and no
/// field of it has the keyboard, the first empty field takes it;
/// Tab and Shift+Tab move to the next and the previous field (round the ends); Enter in a field runs the form's
/// <see cref="Submit"/> (or the field's own action, <see cref="SubmitFrom"/>). Escape is the screen's back key and
/// closes the panel there (see <see cref="Contains"/>).
/// </summary>
/// <remarks>
/// Main thread. The keys are handled in the late step, after every field has read the frame's typed text, and from
/// the field that had the keyboard when the frame began (<see cref="EventSystem.FocusAtFrameStart"/>): text typed in
/// the frame of a Tab stays in the field it was typed into, and a field that ended its edit on Enter still submits.
/// Nothing happens while a message dialog is up.
/// </remarks>
public sealed class KeyboardForm : Component
{
    private readonly List<InputField> fields = [];
    private readonly Dictionary<InputField, Action> ownSubmits = [];
    private long lastShownFrame = -2;

    /// <summary>Runs on Enter in a field without an action of its own.</summary>
    public UiEvent Submit { get; private set; } = new();

    /// <summary>The fields in Tab order.</summary>
    public IReadOnlyList<InputField> Fields => fields;

    /// <summary>Sets the fields in Tab order.</summary>
    public KeyboardForm WithFields(params InputField[] inOrder)
    {
        fields.Clear();
        fields.AddRange(inOrder);
        return this;
    }

    /// <summary>Enter in <paramref name="field"/> runs <paramref name="action"/> instead of <see cref="Submit"/>.</summary>
    public KeyboardForm SubmitFrom(InputField field, Action action)
    {
        ownSubmits[field] = action;
        return this;
    }

    /// <summary>True when <paramref name="go"/> is one of this form's fields.</summary>
    public bool Contains(GameObject? go) => go is not null && fields.Exists(f => f.GameObject == go);

    /// <summary>The active form whose field <paramref name="go"/> is, if any.</summary>
    public static KeyboardForm? Of(GameObject? go)
    {
        for (var t = go?.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<KeyboardForm>() is { IsActiveAndEnabled: true } form && form.Contains(go))
            {
                return form;
            }
        }

        return null;
    }

    protected internal override void LateUpdate()
    {
        // A message dialog holds the form; once it closes the form takes the keyboard back as if just shown.
        if (Scene.Services.TryGet<MessageDialog>() is { IsShowing: true })
        {
            return;
        }

        var frame = Time.FrameCount;
        var justShown = lastShownFrame != frame - 1;
        lastShownFrame = frame;

        var events = EventSystem.For(Scene);
        if (justShown)
        {
            if (!Contains(events.SelectedGameObject))
            {
                (fields.Find(f => f.IsInteractable() && f.IsActiveAndEnabled && f.Text.Length == 0) ?? fields.Find(f => f.IsInteractable() && f.IsActiveAndEnabled))?.ActivateInputField();
            }

            return;
        }

        var input = Input;
        var from = events.FocusAtFrameStart;
        var index = fields.FindIndex(f => f.GameObject == from);
        if (input.GetKeyDown(Key.Tab))
        {
            // A press elsewhere in this frame chose the field already; with nothing focused, Tab starts at the ends.
            if (events.SelectedGameObject == from)
            {
                Move(index, input.ShiftHeld ? -1 : 1);
            }
        }
        else if (input.GetKeyDown(Key.Enter) && index >= 0)
        {
            var field = fields[index];
            field.DeactivateInputField();
            if (ownSubmits.TryGetValue(field, out var own))
            {
                own();
            }
            else
            {
                Submit.Invoke();
            }
        }
    }

    private void Move(int index, int step)
    {
        for (var tried = 0; tried < fields.Count; tried++)
        {
            index = index < 0 ? (step > 0 ? 0 : fields.Count - 1) : (index + step + fields.Count) % fields.Count;
            if (fields[index] is { } next && next.IsActiveAndEnabled && next.IsInteractable())
            {
                next.ActivateInputField();
                return;
            }
        }
    }

    protected internal override void OnCloned(CloneMap map)
    {
        Submit = Submit.CloneFor(map);
        lastShownFrame = -2;
    }
}
