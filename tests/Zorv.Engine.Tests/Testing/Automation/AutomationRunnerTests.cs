/*
 * Runs automation scripts against a headless scene and checks what reaches the scene's components,
 * its log and the returned AutomationResult. The constructor wraps one HeadlessHost in an
 * automation host and adds an InputRecorder, which stores the input seen in each Update; the tests
 * then search those frames for presses, releases, keys and text. Time is counted in frames of a
 * manual clock at 60 per second, so waits can be checked as frame counts. The small components at
 * the end act on a chosen frame while a script is waiting, and FixedLocator stands for the code
 * that finds an object on the screen. A test that has already stepped the scene measures the
 * difference in frames, since the count runs on between runs.
 */
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Input;
using Zorv.Engine.Testing;
using Zorv.Engine.Testing.Automation;
using Zorv.Engine.UI;

namespace Zorv.Engine.Tests.Testing.Automation;

public class AutomationRunnerTests
{
    private readonly HeadlessHost headless = new();
    private readonly HeadlessAutomationHost host;
    private readonly InputRecorder recorder;

    public AutomationRunnerTests()
    {
        // The height matters to the expected points: script y counts down from the top, so y 20
        // becomes 600 - 20 = 580 in the scene.
        headless.Scene.ScreenSize = new Vector2(800, 600);
        host = new HeadlessAutomationHost(headless);
        recorder = headless.Scene.CreateObject("Recorder").AddComponent<InputRecorder>();
    }

    /// <summary>
    /// Parse throws on a bad script before a runner does anything, so tests of invalid scripts go
    /// through RunFile, which reports them as a result. With no locators passed, no object can be
    /// placed on the screen.
    /// </summary>
    private AutomationResult Run(string script, params IScreenLocator[] locators) =>
        new AutomationRunner(host, locators, "/shots").Run(AutomationScript.Parse(script));

    [Fact]
    public void Tap_point_is_given_from_the_top_left_and_reaches_the_scene_from_the_bottom_left()
    {
        var result = Run("tap 10 20");

        Assert.True(result.Succeeded);
        // Assert.Single also returns the match, so this both proves that there was one press and
        // yields its frame.
        var down = Assert.Single(recorder.Frames, f => f.Down);
        Assert.Equal(new Vector2(10, 580), down.Mouse);
        Assert.Single(recorder.Frames, f => f.Up);

        // The pointer hovers over the point one frame before the press, so enter events come first.
        var downIndex = recorder.Frames.FindIndex(f => f.Down);
        Assert.Equal(new Vector2(10, 580), recorder.Frames[downIndex - 1].Mouse);
        Assert.False(recorder.Frames[downIndex - 1].Held);
    }

    /// <summary>
    /// The same script runs against both kinds of field; the kind alone decides whether the log may
    /// show the text.
    /// </summary>
    [Theory]
    [InlineData(InputType.Password, false)]
    [InlineData(InputType.Standard, true)]
    public void Text_typed_into_a_password_field_is_masked_in_the_log_but_still_typed(InputType kind, bool shown)
    {
        var canvas = UiBuilder.Canvas(headless.Scene, "Canvas");
        var field = UiBuilder.InputField(canvas.Transform, "Field", "hint", inputType: kind);
        field.Place(Vector2.Zero, new Vector2(0, 500), new Vector2(400, 44));

        // Script points are from the top left: y 80 is 520 from the bottom, inside the field.
        var result = Run("tap 100 80\ntype s3cret!pw");

        Assert.True(result.Succeeded);
        Assert.Equal("s3cret!pw", field.Text);
        // Single throws unless there is precisely one log line for step 2, so a second line for
        // that step, which might show the text, would fail the test too.
        var logged = headless.Scene.Log.Lines.Single(l => l.Text.StartsWith("drive: line 2:", StringComparison.Ordinal)).Text;
        Assert.Equal(shown, logged.Contains("s3cret!pw", StringComparison.Ordinal));
        // The mask has eight asterisks for a text of nine characters, so it does not give away the
        // length.
        Assert.Equal(!shown, logged.EndsWith("type ********", StringComparison.Ordinal));
    }

    [Fact]
    public void Click_by_name_taps_where_the_locator_places_the_object()
    {
        headless.Scene.CreateObject("OkButton");
        var locator = new FixedLocator("OkButton", new Vector2(300, 120));

        var result = Run("click OkButton", locator);

        Assert.True(result.Succeeded);
        // A locator's point is already in scene coordinates and is not flipped: 120 stays 120,
        // where a script point would have become 480.
        Assert.Equal(new Vector2(300, 120), Assert.Single(recorder.Frames, f => f.Down).Mouse);
    }

