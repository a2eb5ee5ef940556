/*
 * Steps a headless scene whose components or systems throw on purpose, and reads the outcome from
 * the scene's log and the host's fault list. The earlier tests pin down the log: a full line for
 * the first exception of a run, count lines while it goes on, and a closing line when it ends. The
 * last two tests are about order instead, and use a journal to show when components and systems
 * added in the middle of a frame first run. The small components at the bottom supply the faults
 * and the journal entries.
 */
using Zorv.Engine.Core;
using Zorv.Engine.Testing;

namespace Zorv.Engine.Tests.Core;

/// <summary>A frame step that keeps throwing the same exception is logged once in full and then counted.</summary>
public class FrameStepFaultTests
{
    /// <summary>
    /// Count lines are expected at 10 and at 100 throws and when a run ends. Twelve throws in 30
    /// frames thus give two lines, one at the tenth throw and one when frame 13 passes without a
    /// fault. The last row throws in all 150 frames, so it has no closing line, and a lone throw
    /// gets no count line at all.
    /// </summary>
    public static TheoryData<string, int, int, string[]> Runs => new()
    {
        // Name, frames stepped, frames that throw (from the first), count lines expected in the log.
        { "one throw", 5, 1, [] },
        { "a run that ends", 30, 12, ["again: 10 times in a row", "stopped after 12 times in a row"] },
        { "a long run still going", 150, 150, ["again: 10 times in a row", "again: 100 times in a row"] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_repeated_exception_is_logged_in_full_once_and_then_counted(string name, int frames, int throwing, string[] countLines)
    {
        // The name only labels the row in the test results; the discard marks the parameter as
        // used.
        _ = name;
        var host = new HeadlessHost();
        // Flaky counts its calls from 1, so with 12 throwing frames calls 1 to 12 throw and call
        // 13 does not. Each throw creates a new exception object, so a repeat has to be recognised
        // by what it says and not by reference.
        host.Scene.CreateObject("Broken").AddComponent(new Flaky { Throws = n => n <= throwing ? new InvalidOperationException("boom") : null });

        host.Step(frames);

        // Every throw still reaches the fault list: only the log is spared the repeats.
        Assert.Equal(throwing, host.Faults.Count);
        Assert.Single(ErrorLines(host), l => l.StartsWith("Exception in Flaky.Update on 'Broken': System.InvalidOperationException: boom", StringComparison.Ordinal));
        var counted = ErrorLines(host).Where(l => l.Contains("times in a row", StringComparison.Ordinal)).ToList();
        // The number of lines is checked before the loop, so an extra count line, say at 20, fails
        // and the indexing stays in range.
        Assert.Equal(countLines.Length, counted.Count);
        for (var i = 0; i < countLines.Length; i++)
        {
            Assert.Contains(countLines[i], counted[i], StringComparison.Ordinal);
            Assert.Contains("Flaky.Update on 'Broken'", counted[i], StringComparison.Ordinal);
            // Count lines give the short type name and the message, while the full line above
            // starts with the type's full name.
            Assert.EndsWith("(InvalidOperationException: boom)", counted[i], StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Different_exceptions_from_one_step_are_each_logged_in_full()
    {
        var host = new HeadlessHost();
        // Calls alternate between "odd" and "even", with the same exception type throughout, so
        // the message alone makes each throw differ from the one before.
        host.Scene.CreateObject("Broken").AddComponent(new Flaky
        {
            Throws = n => n % 2 == 0 ? new InvalidOperationException("even") : new InvalidOperationException("odd"),
        });

        host.Step(6);

        Assert.Equal(6, ErrorLines(host).Count(l => l.StartsWith("Exception in Flaky.Update on 'Broken': ", StringComparison.Ordinal)));
        // The closing line also contains these words, so this shows that a run of a single throw
        // ends without one.
        Assert.DoesNotContain(ErrorLines(host), l => l.Contains("times in a row", StringComparison.Ordinal));
    }

    [Fact]
    public void The_same_exception_from_two_components_is_logged_for_each()
    {
        var host = new HeadlessHost();
        host.Scene.CreateObject("First").AddComponent(new Flaky { Throws = _ => new InvalidOperationException("boom") });
        // Same type and message as the first component, in the same frames: runs must be kept per
        // component, or the second would pass for a repeat of the first.
        host.Scene.CreateObject("Second").AddComponent(new Flaky { Throws = _ => new InvalidOperationException("boom") });

        host.Step(3);

        Assert.Single(ErrorLines(host), l => l.StartsWith("Exception in Flaky.Update on 'First': ", StringComparison.Ordinal));
        Assert.Single(ErrorLines(host), l => l.StartsWith("Exception in Flaky.Update on 'Second': ", StringComparison.Ordinal));
        Assert.Equal(6, host.Faults.Count);
    }

    [Fact]
    public void A_run_ends_with_its_count_when_the_component_is_destroyed()
    {
        var host = new HeadlessHost();
        var broken = host.Scene.CreateObject("Broken");
        broken.AddComponent(new Flaky { Throws = _ => new InvalidOperationException("boom") });
        host.Step(4);

        host.Scene.Destroy(broken);
        // Four frames have thrown so far, yet the log must say 5: the destroyed component still
        // gets its update in the next frame and is gone in the one after, which ends the run.
        host.Step(2);

        Assert.Contains(ErrorLines(host), l => l.Contains("Flaky.Update on 'Broken' stopped after 5 times in a row", StringComparison.Ordinal));
    }

    [Fact]
    public void A_system_that_keeps_throwing_is_counted_like_a_frame_step()
    {
        var host = new HeadlessHost();
        var runs = 0;
        host.Scene.AddSystem(FramePhase.Layout, () =>
        {
            // The counter goes up before the test, so frames 1 to 3 throw and frame 4 passes,
            // which closes the run. Three throws are too few for an "again" line but enough for a
            // closing one.
            if (++runs <= 3)
            {
                throw new InvalidOperationException("layout");
            }
        });

        host.Step(5);

        Assert.Single(ErrorLines(host), l => l.StartsWith("Exception in Layout system: ", StringComparison.Ordinal));
        Assert.Contains(ErrorLines(host), l => l.Contains("Layout system stopped after 3 times in a row", StringComparison.Ordinal));
    }

    [Fact]
    public void A_component_added_during_the_frame_steps_is_first_visited_in_the_next_frame()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var spawner = host.Scene.CreateObject("Spawner");
        // Both components write to one journal, so it shows their order relative to each other.
        // The target object exists from the start but has no component until the spawner's first
        // update.
        spawner.AddComponent(new Spawner { Journal = journal, Target = host.Scene.CreateObject("Spawned") });

        host.Step(3);

        // Frame 1 adds the new component (its creation step runs at once) but does not visit it; its start-up step
        // opens frame 2, and its first frame step follows the spawner's.
        Assert.Equal(["spawner 1", "spawned awake", "spawned start", "spawner 2", "spawned 1", "spawner 3", "spawned 2"], journal);
    }

    [Fact]
    public void A_system_added_by_a_system_runs_from_the_next_frame()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var added = false;
        // The flag lets only the first run add the second system; without it another would be
        // added in every frame.
        host.Scene.AddSystem(FramePhase.Layout, () =>
        {
            journal.Add("first");
            if (!added)
            {
                added = true;
                host.Scene.AddSystem(FramePhase.Layout, () => journal.Add("second"));
            }
        });

        host.Step(2);

        // Frame 1 gives only "first", even though the new system joined the phase that was still
        // running. Frame 2 gives "first" and then "second", in the order they were added.
        Assert.Equal(["first", "first", "second"], journal);
    }

    /// <summary>
    /// Builds a new list from the log on each call, so lines written by a later step need another
    /// call.
    /// </summary>
    private static List<string> ErrorLines(HeadlessHost host) =>
        [.. host.Scene.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text)];

    /// <summary>
    /// Throws whatever its function returns for the current call number, and passes quietly on
    /// null, so a test can script when a run of faults starts, changes and ends.
    /// </summary>
    private sealed class Flaky : Component
    {
        public Func<int, Exception?> Throws { get; init; } = _ => null;

        private int calls;

        protected override void Update()
        {
            // The count goes up before the function is asked, so the first update passes 1, and a
            // call that throws is counted too.
            if (Throws(++calls) is { } ex)
            {
                throw ex;
            }
        }
    }

    private sealed class Spawner : Component
    {
        private int frames;

        public required List<string> Journal { get; init; }

        public required GameObject Target { get; init; }

        protected override void Update()
        {
            // Written before the component is added, which is why "spawner 1" comes ahead of
            // "spawned awake" in the journal.
            Journal.Add($"spawner {++frames}");
            // Only the first update adds a component, so later frames show one spawned component
            // and not a growing number.
            if (frames == 1)
            {
                Target.AddComponent(new Spawned { Journal = Journal });
            }
        }
    }

    private sealed class Spawned : Component
    {
        /// <summary>
        /// Counts this component's own updates, not the host's frames: added in frame 1, it writes
        /// "spawned 1" in frame 2.
        /// </summary>
        private int frames;

        public required List<string> Journal { get; init; }

        protected override void Awake() => Journal.Add("spawned awake");

        protected override void Start() => Journal.Add("spawned start");

        protected override void Update() => Journal.Add($"spawned {++frames}");
    }
}
