/*
 * Drives DesktopHost one frame at a time with StepFrame, or to its end with Run, then reads the
 * outcome from the scene and the two fakes. xUnit makes a new instance of the class for each test,
 * so the scene, the host and the fakes start fresh, with the clock at 10 s. Time moves only when a
 * test sets Now or the host rests through Wait, so results don't hang on the machine's speed.
 * Small components inside the scene end Run by asking the host to quit, or change the picture on a
 * timer.
 */
using System.Numerics;
using Zorv.Desktop.Hosting;
using Zorv.Engine.Core;
using Zorv.Engine.Input;

namespace Zorv.Desktop.Tests.Hosting;

/// <summary>The frame loop against a fake window and renderer: what the scene sees and what gets drawn.</summary>
public class DesktopHostTests
{
    private readonly Scene scene = new();
    private readonly FakePlatform platform = new();
    private readonly FakeRenderer renderer = new();
    private readonly DesktopHost host;

    public DesktopHostTests()
    {
        host = new DesktopHost(scene, platform, renderer);
    }

    [Fact]
    public void Live_input_reaches_the_scene_unless_a_script_drives_it()
    {
        platform.Next = new InputFrame { MousePosition = new Vector2(5, 6), MouseHeld = true };
        host.StepFrame();
        Assert.Equal(new Vector2(5, 6), scene.Input.MousePosition);
        // The platform only says that the button is held; the scene sees a press because it was up
        // before this frame.
        Assert.True(scene.Input.GetMouseButtonDown(0));

        host.Scripted = true;
        // The platform still reports a held button at (5, 6), so the checks below fail if live
        // input leaks into a scripted frame.
        host.Input.MoveMouse(new Vector2(100, 200));
        host.StepFrame();
        Assert.Equal(new Vector2(100, 200), scene.Input.MousePosition);
        Assert.False(scene.Input.GetMouseButton(0));
        // The platform is polled in the scripted frame too, even though its input is not used.
        Assert.Equal(2, platform.Polls);
    }

    [Fact]
    public void The_screen_follows_the_window_size_but_keeps_it_while_minimised()
    {
        platform.Size = new Vector2(1024, 600);
        host.StepFrame();
        Assert.Equal(new Vector2(1024, 600), scene.ScreenSize);

        // A zero size stands for the minimised window; passing it on would leave the scene with an
        // empty screen.
        platform.Size = Vector2.Zero;
        host.StepFrame();
        Assert.Equal(new Vector2(1024, 600), scene.ScreenSize);
    }

    [Fact]
    public void Frames_advance_the_clock_by_real_time_clamped()
    {
        host.StepFrame();
        platform.Now += 0.02;
        host.StepFrame();
        Assert.Equal(0.02f, scene.Time.DeltaTime, 4);

        // A jump of 5 s, as after a long stall, must reach the scene as MaxFrameSeconds at most.
        platform.Now += 5;
        host.StepFrame();
        Assert.Equal(DesktopHost.MaxFrameSeconds, scene.Time.DeltaTime, 4);
    }