    [Theory]
    [InlineData("click Ghost\nwait 5", "no active object named 'Ghost'")]
    [InlineData("click Hidden\nwait 5", "no active object named 'Hidden'")]
    [InlineData("click Unplaced\nwait 5", "has no place on the screen")]
    public void Click_on_a_missing_or_unplaceable_object_fails_the_run_at_that_line(string script, string reason)
    {
        headless.Scene.CreateObject("Hidden").SetActive(false);
        headless.Scene.CreateObject("Unplaced");

        var result = Run(script, new FixedLocator("Hidden", Vector2.One));

        Assert.Equal(AutomationOutcome.Failed, result.Outcome);
        // The exit code tells the outcomes apart: 0 for a completed run, 1 for a failed step, 2
        // for an invalid script and 3 for a closed host.
        Assert.Equal(1, result.ExitCode);
        Assert.Equal(1, result.FailedLine);
        Assert.Contains(reason, result.Message, StringComparison.Ordinal);
        Assert.Contains(headless.Scene.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("drive: line 1 failed", StringComparison.Ordinal));

        // The steps after the failure do not run.
        Assert.Empty(recorder.Frames);
    }

    [Fact]
    public void Drag_presses_at_the_start_moves_in_even_steps_and_releases_at_the_end()
    {
        // From the top left (0, 600) is the scene's (0, 0) and (100, 500) is (100, 100). Four
        // steps of 25 give five held positions, the press included.
        var result = Run("drag 0 600 100 500 4");

        Assert.True(result.Succeeded);
        var held = recorder.Frames.Where(f => f.Held).Select(f => f.Mouse).ToList();
        Assert.Equal(
            [new Vector2(0, 0), new Vector2(25, 25), new Vector2(50, 50), new Vector2(75, 75), new Vector2(100, 100)],
            held);
        Assert.Equal(new Vector2(100, 100), Assert.Single(recorder.Frames, f => f.Up).Mouse);
    }

    [Fact]
    public void Key_type_and_scroll_last_exactly_one_frame()
    {
        // The closing wait adds frames in which a key, text or wheel value that was not cleared
        // would show up again.
        var result = Run("key escape\ntype 안녕 ok\nscroll 3\nwait 3");

        Assert.True(result.Succeeded);
        Assert.Single(recorder.Frames, f => f.Escape);
        // Joining the text of all frames catches repeats: text that lasted two frames would appear
        // twice.
        Assert.Equal("안녕 ok", string.Concat(recorder.Frames.Select(f => f.Typed)));
        var wheel = Assert.Single(recorder.Frames, f => f.Wheel != 0).Wheel;
        // The axis reads a tenth of the script's amount, so scroll 3 arrives as 0.3.
        Assert.Equal(0.3f, wheel, 5);
    }

    [Fact]
    public void Waitlog_resumes_when_the_line_appears_and_times_out_on_the_engine_clock()
    {
        headless.Scene.CreateObject("Talker").AddComponent<DelayedLogger>().AfterFrames = 30;

        var ok = Run("waitlog \"WWW Ok!: 1\" 2\nquit");
        Assert.True(ok.Succeeded);
        // The line is logged in the 30th update, well within the timeout of 2 s (120 frames); the
        // upper bound leaves a few frames for the runner to notice it.
        Assert.InRange(headless.Scene.Time.FrameCount, 30, 35);

        var framesBefore = headless.Scene.Time.FrameCount;
        // Without quotes the last number is taken as the timeout, so the text waited for is "never
        // written".
        var late = Run("waitlog never written 0.5");
        Assert.Equal(AutomationOutcome.Failed, late.Outcome);
        Assert.Contains("timed out after 0.5 s", late.Message, StringComparison.Ordinal);

        // 0.5 s at 60 frames per second, on the manual clock: the wait never reads the wall clock.
        Assert.InRange(headless.Scene.Time.FrameCount - framesBefore, 29, 32);
    }

    [Theory]
    [InlineData("WWW Ok!: 1", true)]
    [InlineData("drive: waitlog \"WWW Ok!: 1\" quoted by the driver", false)]
    public void Waitlog_counts_lines_logged_before_it_but_not_the_drivers_own(string earlier, bool found)
    {
        // Written before the step: it counts, unless it is one of the driver's own lines (they quote the text).
        headless.Scene.Log.Info("an older line");
        // The line stands between two others, so a wait that looked only at the first or the last
        // line of the log would miss it.
        headless.Scene.Log.Info(earlier);
        headless.Scene.Log.Info("a later line");

        var result = Run("waitlog \"WWW Ok!: 1\" 0.2");

        Assert.Equal(found, result.Succeeded);
        if (found)
        {
            // A line that is already there must be found before any frame passes.
            Assert.Equal(0, headless.Scene.Time.FrameCount);
        }
    }

