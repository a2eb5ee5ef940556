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
        Assert.True(scene.Input.GetMouseButtonDown(0));

        host.Scripted = true;
        host.Input.MoveMouse(new Vector2(100, 200));
        host.StepFrame();
        Assert.Equal(new Vector2(100, 200), scene.Input.MousePosition);
        Assert.False(scene.Input.GetMouseButton(0));
        Assert.Equal(2, platform.Polls);
    }

    [Fact]
    public void The_screen_follows_the_window_size_but_keeps_it_while_minimised()
    {
        platform.Size = new Vector2(1024, 600);
        host.StepFrame();
        Assert.Equal(new Vector2(1024, 600), scene.ScreenSize);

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
        var path = Assert.Single(renderer.Screenshots.OfType<string>());
        Assert.StartsWith("/shots/zorv-", path, StringComparison.Ordinal);
        Assert.EndsWith(".png", path, StringComparison.Ordinal);

        renderer.FailScreenshots = true;
        platform.Next = new InputFrame();
        host.StepFrame();
        platform.Next = new InputFrame { KeysHeld = new HashSet<Key> { Key.F12 } };
        host.StepFrame();
        Assert.Contains(scene.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Screenshot not saved", StringComparison.Ordinal));
    }

    [Fact]
    public void Run_ends_after_the_frame_in_which_the_screen_asks_to_quit()
    {
        scene.CreateObject("Quitter").AddComponent<QuitAfter>().Host = host;

        host.Run();

        Assert.True(host.QuitRequested);
        Assert.Equal(3, renderer.Frames);
    }

    private sealed class QuitAfter : Component
    {
        public DesktopHost? Host { get; set; }

        private int frames;

        protected override void Update()
        {
            if (++frames == 3)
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

        public bool ShouldClose => false;

        public double Seconds => Now;

        public InputFrame PollInput()
        {
            Polls++;
            return Next;
        }
    }

    private sealed class FakeRenderer : IHostRenderer
    {
        public List<string?> Screenshots { get; } = [];

        public int Frames { get; private set; }

        public bool FailScreenshots { get; set; }

        public void DrawFrame(Scene scene, string? screenshotPath = null)
        {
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
