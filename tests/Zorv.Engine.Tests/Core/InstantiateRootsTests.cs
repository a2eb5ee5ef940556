/*
 * Covers three kinds of bookkeeping in a scene that tests step directly, without a host: the root
 * list and name search after copying trees, the order in which components start, and the routines
 * tied to an owner. The tests act between calls to Step and then compare lists, since a start or
 * the end of a routine shows only once a frame has run.
 */
using Zorv.Engine.Core;

namespace Zorv.Engine.Tests.Core;

public sealed class InstantiateRootsTests
{
    [Fact]
    public void A_copied_tree_adds_only_its_root_to_the_screen_and_its_parts_are_found_by_name()
    {
        var scene = new Scene();
        var template = scene.CreateTemplate("Swatch");
        var picture = scene.CreateTemplate("Picture", template.Transform);
        scene.CreateTemplate("Dot", picture.Transform);
        var holder = scene.CreateObject("Holder");
        var before = scene.Roots.Count;

        var copies = Enumerable.Range(0, 3).Select(_ => scene.Instantiate(template)).ToList();
        var parented = scene.Instantiate(template, holder.Transform);

        // Three loose copies and the one under the holder make four: that copy is counted in Roots
        // here as well, while "Picture" and "Dot" add nothing.
        Assert.Equal(before + 4, scene.Roots.Count);
        Assert.Equal(copies, scene.Roots.Skip(before).Take(3));
        // Depth first from the roots in order: the holder (made first) and the copy put under it this frame come first.
        Assert.Same(parented.Transform.Find("Picture/Dot")!.GameObject, scene.Find("Dot"));
        holder.SetActive(false);
        Assert.Same(copies[0].Transform.Find("Picture/Dot")!.GameObject, scene.Find("Dot"));
        // One "Dot" for each of the four copies: AllObjects includes the one under the inactive
        // holder but leaves out the template's.
        Assert.Equal(4, scene.AllObjects().Count(o => o.Name == "Dot"));
    }
}

public sealed class StartOrderTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Must be set before the component starts, since Start uses it without a null check.
        /// </summary>
        public List<int>? Started;

        public int Number;

        protected override void Start() => Started!.Add(Number);
    }

    [Fact]
    public void Components_made_in_one_frame_start_in_order_and_one_on_a_hidden_object_starts_when_shown()
    {
        var scene = new Scene();
        var started = new List<int>();
        scene.Step(0.016f);
        var hidden = scene.CreateObject("Hidden");
        hidden.SetActive(false);
        for (var i = 0; i < 1000; i++)
        {
            // Only part 500 goes under the hidden object, so it alone is held back from the middle
            // of the sequence.
            var go = scene.CreateObject("Part", i == 500 ? hidden.Transform : null);
            var r = go.AddComponent<Recorder>();
            (r.Started, r.Number) = (started, i);
        }

        scene.Step(0.016f);
        // 999 numbers in creation order, with 500 missing.
        Assert.Equal(Enumerable.Range(0, 1000).Where(i => i != 500), started);

        hidden.SetActive(true);
        scene.Step(0.016f);
        // The late starter goes to the end of the list, and the total of 1000 shows that no other
        // component started twice.
        Assert.Equal(500, started[^1]);
        Assert.Equal(1000, started.Count);
    }
}

public sealed class RoutineOwnerTests
{
    private sealed class Owner : Component
    {
    }

    /// <summary>
    /// Logs the name once per resumption and ends after the given number of frames, so a routine
    /// still alive shows up as a new entry in each step.
    /// </summary>
    private static System.Collections.IEnumerator Count(List<string> log, string name, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            log.Add(name);
            yield return null;
        }
    }

    [Fact]
    public void Destroying_an_owner_ends_its_routines_still_running_after_others_of_it_finished_or_were_stopped()
    {
        var scene = new Scene();
        var a = scene.CreateObject("A").AddComponent<Owner>();
        var b = scene.CreateObject("B").AddComponent<Owner>();
        var log = new List<string>();
        scene.Step(0.016f);
        // The owner gets one routine that finishes by itself, one that is stopped and one still
        // running, so its destruction has to find the survivor after the other two have gone.
        a.StartRoutine(Count(log, "short", 1));
        var stopped = a.StartRoutine(Count(log, "stopped", 100));
        a.StartRoutine(Count(log, "long", 100));
        b.StartRoutine(Count(log, "other", 100));
        scene.Step(0.016f);
        a.StopRoutine(stopped);
        scene.Step(0.016f);

        scene.Destroy(a.GameObject);
        scene.Step(0.016f);
        // Entries up to and including the destruction frame do not count; the next frame must hear
        // from B's routine alone.
        log.Clear();
        scene.Step(0.016f);

        Assert.Equal(["other"], log);
    }
}