    [Fact]
    public void Waitlog_sees_a_line_among_many_logged_in_the_frames_it_waits()
    {
        var talker = headless.Scene.CreateObject("Talker").AddComponent<DelayedLogger>();
        talker.AfterFrames = 10;
        // With 50 lines a frame, 500 others have been logged by the time the awaited one follows
        // in frame 10, so the wait has to go through everything new and not just a few lines.
        talker.Noise = 50;

        var result = Run("waitlog \"WWW Ok!: 1\" 2");

        Assert.True(result.Succeeded);
        Assert.InRange(headless.Scene.Time.FrameCount, 10, 12);
    }

    [Fact]
    public void Waitobj_resumes_once_the_object_is_active()
    {
        var panel = headless.Scene.CreateObject("Panel");
        panel.SetActive(false);
        headless.Scene.CreateObject("Opener").AddComponent<DelayedActivator>().Target = panel;

        // The panel opens in frame 10, about 0.17 s in, so the timeout of 1 s is not reached.
        Assert.True(Run("waitobj Panel 1").Succeeded);
        Assert.True(panel.ActiveSelf);

        Assert.Equal(AutomationOutcome.Failed, Run("waitobj Nowhere 0.1").Outcome);
    }

    [Fact]
    public void Waitstill_resumes_once_a_slide_has_ended_and_a_few_still_frames_followed()
    {
        var panel = headless.Scene.CreateObject("Menu");
        panel.GetRect();
        var animator = panel.AddComponent<Animator>();
        animator.AddClip(new AnimatorClip { Parameter = "Open", Duration = 0.5f, PositionWhenTrue = new Vector2(300, 0), PositionWhenFalse = Vector2.Zero });
        headless.Step();
        animator.SetBool("Open", true);
        var framesBefore = headless.Scene.Time.FrameCount;

        Assert.True(Run("waitstill 2").Succeeded);

        // 0.5 s at 60 frames per second, then the still frames: the menu stands where it slid to.
        Assert.False(animator.IsAnimating);
        Assert.Equal(new Vector2(300, 0), panel.GetRect().AnchoredPosition);
        // The lower bound of 30 frames catches a wait that ends in the middle of the slide.
        Assert.InRange(headless.Scene.Time.FrameCount - framesBefore, 30, 30 + AutomationRunner.StillFrames + 2);
    }

