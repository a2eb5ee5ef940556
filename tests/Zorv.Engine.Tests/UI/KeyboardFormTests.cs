/*
 * Checks how a form of three input fields moves the keyboard focus, takes text and submits, by
 * playing simulated keys and clicks frame by frame. FormScreen builds the hidden panel, wires the
 * form and counts its submits; a test calls Show, drives it with Key, Type or ClickOn, then reads
 * Focused, the field texts or Submits. Input is queued on the host first and takes effect in the
 * Step that follows, so whatever is queued before one Step arrives in the same frame.
 */
using System.Numerics;
using Zorv.Engine.Input;
using Zorv.Engine.UI;

namespace Zorv.Engine.Tests.UI;

public class KeyboardFormTests
{
    /// <summary>A hidden panel with the fields "Id", "Password" and "Name" from the top, and a form over them.</summary>
    private sealed class FormScreen
    {
        public FormScreen()
        {
            var panel = UiBuilder.Panel(Screen.Canvas.Transform, "Panel", Zorv.Engine.Rendering.Color.Gray);
            panel.GetRect().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 400));
            // Must be set before the calls to Field below, which parent the new fields to Panel.
            Panel = panel.GameObject;
            Id = Field("Id", 300);
            Password = Field("Password", 200);
            Password.InputType = InputType.Password;
            Name = Field("Name", 100);
            Form = Panel.AddComponent<KeyboardForm>().WithFields(Id, Password, Name);
            Form.Submit.AddListener(() => Submits++);
            // Hidden before the first step, so the opening focus comes from the activation in Show
            // and not from construction.
            Panel.SetActive(false);
            Screen.Step();
        }

        public UiScreen Screen { get; } = new();

        public Zorv.Engine.Core.GameObject Panel { get; }

        public InputField Id { get; }

        public InputField Password { get; }

        public InputField Name { get; }

        public KeyboardForm Form { get; }

        public int Submits { get; private set; }

        /// <summary>
        /// Null when nothing is selected, which is how the tests see that an edit has ended.
        /// </summary>
        public string? Focused => Screen.Events.SelectedGameObject?.Name;

        public void Show()
        {
            Panel.SetActive(true);
            Screen.Step();
        }

        /// <summary>
        /// Queues the key, the shift state and the text before a single Step, so the form meets
        /// them in one frame. Shift is a held state and is let go afterwards; otherwise it would
        /// turn the next Tab into a backward one.
        /// </summary>
        public void Key(Key key, bool shift = false, string typed = "")
        {
            Screen.Host.Input.PressKey(key);
            Screen.Host.Input.ShiftHeld = shift;
            Screen.Host.Input.Type(typed);
            Screen.Step();
            Screen.Host.Input.ShiftHeld = false;
        }

        public void Type(string text)
        {
            Screen.Host.Input.Type(text);
            Screen.Step();
        }

        public void ClickOn(InputField field)
        {
            // Taken from the laid-out rectangle in screen coordinates: Password lies at (20, 200)
            // in a panel at (100, 100), so its centre is (300, 324).
            var centre = field.GetRect().Rect.Center;
            Screen.Click(centre.X, centre.Y);
        }

        private InputField Field(string name, float y)
        {
            var field = UiBuilder.InputField(Panel.Transform, name);
            field.GetRect().Place(Vector2.Zero, new Vector2(20, y), new Vector2(360, 48));
            return field;
        }
    }

    [Theory]
    [InlineData("", "Id")]
    [InlineData("tab", "Password")]
    [InlineData("tab tab", "Name")]
    [InlineData("tab tab tab", "Id")]
    [InlineData("shift+tab", "Name")]
    [InlineData("tab shift+tab", "Id")]
    [InlineData("tab tab shift+tab shift+tab shift+tab", "Name")]
    public void The_form_opens_in_its_first_field_and_tab_moves_round_the_fields(string keys, string expected)
    {
        var form = new FormScreen();
        form.Show();

        // An empty string yields no keys, so the first case checks the opening focus alone.
        foreach (var key in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The key sent is Tab in either case; the prefix decides only the direction. The last
            // case runs Id, Password, Name, Password, Id and wraps back to Name.
            form.Key(Key.Tab, shift: key.StartsWith("shift+", StringComparison.Ordinal));
        }

        Assert.Equal(expected, form.Focused);

        // One field has the keyboard, and only it shows its focus ring.
        var fields = new[] { form.Id, form.Password, form.Name };
        Assert.Equal([expected], fields.Where(f => f.IsFocused).Select(f => f.GameObject.Name));
        Assert.Equal([expected], fields.Where(f => f.FocusFrame!.ActiveSelf).Select(f => f.GameObject.Name));
    }

    [Fact]
    public void Tab_passes_over_a_field_that_takes_no_input_and_a_reopened_form_starts_in_its_first_empty_field()
    {
        var form = new FormScreen();
        // Set before the form opens, so Tab from Id has to skip Password and land on Name.
        form.Password.Interactable = false;
        form.Show();
        form.Key(Key.Tab);
        Assert.Equal("Name", form.Focused);

        form.Panel.SetActive(false);
        // Gives the form a frame in its hidden state before it is filled in and shown again.
        form.Screen.Step();
        form.Id.Text = "weaver7";
        form.Password.Interactable = true;
        form.Show();
        // Id now holds text, while Password and Name are both empty, so the earlier of the two in
        // field order gets the focus.
        Assert.Equal("Password", form.Focused);
    }

    [Fact]
    public void Text_typed_in_the_frame_of_a_tab_stays_in_the_field_it_was_typed_into()
    {
        var form = new FormScreen();
        form.Show();

        // A fast typist (or a slow frame): "demo" and the Tab arrive in one frame.
        form.Key(Key.Tab, typed: "demo");
        // Arrives one frame after the Tab, when the focus has already moved on to Password.
        form.Type("secret12");

        Assert.Equal("demo", form.Id.Text);
        Assert.Equal("secret12", form.Password.Text);
        Assert.Equal("Password", form.Focused);
    }

    [Fact]
    public void A_field_hidden_while_it_had_the_keyboard_gives_it_up()
    {
        var form = new FormScreen();
        form.Show();
        form.ClickOn(form.Password);
        Assert.Equal("Password", form.Focused);

        form.Panel.SetActive(false);
        // Runs the first frame after the hiding, with Password last focused. The text must reach
        // no field, which the two text checks at the end confirm.
        form.Type("meant for somewhere else");
        Assert.Null(form.Focused);
        form.Show();
        form.Type("demo");

        Assert.Equal("demo", form.Id.Text);
        Assert.Equal(string.Empty, form.Password.Text);
    }

    [Fact]
    public void Enter_in_a_field_submits_once_and_ends_the_edit_and_a_field_can_have_its_own_action()
    {
        var form = new FormScreen();
        var ownActions = 0;
        // Replaces the form's submit for Enter in Name, while Enter in the other fields still
        // raises Submit.
        form.Form.SubmitFrom(form.Name, () => ownActions++);
        form.Show();

        form.Key(Key.Enter);
        Assert.Equal(1, form.Submits);
        // Enter also drops the focus, which is why the second Enter below finds no field to submit
        // from.
        Assert.Null(form.Focused);

        // With no field being edited, Enter is not the form's.
        form.Key(Key.Enter);
        Assert.Equal(1, form.Submits);

        form.ClickOn(form.Name);
        form.Key(Key.Enter);
        // Submits stays at 1 from the first Enter; the Enter in Name raised its own action alone.
        Assert.Equal((1, 1), (form.Submits, ownActions));
    }

    [Fact]
    public void A_dialog_brought_up_by_the_submitting_enter_stays_until_the_next_enter_and_holds_the_form_meanwhile()
    {
        var form = new FormScreen();
        var dialog = MessageDialog.Create(form.Screen.Scene);
        // Runs inside the frame of the submitting Enter, so that same key press is still down when
        // the dialog appears and must not close it.
        form.Form.Submit.AddListener(() => dialog.Show("Message", "Type your ID"));
        form.Show();

        form.Key(Key.Enter);
        Assert.True(dialog.IsShowing);
        form.Key(Key.Tab);
        form.Type("typed under the dialog");
        Assert.Null(form.Focused);
        Assert.Equal(string.Empty, form.Id.Text + form.Password.Text + form.Name.Text);

        form.Key(Key.Enter);
        Assert.False(dialog.IsShowing);
        // The closing Enter belongs to the dialog and does not count as a second submit.
        Assert.Equal(1, form.Submits);
        // With no field focused, Tab enters the form at Id, and this also shows that the form
        // listens again.
        form.Key(Key.Tab);
        Assert.Equal("Id", form.Focused);
    }
}
