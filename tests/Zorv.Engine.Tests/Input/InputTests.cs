/*
 * Feeds mouse, wheel, key and touch events to a HeadlessHost between frames and checks what a
 * component reads from Input in each frame. InputProbe turns one frame into one line of text, so a
 * whole sequence is compared as a list with one entry for each host.Step. Start sets up host and
 * probe for both sequence tests. The last test stands apart and checks layer names against their
 * numbers and masks.
 */
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Input;
using Zorv.Engine.Testing;

namespace Zorv.Engine.Tests.Input;

/// <summary>What a component's frame step reads from the input, frame by frame, as a host feeds it.</summary>
public sealed class InputTests
{
    /// <summary>Writes one line per frame with everything the frame step saw.</summary>
    private sealed class InputProbe : Component
    {
        public List<string> Frames { get; } = [];

        protected override void Update()
        {
            var parts = new List<string>();
            if (Input.GetMouseButtonDown(0))
            {
                parts.Add("down");
            }

            if (Input.GetMouseButton(0))
            {
                parts.Add("held");
            }

            if (Input.GetMouseButtonUp(0))
            {
                parts.Add("up");
            }

            var wheel = Input.GetAxis("Mouse ScrollWheel");
            if (wheel != 0)
            {
                parts.Add(FormattableString.Invariant($"wheel {wheel}"));
            }

            if (Input.GetKeyDown(Key.Escape))
            {
                parts.Add("escape");
            }

            for (var i = 0; i < Input.TouchCount; i++)
            {
                var t = Input.GetTouch(i);
                parts.Add(FormattableString.Invariant($"finger {t.FingerId} {t.Phase} at {t.Position.X},{t.Position.Y} moved {t.DeltaPosition.X},{t.DeltaPosition.Y}"));
            }

            // A quiet frame still gets its line, or the lines would no longer match the steps.
            Frames.Add(parts.Count == 0 ? "-" : string.Join(", ", parts));
        }
    }

    private static (HeadlessHost Host, InputProbe Probe) Start()
    {
        var host = new HeadlessHost();
        var probe = host.Scene.CreateObject("Probe").AddComponent<InputProbe>();
        // One frame runs before recording starts and anything it wrote is thrown away, so the
        // first expected line belongs to the first event a test feeds.
        host.Step();
        probe.Frames.Clear();
        return (host, probe);
    }

    [Fact]
    public void The_primary_button_goes_down_once_is_held_and_comes_up_once_and_wheel_and_back_key_last_one_frame()
    {
        var (host, probe) = Start();
        var input = host.Input;

        input.MouseDown(new Vector2(10, 20));
        host.Step();
        // Two scrolls before the same frame add up to the 0.2 expected.
        input.Scroll(0.1f);
        input.Scroll(0.1f);
        host.Step();
        host.Step();
        input.MouseUp();
        input.PressKey(Key.Escape);
        host.Step();
        host.Step();
        input.HoldKey(Key.Escape, true);
        host.Step();
        host.Step();

        // The button already counts as held in the frame of the press, and no longer in that of
        // the release. Escape shows up in one frame only, even when held over two, since the probe
        // reads GetKeyDown.
        Assert.Equal(["down, held", "held, wheel 0.2", "held", "up, escape", "-", "escape", "-"], probe.Frames);
        Assert.Equal(new Vector2(10, 20), host.Scene.Input.MousePosition);
        host.ThrowIfFaulted();
    }

    [Fact]
    public void Each_finger_begins_moves_rests_and_ends_with_its_own_position_and_delta()
    {
        var (host, probe) = Start();
        var input = host.Input;

        input.TouchDown(0, new Vector2(100, 50));
        host.Step();
        input.TouchMove(0, new Vector2(130, 40));
        input.TouchDown(1, new Vector2(5, 5));
        host.Step();
        host.Step();
        input.TouchUp(0);
        host.Step();
        input.TouchUp(1);
        host.Step();
        host.Step();

        // The delta is the move since the last frame: from 100,50 to 130,40 is 30,-10. A lifted
        // finger is reported once more, as Ended at its last position, and is gone in the next
        // frame.
        Assert.Equal(
            [
                "finger 0 Began at 100,50 moved 0,0",
                "finger 0 Moved at 130,40 moved 30,-10, finger 1 Began at 5,5 moved 0,0",
                "finger 0 Stationary at 130,40 moved 0,0, finger 1 Stationary at 5,5 moved 0,0",
                "finger 0 Ended at 130,40 moved 0,0, finger 1 Stationary at 5,5 moved 0,0",
                "finger 1 Ended at 5,5 moved 0,0",
                "-",
            ],
            probe.Frames);
        host.ThrowIfFaulted();
    }

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("UI", 5)]
    [InlineData("Cloth", 8)]
    [InlineData("Child", 9)]
    [InlineData("child", -1)]
    [InlineData("NoSuchLayer", -1)]
    public void The_layer_table_names_the_layers_the_screens_use(string name, int layer)
    {
        Assert.Equal(layer, Layers.NameToLayer(name));
        // An unknown name has layer -1 but mask 0, so it must not be shifted. Child is layer 9,
        // which makes its mask 512.
        Assert.Equal(layer < 0 ? 0 : 1 << layer, Layers.GetMask(name));
    }
}
