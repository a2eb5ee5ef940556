/*
 * Checks a modal message dialog: showing returns at once, further messages queue up, and input is
 * kept from the UI beneath until the dialog closes. Each test creates the dialog on a UiScreen
 * scene, calls Show directly or through IDialogPresenter, and steps frames before it looks at the
 * dialog state or the draw list. ClickButton closes the current message through its button. Two
 * small components, Caller and BackKeyWatcher, run inside the scene and record what game code
 * would see during those frames.
 */
using System.Collections;
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.UI;

namespace Zorv.Engine.Tests.UI;

public class MessageDialogTests
{
    [Fact]
    public void Showing_does_not_hold_up_the_caller_and_the_frames_go_on_while_it_is_up()
    {
        var screen = new UiScreen();
        var dialog = MessageDialog.Create(screen.Scene);
        var caller = screen.Scene.CreateObject("Caller").AddComponent<Caller>();
        // Fetched after Create and assigned before the first step, because Run uses the presenter
        // without a null check.
        caller.Presenter = screen.Scene.Services.Get<IDialogPresenter>();

        screen.Step(5);

        Assert.Equal(["before", "after"], caller.Steps.Take(2));
        // A lower bound rather than an exact count, since part of the five frames goes to starting
        // the routine and reaching its first yield.
        Assert.True(caller.FramesAfterShow >= 3);
        Assert.True(dialog.IsShowing);
        Assert.Equal("CheckNetwork", dialog.CurrentBody);
    }

    [Fact]
    public void Dialogs_shown_meanwhile_wait_and_each_closes_on_its_button()
    {
        var screen = new UiScreen();
        var dialog = MessageDialog.Create(screen.Scene);
        dialog.Show("Message", "First");
        dialog.Show("Message", "Second");
        screen.Step();
        // PendingCount covers the waiting messages and leaves out the one on show: two calls give
        // one pending.
        Assert.Equal(("First", 1), (dialog.CurrentBody, dialog.PendingCount));
        Assert.Contains(screen.DrawList.TextRuns(), r => r.Text == "First");

        ClickButton(screen, dialog);
        // Closing the first message brings up the next without another call to Show, and the queue
        // is then empty.
        Assert.Equal(("Second", 0), (dialog.CurrentBody, dialog.PendingCount));
        Assert.DoesNotContain(screen.DrawList.TextRuns(), r => r.Text == "First");

        ClickButton(screen, dialog);
        Assert.False(dialog.IsShowing);
        Assert.DoesNotContain(screen.DrawList.TextRuns(), r => r.Text == "Second");
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public void While_shown_it_takes_every_click_and_the_ui_beneath_gets_them_again_once_it_is_closed()
    {
        var screen = new UiScreen();
        var clicks = 0;
        var beneath = UiBuilder.Button(screen.Canvas.Transform, "Beneath", "b", () => clicks++);
        // Fills the canvas, so the point (20, 20) used below hits this button whenever no dialog
        // covers it.
        beneath.GetRect().Stretch();
        var dialog = MessageDialog.Create(screen.Scene);
        dialog.Show("Message", "Blocking");
        screen.Step();

        screen.Click(20, 20);
        Assert.True(screen.Events.IsPointerOverGameObject());
        Assert.Equal(0, clicks);

        ClickButton(screen, dialog);
        screen.Click(20, 20);
        // The total of 1 also proves that the blocked click was not delivered late and that the
        // click on the dialog's button did not fall through.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_long_body_wraps_inside_the_panel_and_the_panel_grows_to_hold_it()
    {
        var screen = new UiScreen();
        var dialog = MessageDialog.Create(screen.Scene);
        // Sixty words joined by spaces make 299 characters, far too long for one line, so the body
        // has to wrap into several text runs.
        dialog.Show("Message", string.Join(' ', Enumerable.Repeat("word", 60)));
        screen.Step();

        var panel = dialog.GameObject.Transform.Find("Backdrop/Panel")!.GameObject.GetRect().Rect;
        var body = screen.DrawList.TextRuns().Where(r => r.Text!.StartsWith("word", StringComparison.Ordinal)).ToArray();
        Assert.True(body.Length > 3);
        Assert.All(body, r => Assert.True(r.Rect.X >= panel.X && r.Rect.XMax <= panel.XMax && r.Rect.Y >= panel.Y));
        var button = dialog.CloseButton!.GetRect().Rect;
        // Y grows upwards, so the run with the smallest Y is the last line, and it must end above
        // the top edge of the button.
        Assert.True(body.Min(r => r.Rect.Y) >= button.YMax);
    }

    [Fact]
    public void Showing_takes_the_keyboard_from_a_field_and_the_back_key_closes_it_after_the_frame_steps_saw_it_up()
    {
        var screen = new UiScreen();
        var field = UiBuilder.InputField(screen.Canvas.Transform, "Id", "ID");
        field.GetRect().Stretch();
        var dialog = MessageDialog.Create(screen.Scene);
        var watcher = screen.Scene.CreateObject("BackKey").AddComponent<BackKeyWatcher>();
        watcher.Dialog = dialog;
        screen.Click(400, 300);
        Assert.True(field.IsFocused);

        dialog.Show("Message", "IDPlaceholder");
        // Queued after Show but before the next frame, so the field would still receive it if the
        // dialog left the focus where it was.
        screen.Host.Input.Type("abc");
        screen.Step();
        Assert.Equal(string.Empty, field.Text);

        screen.Host.Input.PressKey(Zorv.Engine.Input.Key.Escape);
        screen.Step();

        Assert.False(dialog.IsShowing);
        // One entry means the key press was seen in one frame, and true means the dialog was still
        // up during Update. Code that handles the back key can therefore tell that this press
        // belongs to the dialog.
        Assert.Equal([true], watcher.DialogUpAtBackKey);
    }

    private static void ClickButton(UiScreen screen, MessageDialog dialog)
    {
        // Read anew for each click, because the panel is sized to its message and the button may
        // have moved.
        var center = dialog.CloseButton!.GetRect().Rect.Center;
        screen.Click(center.X, center.Y);
    }

    private sealed class BackKeyWatcher : Component
    {
        public MessageDialog? Dialog { get; set; }

        public List<bool> DialogUpAtBackKey { get; } = [];

        protected override void Update()
        {
            if (Input.GetKeyDown(Zorv.Engine.Input.Key.Escape))
            {
                // Dialog must be assigned before an Escape arrives, as it is used here without a
                // check.
                DialogUpAtBackKey.Add(Dialog!.IsShowing);
            }
        }
    }

    private sealed class Caller : Component
    {
        public IDialogPresenter? Presenter { get; set; }

        public List<string> Steps { get; } = [];

        public int FramesAfterShow { get; private set; }

        /// <summary>
        /// Started from Start, so the routine runs as part of the scene's frames and not from the
        /// test.
        /// </summary>
        protected override void Start() => StartRoutine(Run());

        private IEnumerator Run()
        {
            Steps.Add("before");
            Presenter!.Show("Message", "CheckNetwork");
            Steps.Add("after");
            while (true)
            {
                // Resumes in a later frame, so the counter grows only while frames go on after
                // Show has returned.
                yield return null;
                FramesAfterShow++;
            }
        }
    }
}
