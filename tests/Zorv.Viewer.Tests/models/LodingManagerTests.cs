/*
 * Pins the timing of the loading overlay's picture cycle and the 12-frame index, i, that its
 * running cycles share. StartLoding shows a picture at once and begins a cycle that moves the
 * index on every 0.1 s, while StopLoding hides the panel and lets running cycles end at their next
 * turn. Several tests record what follows from this, including the doubled speed when two cycles
 * run together, so a change to how cycles start or stop will show here. Frames are stepped by hand
 * with fixed lengths, which makes the index after a given time exact.
 */
using Zorv.Viewer.Models;
using Zorv.Viewer.Tests.Models.Support;

namespace Zorv.Viewer.Tests.Models;

public sealed class LodingManagerTests
{
    /// <summary>The frames shown, as indexes into the frame list, one entry per change of the image.</summary>
    private static List<int> Record(ModelScreen screen, int frames, Action<int>? atFrame = null)
    {
        // The callback runs before the step, so a picture it causes is seen in the same round.
        // Sampling every 0.05 s, half the picture time, means that a single cycle cannot change
        // the image twice between two looks.
        var shown = new List<int>();
        var last = screen.Overlay.lodingimage!.Sprite;
        for (var f = 0; f < frames; f++)
        {
            atFrame?.Invoke(f);
            screen.Host.Step(1, 0.05f);
            var now = screen.Overlay.lodingimage.Sprite;
            if (!ReferenceEquals(now, last) && now is not null)
            {
                shown.Add(screen.Overlay.loding.IndexOf(now));
                last = now;
            }
        }

        return shown;
    }

    private static ModelScreen Screen()
    {
        var screen = new ModelScreen(ScriptedHttp.Base, new ScriptedHttp()).Start();
        Assert.False(screen.OverlayShown);
        return screen;
    }

    [Fact]
    public void One_cycle_shows_ten_frames_a_second_and_wraps_after_twelve()
    {
        using var screen = Screen();
        var firstFrame = -1;
        var shown = Record(screen, 40, f =>
        {
            if (f == 0)
            {
                screen.Overlay.StartLoding();
                firstFrame = screen.Overlay.loding.IndexOf(screen.Overlay.lodingimage!.Sprite!);
            }
        });

        // The first frame shows at once; then one more every 0.1 s (two 0.05 s frames): 20 more in 2 s.
        Assert.Equal(0, firstFrame);
        // 21 entries: the first picture plus 20 changes, ending on 20 % 12 = 8.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 0, 1, 2, 3, 4, 5, 6, 7, 8], shown);
        Assert.True(screen.OverlayShown);
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public void Showing_it_while_shown_doubles_the_speed_on_the_shared_index_until_hidden()
    {
        using var screen = Screen();
        screen.Overlay.StartLoding();
        screen.Overlay.StartLoding();
        var before = screen.Overlay.i;
        screen.Host.Step(10, 0.1f);

        // Two cycles, each advancing the one index every 0.1 s: 20 changes in one second.
        Assert.Equal((before + 20) % 12, screen.Overlay.i);

        screen.Overlay.StopLoding();
        // Stopping does not cut a waiting cycle short, so two picture times pass before the index
        // is expected to stand still.
        screen.Host.Step(2, 0.1f);
        var stopped = screen.Overlay.i;
        screen.Host.Step(10, 0.1f);
        Assert.Equal(stopped, screen.Overlay.i);
        Assert.False(screen.OverlayShown);
    }

    [Fact]
    public void Hiding_and_showing_within_a_frame_time_leaves_the_old_cycle_running_beside_the_new()
    {
        using var screen = Screen();
        screen.Overlay.StartLoding();
        // Half a picture time leaves the first cycle in the middle of its wait. Hidden and shown
        // again before it wakes, it finds the overlay visible and carries on.
        screen.Host.Step(1, 0.05f);
        screen.Overlay.StopLoding();
        screen.Overlay.StartLoding();
        var start = screen.Overlay.i;
        screen.Host.Step(10, 0.1f);

        Assert.Equal((start + 20) % 12, screen.Overlay.i);
    }

    [Fact]
    public void Shown_again_it_continues_with_the_frame_after_the_last_one_shown()
    {
        using var screen = Screen();
        screen.Overlay.StartLoding();
        screen.Host.Step(4, 0.1f);
        var lastShown = screen.Overlay.loding.IndexOf(screen.Overlay.lodingimage!.Sprite!);
        screen.Overlay.StopLoding();
        // Long enough for the old cycle to end, so the picture seen after the restart comes from
        // the new start alone. Here the last one shown is 4 and the next is 5.
        screen.Host.Step(5, 0.1f);

        // Hiding while hidden changes nothing.
        screen.Overlay.StopLoding();
        Assert.False(screen.OverlayShown);

        screen.Overlay.StartLoding();
        Assert.Equal((lastShown + 1) % 12, screen.Overlay.loding.IndexOf(screen.Overlay.lodingimage.Sprite!));
    }

    [Fact]
    public void The_drawn_frames_are_twelve_different_pictures_of_one_size()
    {
        var frames = LoadingFrames.Create();

        Assert.Equal(LodingManager.FrameCount, frames.Count);
        Assert.Single(frames.Select(f => (f.Texture.Width, f.Texture.Height)).Distinct());
        // The pixels are compared as hex text because Distinct on byte arrays would compare
        // references and call any two arrays different.
        Assert.Equal(frames.Count, frames.Select(f => Convert.ToHexString(f.Texture.Pixels)).Distinct().Count());
        Assert.All(frames, f => Assert.Contains(f.Texture.Pixels.Where((_, at) => at % 4 == 3), a => a > 200));
    }
}