    [Fact]
    public void Waitstill_times_out_naming_what_is_still_on_its_way()
    {
        // This component never settles, so the wait can end only by its timeout, and the message
        // must name both the component type and its object.
        headless.Scene.CreateObject("Spinner").AddComponent<EndlessGlide>();

        var result = Run("waitstill 0.2\nquit");

        Assert.Equal(AutomationOutcome.Failed, result.Outcome);
        Assert.Contains("timed out after 0.2 s: still on its way: EndlessGlide on 'Spinner'", result.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Waitsec_advances_the_host_clock_by_at_least_the_time_asked()
    {
        var before = host.Seconds;

        Assert.True(Run("waitsec 0.25").Succeeded);

        // 0.25 s is 15 frames. The upper bound allows one frame more, plus half a frame for
        // rounding.
        Assert.InRange(host.Seconds - before, 0.25, 0.25 + (1.5 / 60));
    }

    [Fact]
    public void Quit_ends_the_run_successfully_before_the_remaining_steps()
    {
        var result = Run("wait 2\nquit\nclick Ghost");

        Assert.Equal(AutomationOutcome.Completed, result.Outcome);
        Assert.Equal(0, result.ExitCode);
        // Both frames come from "wait 2": quit takes no frame, and reaching "click Ghost" would
        // have failed the run.
        Assert.Equal(2, recorder.Frames.Count);
    }

    [Fact]
    public void Screenshot_paths_are_relative_to_the_screenshot_folder_unless_rooted()
    {
        using var temp = new TempFolder("zorv-drive-");
        var folder = temp.Path;
        // Built directly and not through Run, because the screenshot folder must be a real one
        // that the test can look into.
        var runner = new AutomationRunner(host, [], folder);
        var result = runner.Run(AutomationScript.Parse($"screenshot sub/a.png\nscreenshot {Path.Combine(folder, "b.png")}"));

        Assert.True(result.Succeeded);
        Assert.Equal([Path.Combine(folder, "sub", "a.png"), Path.Combine(folder, "b.png")], host.Screenshots);
        Assert.True(Directory.Exists(Path.Combine(folder, "sub")));
    }

    [Fact]
    public void A_failed_screenshot_fails_the_run()
    {
        // The exception must not escape from the runner; it becomes a failed result that carries
        // its message.
        host.ScreenshotWriter = path => throw new IOException($"disk full writing {path}");

        var result = Run("screenshot a.png\nquit");

        Assert.Equal(AutomationOutcome.Failed, result.Outcome);
        Assert.Contains("disk full", result.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Closing_the_host_stops_the_script_with_its_own_exit_code()
    {
        // The host starts closing in the fifth frame, in the middle of the first wait, so the run
        // has to notice it within a step and not only between steps.
        headless.Scene.CreateObject("Closer").AddComponent<DelayedCloser>().Host = host;

        var result = Run("wait 10\nwait 10\nquit");

        Assert.Equal(AutomationOutcome.Closed, result.Outcome);
        Assert.Equal(3, result.ExitCode);
    }

    [Fact]
    public void A_script_file_that_does_not_parse_runs_nothing_and_exits_with_2()
    {
        var file = Path.GetTempFileName();
        try
        {
            // The first line is valid, yet no frame may be recorded: the whole file is parsed
            // before any step runs.
            File.WriteAllText(file, "wait 1\nfly away\n");

            var result = new AutomationRunner(host, []).RunFile(file);

            Assert.Equal(AutomationOutcome.InvalidScript, result.Outcome);
            Assert.Equal(2, result.ExitCode);
            Assert.Equal(2, result.FailedLine);
            Assert.Empty(recorder.Frames);
        }
        finally
        {
            File.Delete(file);
        }

        // A file that does not exist gives the same exit code as a bad script, not an exception.
        Assert.Equal(2, new AutomationRunner(host, []).RunFile(file + ".missing").ExitCode);
    }

    private sealed record FrameInput(Vector2 Mouse, bool Held, bool Down, bool Up, bool Escape, string Typed, float Wheel);

    /// <summary>
    /// Reads the input in Update, as any component of the scene would, and adds one entry per
    /// frame. The list is therefore in frame order, and a test can look at the frame before a press
    /// by its index.
    /// </summary>
    private sealed class InputRecorder : Component
    {
        public List<FrameInput> Frames { get; } = [];

        protected override void Update() => Frames.Add(new FrameInput(
            Input.MousePosition,
            Input.GetMouseButton(0),
            Input.GetMouseButtonDown(0),
            Input.GetMouseButtonUp(0),
            Input.GetKeyDown(Key.Escape),
            Input.TypedText,
            Input.GetAxis(InputState.ScrollWheelAxis)));
    }

    /// <summary>
    /// Reports movement that never ends, without needing an Update of its own.
    /// </summary>
    private sealed class EndlessGlide : Component, ISettling
    {
        public bool IsSettling => true;
    }

    private sealed class DelayedLogger : Component
    {
        public int AfterFrames { get; set; }

        /// <summary>Other lines logged every frame.</summary>
        public int Noise { get; set; }

        private int frames;

        protected override void Update()
        {
            // The noise goes first, so in the chosen frame the awaited line comes after all of it.
            for (var i = 0; i < Noise; i++)
            {
                Log.Info($"noise {frames}.{i}");
            }

            // Equality makes the line appear once. The count is raised before the comparison, so 1
            // means the first update, and an AfterFrames left at 0 is not matched.
            if (++frames == AfterFrames)
            {
                Log.Info("WWW Ok!: 1");
            }
        }
    }

    private sealed class DelayedActivator : Component
    {
        /// <summary>
        /// AddComponent creates the component, so the object to activate is handed over through
        /// this property before the run starts.
        /// </summary>
        public GameObject? Target { get; set; }

        private int frames;

        protected override void Update()
        {
            if (++frames == 10)
            {
                Target?.SetActive(true);
            }
        }
    }

    private sealed class DelayedCloser : Component
    {
        public HeadlessAutomationHost? Host { get; set; }

        private int frames;

        protected override void Update()
        {
            if (++frames == 5 && Host is not null)
            {
                Host.IsClosing = true;
            }
        }
    }

    /// <summary>
    /// Knows one object by name and ignores whether it is active, so refusing an inactive target is
    /// left to the runner.
    /// </summary>
    private sealed class FixedLocator(string name, Vector2 point) : IScreenLocator
    {
        public bool TryLocate(GameObject target, out Vector2 screenPoint)
        {
            // The point is set even for other objects; only the return value tells whether it
            // counts.
            screenPoint = point;
            return target.Name == name;
        }
    }
}
