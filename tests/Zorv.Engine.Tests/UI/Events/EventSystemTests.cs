/*
 * Checks how pointer input from mouse and touches becomes enter, exit, down, up, click, drag and
 * drop events on UI elements. Tests place boxes on a UiScreen, feed input through its helpers or
 * its host, and compare the lines an EventLog collected, written as "Name:Event" with "#id" added
 * for a finger. Small components at the end act as handlers that hide themselves, sample the
 * pointer state or record drags. Order matters in most expectations, since the lists are compared
 * whole.
 */
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Input;
using Zorv.Engine.Rendering;
using Zorv.Engine.UI;
using Zorv.Engine.UI.Events;

namespace Zorv.Engine.Tests.UI.Events;

public class EventSystemTests
{
    /// <summary>
    /// The ways in which "Over" can lie on top of "Under". The first three must take the click; the
    /// others must let it through.
    /// </summary>
    public enum Cover
    {
        LaterSibling,
        Child,
        HigherCanvas,
        InactiveLaterSibling,
        DisabledGraphic,
        NotRaycastTarget,
        GroupNotBlocking,
        MaskedChildOutsideMask,
    }

    /// <summary>
    /// "Under" lies at (100,100)-(300,300); "Over" covers the same area in the way each case names. A click in the
    /// middle must reach exactly the topmost element that catches pointers.
    /// </summary>
    [Theory]
    [InlineData(Cover.LaterSibling, "Over")]
    [InlineData(Cover.Child, "Over")]
    [InlineData(Cover.HigherCanvas, "Over")]
    [InlineData(Cover.InactiveLaterSibling, "Under")]
    [InlineData(Cover.DisabledGraphic, "Under")]
    [InlineData(Cover.NotRaycastTarget, "Under")]
    [InlineData(Cover.GroupNotBlocking, "Under")]
    [InlineData(Cover.MaskedChildOutsideMask, "Under")]
    public void A_click_reaches_only_the_topmost_element_that_catches_pointers(Cover cover, string expected)
    {
        var screen = new UiScreen();
        var log = new EventLog();
        var under = screen.Box("Under", 100, 100, 200, 200, log: log);
        Image over;
        switch (cover)
        {
            case Cover.Child:
                over = screen.Box("Over", 0, 0, 200, 200, under.Transform, log);
                break;
            case Cover.HigherCanvas:
                var top = UiBuilder.Canvas(screen.Scene, "Top", sortOrder: 5);
                over = screen.Box("Over", 100, 100, 200, 200, top.Transform, log);

                // Created first but sorted higher: creation order must not decide.
                under.Transform.SetAsLastSibling();
                break;
            case Cover.MaskedChildOutsideMask:
                // The mask spans x 400 to 500. Over starts at 400 - 300 = 100 and is 400 wide, so
                // its rectangle covers the click at (200, 200), but that part is clipped away and
                // must not catch it.
                var mask = screen.Box("Mask", 400, 100, 100, 100);
                mask.GameObject.AddComponent<RectMask>();
                over = screen.Box("Over", -300, 0, 400, 200, mask.Transform, log);
                break;
            default:
                // The remaining cases start from the same later sibling; the second switch then
                // takes away one condition for catching pointers, except for LaterSibling, which
                // stays as it is.
                over = screen.Box("Over", 100, 100, 200, 200, log: log);
                break;
        }

        switch (cover)
        {
            case Cover.InactiveLaterSibling:
                over.GameObject.SetActive(false);
                break;
            case Cover.DisabledGraphic:
                over.Enabled = false;
                break;
            case Cover.NotRaycastTarget:
                over.RaycastTarget = false;
                break;
            case Cover.GroupNotBlocking:
                over.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
        }

        screen.Click(200, 200);

        var other = expected == "Over" ? "Under" : "Over";
        Assert.Equal([$"{expected}:Enter", $"{expected}:Down", $"{expected}:Up", $"{expected}:Click"], log.Of(expected).ToArray());
        // Enter is not ruled out for the other element: in the Child case Under is the parent, and
        // a parent counts as entered while the pointer is over its child.
        Assert.DoesNotContain(log.Lines, l => l.StartsWith(other + ":Down", StringComparison.Ordinal) || l.StartsWith(other + ":Click", StringComparison.Ordinal));
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public void Moving_between_children_keeps_the_parent_entered_and_moves_enter_and_exit_between_the_children()
    {
        var screen = new UiScreen();
        var log = new EventLog();
        var parent = screen.Box("Parent", 100, 100, 400, 200, log: log);
        // A spans x 100 to 300 and B 300 to 500 on the screen, so together they fill the parent
        // and the move from A to B never leaves it.
        screen.Box("A", 0, 0, 200, 200, parent.Transform, log);
        screen.Box("B", 200, 0, 200, 200, parent.Transform, log);

        screen.Move(10, 10);
        screen.Move(150, 150);
        screen.Move(350, 150);
        screen.Move(700, 500);

        // On the way in the parent is entered before the child; on the way out the child is left
        // first.
        Assert.Equal(
            ["Parent:Enter", "A:Enter", "A:Exit", "B:Enter", "B:Exit", "Parent:Exit"],
            log.Lines);
    }

    [Fact]
    public void Release_goes_to_the_pressed_element_but_a_click_needs_the_release_over_it()
    {
        var screen = new UiScreen();
        var log = new EventLog();
        screen.Box("A", 0, 0, 100, 100, log: log);
        screen.Box("B", 200, 0, 100, 100, log: log);

        screen.Press(50, 50);
        screen.Move(250, 50);
        // The release happens over B, yet Up goes to A, which took the press. Neither gets a
        // Click, and B sees no Down or Up.
        screen.Release();
        screen.Move(50, 50);
        screen.Click(50, 50);

        Assert.Equal(["A:Enter", "A:Down", "A:Exit", "A:Up", "A:Enter", "A:Down", "A:Up", "A:Click"], log.Of("A").ToArray());
        Assert.Equal(["B:Enter", "B:Exit"], log.Of("B").ToArray());
    }

    [Fact]
    public void Each_finger_is_its_own_pointer_and_is_over_ui_only_while_it_touches()
    {
        var screen = new UiScreen();
        var log = new EventLog();
        screen.Box("Left", 0, 0, 100, 100, log: log);
        screen.Box("Right", 400, 0, 100, 100, log: log);
        var input = screen.Host.Input;
        // Parks the mouse away from both boxes, so that the call without an id, which asks about
        // the mouse, is false while both fingers are over the UI.
        input.MoveMouse(new Vector2(700, 500));

        input.TouchDown(3, new Vector2(50, 50));
        input.TouchDown(7, new Vector2(450, 50));
        screen.Step();
        Assert.True(screen.Events.IsPointerOverGameObject(3));
        Assert.True(screen.Events.IsPointerOverGameObject(7));
        Assert.False(screen.Events.IsPointerOverGameObject());

        input.TouchUp(3);
        // Right ends at x 500, so finger 7 slides off it before lifting: it gets Exit, then Up,
        // and no Click. Finger 3 lifts in place and gets its Click.
        input.TouchMove(7, new Vector2(600, 50));
        screen.Step();
        input.TouchUp(7);
        screen.Step(2);

        // Lifting ends the hover as well, hence the Exit after the Click although the finger never
        // moved.
        Assert.Equal(["Left:Enter#3", "Left:Down#3", "Left:Up#3", "Left:Click#3", "Left:Exit#3"], log.Of("Left").ToArray());
        Assert.Equal(["Right:Enter#7", "Right:Down#7", "Right:Exit#7", "Right:Up#7"], log.Of("Right").ToArray());
        Assert.False(screen.Events.IsPointerOverGameObject(3));
        Assert.False(screen.Events.IsPointerOverGameObject(7));
    }

    [Fact]
    public void A_tap_that_begins_and_ends_between_two_frames_is_still_a_click()
    {
        var screen = new UiScreen();
        var log = new EventLog();
        screen.Box("Target", 0, 0, 100, 100, log: log);
        screen.Host.Input.MoveMouse(new Vector2(700, 500));
        screen.Step();

        // The frame is written straight into the scene's input, holding a touch already in its
        // Ended phase with no Began before it. The whole sequence from Enter to Exit must then
        // come out of this single step.
        screen.Scene.Input.SetFrame(new InputFrame { MousePosition = new Vector2(700, 500), Touches = [new Touch(4, new Vector2(50, 50), Vector2.Zero, TouchPhase.Ended)] });
        screen.Scene.Step(1 / 60f);

        Assert.Equal(["Target:Enter#4", "Target:Down#4", "Target:Up#4", "Target:Click#4", "Target:Exit#4"], log.Lines);
    }

    [Fact]
    public void A_frame_step_sees_whether_the_pointer_is_over_the_ui_in_the_same_frame()
    {
        var screen = new UiScreen();
        screen.Box("Panel", 0, 0, 300, 600);
        var probe = screen.Scene.CreateObject("Probe").AddComponent<OverUiProbe>();

        screen.Move(100, 100);
        screen.Move(500, 100);
        // The panel covers x 0 to 300 with the right edge excluded: 299 is over it and 300 is not.
        screen.Move(299, 599);
        screen.Move(300, 100);

        // Each move runs a frame, so the last four samples belong to the four moves. A result one
        // frame late would shift the pattern.
        Assert.Equal([true, false, true, false], probe.Seen.Skip(probe.Seen.Count - 4).ToArray());
    }

    [Fact]
    public void A_handler_that_destroys_its_object_or_unsubscribes_during_delivery_is_safe()
    {
        var screen = new UiScreen();
        var calls = new List<string>();
        var button = UiBuilder.Button(screen.Canvas.Transform, "Close", "x");
        button.Place(Vector2.Zero, new Vector2(0, 0), new Vector2(100, 100));
        // Declared ahead of its value because the first handler's lambda captures the variable; it
        // is assigned before any click can run that lambda.
        Action? second = null;
        Action first = () =>
        {
            calls.Add("first");
            button.OnClick.RemoveListener(second!);
            screen.Scene.Destroy(button.GameObject);
        };
        second = () => calls.Add("second");
        button.OnClick.AddListener(first);
        button.OnClick.AddListener(second);

        screen.Click(50, 50);
        screen.Click(50, 50);

        // Both ran once (the list of the click that began), then the button is gone and takes no more clicks.
        Assert.Equal(["first", "second"], calls);
        Assert.True(button.GameObject.IsDestroyed);
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public void A_press_that_hides_its_own_element_ends_its_events_there_and_the_element_beneath_takes_the_next_press()
    {
        var screen = new UiScreen();
        var log = new EventLog();
        screen.Box("Beneath", 0, 0, 200, 200, log: log);
        var overlay = screen.Box("Overlay", 0, 0, 200, 200, log: log);
        overlay.GameObject.AddComponent<HideOnDown>();

        // The press hides the overlay, so it gets neither Up nor Click nor Exit, and the release
        // of this first click gives Beneath no Click. The second click finds Beneath on top and
        // runs there in full.
        screen.Click(50, 50);
        screen.Click(50, 50);

        Assert.Equal(["Overlay:Enter", "Overlay:Down"], log.Of("Overlay").ToArray());
        Assert.Equal(["Beneath:Enter", "Beneath:Down", "Beneath:Up", "Beneath:Click"], log.Of("Beneath").ToArray());
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        var screen = new UiScreen();
        var calls = new List<string>();
        var button = UiBuilder.Button(screen.Canvas.Transform, "Fails", "x");
        button.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        // Added first, so that the exception comes before the handler that must still run.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => calls.Add("after"));

        screen.Click(50, 50);

        Assert.Equal(["after"], calls);
        // The exception does not leave Click; it is kept in the host's faults and written to the
        // scene's log. ThrowIfFaulted would therefore fail this test.
        var fault = Assert.Single(screen.Host.Faults);
        Assert.Equal("boom", fault.Message);
        Assert.True(screen.Scene.Log.Contains("boom"));
    }

    [Fact]
    public void Dragging_from_one_element_drops_on_the_element_under_the_release_and_sends_no_click()
    {
        var screen = new UiScreen();
        var log = new EventLog();
        var source = screen.Box("Source", 0, 0, 100, 100, log: log);
        var drag = source.GameObject.AddComponent<DragRecorder>();
        // Drag lines go into the same log as the boxes' pointer lines, so one list holds the whole
        // gesture.
        drag.Events = log;
        screen.Box("Slot", 300, 0, 100, 100, log: log);

        screen.Drag(new Vector2(50, 50), new Vector2(350, 50));

        Assert.Equal(["Source:BeginDrag", "Source:Drag", "Source:Drag", "Source:Drag", "Source:Drag", "Source:EndDrag"], log.Lines.Where(l => l.Contains("Drag", StringComparison.Ordinal)).ToArray());
        Assert.Contains("Slot:Drop", log.Lines);
        Assert.DoesNotContain("Source:Click", log.Lines);
        // The deltas add up to the full way from x 50 to x 350, so the movement made before the
        // drag began is not lost.
        Assert.Equal(new Vector2(300, 0), drag.TotalDelta);
    }

    [Fact]
    public void A_press_that_moves_less_than_the_threshold_is_still_a_click_and_no_drag()
    {
        var screen = new UiScreen();
        var log = new EventLog();
        var source = screen.Box("Source", 0, 0, 100, 100, log: log);
        source.GameObject.AddComponent<DragRecorder>().Events = log;

        // The move is (5, 3), about 5.8 px, and ends inside the box, so the press stays a click.
        screen.Drag(new Vector2(50, 50), new Vector2(55, 53));

        Assert.Contains("Source:Click", log.Lines);
        Assert.DoesNotContain(log.Lines, l => l.Contains("Drag", StringComparison.Ordinal));
    }

    [Fact]
    public void A_non_interactable_button_ignores_clicks_but_still_blocks_what_lies_beneath()
    {
        var screen = new UiScreen();
        var log = new EventLog();
        screen.Box("Beneath", 0, 0, 200, 200, log: log);
        var clicks = 0;
        var button = UiBuilder.Button(screen.Canvas.Transform, "Off", "x", () => clicks++);
        button.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        button.Interactable = false;

        screen.Click(50, 50);
        // The same click now counts, which shows that the flag alone held back the first one.
        button.Interactable = true;
        screen.Click(50, 50);

        Assert.Equal(1, clicks);
        // Beneath also lies under the button's area; a Down in the log would mean that a click
        // passed through the button.
        Assert.DoesNotContain(log.Lines, l => l.EndsWith(":Down", StringComparison.Ordinal));
    }

    /// <summary>
    /// Hides its object and destroys itself while the Down event is still being delivered, which
    /// changes the hierarchy in the middle of event handling.
    /// </summary>
    private sealed class HideOnDown : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData eventData)
        {
            GameObject.SetActive(false);
            Scene.Destroy(this);
        }
    }

    /// <summary>
    /// Samples the mouse's state once per frame from Update, so it holds what game code sees in
    /// that frame.
    /// </summary>
    private sealed class OverUiProbe : Component
    {
        public List<bool> Seen { get; } = [];

        protected override void Update() => Seen.Add(EventSystem.For(Scene).IsPointerOverGameObject());
    }

    /// <summary>
    /// Logs the three drag events under its object's name and sums the deltas. Set Events to the
    /// test's log before dragging; otherwise the lines go to a private one.
    /// </summary>
    private sealed class DragRecorder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public EventLog Events { get; set; } = new();

        public Vector2 TotalDelta { get; private set; }

        public void OnBeginDrag(PointerEventData eventData) => Events.Add($"{GameObject.Name}:BeginDrag");

        public void OnDrag(PointerEventData eventData)
        {
            TotalDelta += eventData.Delta;
            Events.Add($"{GameObject.Name}:Drag");
        }

        public void OnEndDrag(PointerEventData eventData) => Events.Add($"{GameObject.Name}:EndDrag");
    }
}