    [Fact]
    public void F12_saves_the_frame_into_the_screenshot_folder_and_a_failed_save_is_only_logged()
    {
        host.ScreenshotDirectory = "/shots";
        platform.Next = new InputFrame { KeysHeld = new HashSet<Key> { Key.F12 } };
        host.StepFrame();
        // The renderer notes a null for a frame drawn without a screenshot; OfType drops those,
        // leaving the one saved path.
        var path = Assert.Single(renderer.Screenshots.OfType<string>());
        Assert.StartsWith("/shots/zorv-", path, StringComparison.Ordinal);
        Assert.EndsWith(".png", path, StringComparison.Ordinal);

        renderer.FailScreenshots = true;
        // A frame with F12 up has to come between, or the second hold would not count as a new
        // press.
        platform.Next = new InputFrame();
        host.StepFrame();
        platform.Next = new InputFrame { KeysHeld = new HashSet<Key> { Key.F12 } };
        // The fake renderer throws an IOException here; StepFrame must catch it and write an error
        // line instead.
        host.StepFrame();
        Assert.Contains(scene.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Screenshot not saved", StringComparison.Ordinal));
    }

    [Fact]
    public void Run_ends_after_the_frame_in_which_the_screen_asks_to_quit()
    {
        // After is 3 by default, so the quit is asked for in the third Update and Run returns with
        // three frames counted.
        scene.CreateObject("Quitter").AddComponent<QuitAfter>().Host = host;

        var quitter = scene.Find("Quitter")!.GetComponent<QuitAfter>()!;

        host.Run();

        Assert.True(host.QuitRequested);
        Assert.Equal(3, quitter.Frames);
    }

    [Fact]
    public void A_quiet_screen_is_not_drawn_again_until_input_or_a_timer_changes_it()
    {
        var ticker = scene.CreateObject("Ticker").AddComponent<SecondTicker>();
        scene.CreateObject("Quitter").AddComponent<QuitAfter>().Host = host;
        var quitter = scene.Find("Quitter")!.GetComponent<QuitAfter>()!;
        // Enough steps for the timer to tick 20 times or more, given that the rests move the clock
        // on.
        quitter.After = 400;
        // The key is held over a span of time, not at one instant, because the host's rests decide
        // when the input is polled.
        platform.Script = now => now switch
        {
            // A key press at 11 s: input wakes the loop and is seen by the scene.
            > 11.0 and < 11.1 => new InputFrame { KeysHeld = new HashSet<Key> { Key.A } },
            _ => new InputFrame(),
        };

        host.Run();

        // 400 steps with rests between them; the picture changed only at the start, on the key and on each tick of the
        // one-second timer, and only those frames were drawn. The rests let the clock run at the timer's pace.
        var (drawn, skipped) = host.FrameCounts;
        Assert.Equal(400, drawn + skipped);
        Assert.True(ticker.Ticks >= 20, $"the one-second timer ran {ticker.Ticks} times in {platform.Now - 10:0.0} s");
        // Each tick moves the picture and needs a drawn frame; the 4 leaves room for the start and
        // the key.
        Assert.InRange(drawn, ticker.Ticks, ticker.Ticks + 4);
        Assert.True(skipped >= 2 * drawn, $"{drawn} frames drawn, {skipped} skipped");
        Assert.True(ticker.SawKey);
        // The host's own count must agree with the DrawFrame calls that really arrived.
        Assert.Equal(drawn, renderer.Frames);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Only_new_input_counts_as_activity(bool pressed, bool expected)
    {
        var last = new InputFrame { MousePosition = new Vector2(3, 4), KeysHeld = new HashSet<Key> { Key.A } };
        // KeysHeld is a new set with the same key in it, so the false case passes only if Differs
        // compares the sets by content and not by reference.
        var next = last with { KeysPressed = pressed ? new HashSet<Key> { Key.Left } : new HashSet<Key>(), KeysHeld = new HashSet<Key> { Key.A } };
        Assert.Equal(expected, DesktopHost.Differs(next, last));
        Assert.True(DesktopHost.Differs(last with { MousePosition = new Vector2(3, 5) }, last));
        Assert.True(DesktopHost.Differs(last with { SecondaryHeld = true }, last));
        Assert.True(DesktopHost.Differs(last with { KeysHeld = new HashSet<Key>() }, last));
        Assert.True(DesktopHost.Differs(last with { ScrollWheel = 0.1f }, last));
    }

    /// <summary>Moves a picture every second (a routine timer) and notes a key press.</summary>
    private sealed class SecondTicker : Component
    {
        public int Ticks { get; private set; }

        public bool SawKey { get; private set; }

        protected override void Start()
        {
            // Something drawn, so that its move is a change of the picture.
            GameObject.AddComponent<Zorv.Engine.Rendering.MeshRenderer>();
            StartRoutine(Tick());
        }

        /// <summary>
        /// GetKeyDown is true only in the frame of the press, so the result is kept with |= for the
        /// check after the run.
        /// </summary>
        protected override void Update() => SawKey |= Input.GetKeyDown(Key.A);

        private System.Collections.IEnumerator Tick()
        {
            while (true)
            {
                yield return new Zorv.Engine.Routines.WaitForSeconds(1);
                Ticks++;
                Transform.Position += Vector3.UnitX;
            }
        }
    }

    private sealed class QuitAfter : Component
    {
        /// <summary>
        /// Set only after AddComponent has made the component, hence nullable.
        /// </summary>
        public DesktopHost? Host { get; set; }

        public int Frames { get; private set; }

        public int After { get; set; } = 3;

        protected override void Update()
        {
            // Equality makes the request go out once; After must be set before Frames gets that
            // far.
            if (++Frames == After)
            {
                Host?.RequestQuit();
            }
        }
    }

    private sealed class FakePlatform : IHostPlatform
    {
        public Vector2 Size { get; set; } = new(1280, 800);

        public double Now { get; set; } = 10;

        public InputFrame Next { get; set; } = new();

        public int Polls { get; private set; }

        public Vector2 ViewSize => Size;

        /// <summary>
        /// Never closes the window, so Run can end only through RequestQuit.
        /// </summary>
        public bool ShouldClose => false;

        public double Seconds => Now;

        /// <summary>Input by the time it is polled at, in place of <see cref="Next"/>.</summary>
        public Func<double, InputFrame>? Script { get; set; }

        public InputFrame PollInput()
        {
            Polls++;
            // Without a script the same Next is returned at each poll, so a key stays held until
            // the test replaces the frame.
            return Script?.Invoke(Now) ?? Next;
        }

        public bool PumpEvents() => false;

        /// <summary>Resting takes the clock's time, not the test's.</summary>
        public void Wait(double seconds, WaitHandle wake) => Now += seconds;
    }

    private sealed class FakeRenderer : IHostRenderer
    {
        public List<string?> Screenshots { get; } = [];

        public int Frames { get; private set; }

        public bool FailScreenshots { get; set; }

        public void DrawFrame(Scene scene, string? screenshotPath = null)
        {
            // Counted before the throw, so a frame whose screenshot fails still adds to Frames but
            // leaves no entry in Screenshots.
            Frames++;
            if (screenshotPath is not null && FailScreenshots)
            {
                throw new IOException("read-only folder");
            }

            Screenshots.Add(screenshotPath);
        }

        public void Dispose()
        {
        }
    }
}
