/*
 * Checks a slider's value rules and its behaviour under the pointer. The first test applies
 * property changes in order and compares the final value and the reported changes; the others use
 * Track, which places a slider at known coordinates and records value changes and pointer
 * releases. On that track 200 px stand for 0 to 10, so one unit is 20 px, and expected values
 * follow from the pointer's x.
 */
using System.Globalization;
using System.Numerics;
using Zorv.Engine.UI;

namespace Zorv.Engine.Tests.UI;

public class SliderTests
{
    /// <summary>
    /// Operations "field=value" in order on a slider that starts at 0..1, value 0; the value after them and the values
    /// that <see cref="Slider.ValueChanged"/> reported (only real changes).
    /// </summary>
    [Theory]
    [InlineData("value=2", 1f, "1")]
    [InlineData("value=0.5;value=0.5", 0.5f, "0.5")]
    [InlineData("value=-3", 0f, "")]
    [InlineData("value=0.5;value=NaN", 0.5f, "0.5")]
    [InlineData("max=40;value=20;max=6;min=0;value=3", 3f, "20;6;3")]
    [InlineData("max=40;value=20;min=30", 30f, "20;30")]
    [InlineData("value=0;max=10;min=0", 0f, "")]
    [InlineData("max=10;whole=1;value=2.6;value=2.9", 3f, "3")]
    [InlineData("max=10;value=4;min=20", 10f, "4;10")]
    public void The_value_stays_in_range_and_changes_are_reported_only_when_real(string operations, float expected, string reported)
    {
        var screen = new UiScreen();
        var slider = UiBuilder.Slider(screen.Canvas.Transform, "Tiling");
        var changes = new List<float>();
        slider.ValueChanged.AddListener(changes.Add);

        // The order matters, since a new limit clamps the current value at once. With max=40,
        // value=20, max=6 the value drops to 6 and that is reported, while the later min=0 changes
        // nothing. When min=20 passes a max of 10, the value ends at the max.
        foreach (var op in operations.Split(';'))
        {
            var (field, text) = (op.Split('=')[0], op.Split('=')[1]);
            var v = float.Parse(text, CultureInfo.InvariantCulture);
            switch (field)
            {
                case "value": slider.Value = v; break;
                case "min": slider.MinValue = v; break;
                case "max": slider.MaxValue = v; break;
                // Any number but zero switches whole numbers on. Then 2.6 and 2.9 both round to 3,
                // and the second is no change to report.
                case "whole": slider.WholeNumbers = v != 0; break;
            }
        }

        Assert.Equal(expected, slider.Value);
        // The invariant culture keeps the decimal point whatever the machine's settings, so 0.5
        // matches the expected text.
        Assert.Equal(reported, string.Join(';', changes.Select(c => c.ToString(CultureInfo.InvariantCulture))));
    }

    [Fact]
    public void Dragged_out_past_the_end_and_released_back_where_it_started_the_slider_ends_unchanged()
    {
        var (screen, slider, changes, releases) = Track();
        var handle = slider.HandleRect!.Rect.Center;
        Assert.Equal(200, handle.X, 3);

        // Grabbed 4 px right of the knob's centre: the knob keeps that offset to the pointer.
        screen.Press(handle.X + 4, handle.Y);
        // The press alone must not move the knob, although the pointer is off its centre.
        Assert.Empty(changes);
        screen.Move(254, handle.Y);
        screen.Move(400, handle.Y);
        screen.Move(700, 500);
        screen.Move(handle.X + 4, handle.Y);
        screen.Release();

        Assert.Equal(5f, slider.Value);
        // The 4 px offset is taken off first: 254 puts the knob at 250, which is 7.5. Both 400 and
        // 700 clamp to 10, so that value is reported once, and 204 brings the knob back to 200,
        // which is 5.
        Assert.Equal([7.5f, 10f, 5f], changes);
        Assert.Equal(1, releases.Value);
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public void A_press_on_the_track_jumps_there_and_the_release_is_reported_wherever_it_happens()
    {
        var (screen, slider, changes, releases) = Track();

        screen.Press(120, 300);
        screen.Move(700, 100);
        screen.Release();

        // A press away from the knob sets the value directly: (120 - 100) / 20 is 1. The move to
        // 700 then clamps to 10, even though the pointer has left the track vertically.
        Assert.Equal([1f, 10f], changes);
        Assert.Equal(1, releases.Value);

        // A release of a press that began elsewhere is not the slider's.
        screen.Press(700, 100);
        screen.Move(200, 300);
        screen.Release();
        // Still 1 from the first press, although this pointer was released over the track.
        Assert.Equal(1, releases.Value);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_keeps_its_value_under_the_pointer()
    {
        var (screen, slider, changes, releases) = Track();
        slider.Interactable = false;

        // On an active slider this drag would pass through 1 and on towards 9, and end in a
        // release.
        screen.Drag(new Vector2(120, 300), new Vector2(280, 300));

        Assert.Equal(5f, slider.Value);
        Assert.Empty(changes);
        Assert.Equal(0, releases.Value);
    }

    [Fact]
    public void The_fill_and_the_knob_follow_the_value()
    {
        var (_, slider, _, _) = Track();

        slider.Value = 2.5f;

        // A value of 2.5 out of 10 is a quarter, so the fill is anchored up to 0.25 and the knob
        // sits at 100 + 50. No frame is stepped in between.
        Assert.Equal(new Vector2(0.25f, 1), slider.FillRect!.AnchorMax);
        Assert.Equal(150, slider.HandleRect!.Rect.Center.X, 3);
    }

    /// <summary>A slider 0..10 at value 5 whose track runs from x 100 to 300 at y 290..310.</summary>
    private static (UiScreen Screen, Slider Slider, List<float> Changes, Counter Releases) Track()
    {
        var screen = new UiScreen();
        var slider = UiBuilder.Slider(screen.Canvas.Transform, "Tiling", 0, 10, 5);
        slider.Place(Vector2.Zero, new Vector2(100, 290), new Vector2(200, 20));
        var changes = new List<float>();
        var releases = new Counter();
        // Attached after the slider has its starting value, so the lists begin empty and hold just
        // what a test causes.
        slider.ValueChanged.AddListener(changes.Add);
        slider.PointerReleased.AddListener(() => releases.Value++);
        return (screen, slider, changes, releases);
    }

    /// <summary>
    /// A reference type, so the listener in Track and the test that receives the tuple share one
    /// count; a plain int would be copied.
    /// </summary>
    private sealed class Counter
    {
        public int Value { get; set; }
    }
}
