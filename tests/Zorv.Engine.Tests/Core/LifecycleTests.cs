/*
 * Pins down the order of a component's life: Awake for all new components, then Start, then Update
 * and LateUpdate in each frame, and OnDestroy at the frame's end. Recorder components write
 * "tag.Step" into a journal shared within a test, so comparing one list checks the order within
 * and across objects. When Awake runs depends on the scene: before the first step it waits, in a
 * running scene it comes with AddComponent, and on an inactive object it waits for activation. The
 * last test shows that a throwing step does not end the frame.
 */
using Zorv.Engine.Core;
using Zorv.Engine.Testing;

namespace Zorv.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>Records every step it gets into a shared journal.</summary>
    private class Recorder : Component
    {
        public List<string> Journal { get; set; } = [];

        public string Tag { get; set; } = "";

        protected override void Awake() => Journal.Add($"{Tag}.Awake");

        protected override void Start() => Journal.Add($"{Tag}.Start");

        protected override void Update() => Journal.Add($"{Tag}.Update");

        protected override void LateUpdate() => Journal.Add($"{Tag}.LateUpdate");

        protected override void OnDestroy() => Journal.Add($"{Tag}.OnDestroy");
    }

    /// <summary>Reads its partner in Awake: the partner must exist and be created, wherever it sits in the screen.</summary>
    private sealed class Reader : Recorder
    {
        public Recorder? Partner { get; set; }

        /// <summary>
        /// Counts the ".Awake" entries in the partner's journal at start-up. When both share one
        /// journal, as in the test, the count includes this component's own entry.
        /// </summary>
        protected override void Start() => Journal.Add($"{Tag}.Start sees {Partner?.Journal.Count(j => j.EndsWith(".Awake", StringComparison.Ordinal))} awake");
    }

    [Fact]
    public void Every_creation_step_of_a_new_screen_runs_before_any_start_up_step()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var a = host.Scene.CreateObject("A").AddComponent<Recorder>();
        var b = host.Scene.CreateObject("B", a.Transform).AddComponent<Recorder>();
        var c = host.Scene.CreateObject("C").AddComponent<Recorder>();
        foreach (var (r, tag) in new[] { (a, "a"), (b, "b"), (c, "c") })
        {
            // Setting the journal after AddComponent works only because this scene has not been
            // stepped yet, so Awake is still pending; otherwise the entry would land in the
            // component's own default list.
            r.Journal = journal;
            r.Tag = tag;
        }

        host.Step();

        // Each step goes through all components before the next step begins, and within a step the
        // order is that of creation, here with the child B straight after its parent A.
        Assert.Equal(["a.Awake", "b.Awake", "c.Awake", "a.Start", "b.Start", "c.Start", "a.Update", "b.Update", "c.Update", "a.LateUpdate", "b.LateUpdate", "c.LateUpdate"], journal);
    }

    [Fact]
    public void A_screen_built_while_the_scene_runs_is_wired_before_its_creation_steps()
    {
        var host = new HeadlessHost();
        // Makes the scene a running one, where AddComponent would call Awake at once;
        // BuildBeforeNextFrame puts that off until the whole callback has wired its fields.
        host.Step(3);
        var journal = new List<string>();
        host.Scene.BuildBeforeNextFrame(() =>
        {
            // Fields set after AddComponent, as a screen builder wires them: Awake must not have run yet.
            var a = host.Scene.CreateObject("A").AddComponent<Recorder>();
            a.Journal = journal;
            a.Tag = "a";
            var b = host.Scene.CreateObject("B").AddComponent<Reader>();
            b.Journal = journal;
            b.Tag = "b";
            b.Partner = a;
            journal.Add("built");
        });
        // The callback itself waits for the next frame too, so not even "built" is there yet.
        Assert.Empty(journal);

        host.Step();

        // The reader sees 2 because both Awake entries are in the shared journal before any Start.
        Assert.Equal(["built", "a.Awake", "b.Awake", "a.Start", "b.Start sees 2 awake", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], journal);
    }

    [Fact]
    public void Destruction_happens_at_the_end_of_the_frame_after_every_late_step()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var victim = host.Scene.CreateObject("Victim").AddComponent<Recorder>();
        var child = host.Scene.CreateObject("Child", victim.Transform).AddComponent<Recorder>();
        var killer = host.Scene.CreateObject("Killer").AddComponent<Killer>();
        (victim.Journal, victim.Tag, child.Journal, child.Tag) = (journal, "victim", journal, "child");
        killer.Target = victim.GameObject;
        killer.Journal = journal;
        // Gets Awake and Start out of the way, so that after the clearing the journal holds the
        // steps of the destruction frame only.
        host.Step();
        journal.Clear();

        killer.Armed = true;
        host.Step();

        // The victims were made before the killer, so they update first; they still get LateUpdate
        // after the request, and OnDestroy goes to the child before its parent.
        Assert.Equal(["victim.Update", "child.Update", "killer destroys, victim still found: True", "victim.LateUpdate", "child.LateUpdate", "child.OnDestroy", "victim.OnDestroy"], journal);
        Assert.True(victim.GameObject.IsDestroyed && child.GameObject.IsDestroyed);
        Assert.Null(host.Scene.Find("Victim"));
        // Besides being marked destroyed, the object must have left the root list, or it would go
        // on being walked.
        Assert.DoesNotContain(victim.GameObject, host.Scene.Roots);
        journal.Clear();
        host.Step();
        Assert.Empty(journal);
    }

    private sealed class Killer : Component
    {
        public GameObject? Target { get; set; }

        public bool Armed { get; set; }

        public List<string> Journal { get; set; } = [];

        protected override void Update()
        {
            if (Armed && Target is not null)
            {
                // Disarmed before the request, so later frames do not ask again for a target that
                // is already gone.
                Armed = false;
                Scene.Destroy(Target);
                // Asked for destruction, it is no longer found by name, yet it lives to the end of the frame.
                Journal.Add($"killer destroys, victim still found: {!Target.IsDestroyed}");
            }
        }
    }

    [Fact]
    public void A_component_added_at_run_time_is_created_at_once_and_started_before_its_first_frame_step()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var go = host.Scene.CreateObject("Late");
        host.Step();

        // The component comes ready filled because Awake runs inside this call; a journal set
        // afterwards would miss the entry.
        var added = go.AddComponent(new Recorder { Journal = journal, Tag = "added" });
        Assert.Equal(["added.Awake"], journal);

        // Start was not part of AddComponent: it runs in the next frame, ahead of the component's
        // first Update.
        host.Step();
        Assert.Equal(["added.Awake", "added.Start", "added.Update", "added.LateUpdate"], journal);
        Assert.True(added.IsActiveAndEnabled);
    }

    [Fact]
    public void A_component_on_an_inactive_object_waits_for_its_creation_step_until_the_object_is_shown()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var panel = host.Scene.CreateObject("Panel");
        panel.SetActive(false);
        panel.AddComponent(new Recorder { Journal = journal, Tag = "panel" });
        host.Step(3);
        Assert.Empty(journal);

        panel.SetActive(true);
        // SetActive itself runs the pending Awake, before any step; Start still waits for the next
        // frame.
        Assert.Equal(["panel.Awake"], journal);
        host.Step();
        Assert.Equal(["panel.Awake", "panel.Start", "panel.Update", "panel.LateUpdate"], journal);
    }

    private sealed class Builder : Recorder
    {
        protected override void Awake()
        {
            base.Awake();
            // Adds a component while creation steps are under way. Its Awake is not nested in this
            // one but queued behind those already waiting, which is why "built.Awake" comes after
            // "other.Awake".
            GameObject.AddComponent(new Recorder { Journal = Journal, Tag = "built" });
        }
    }

    [Fact]
    public void A_component_added_by_a_creation_step_is_created_before_any_start_up_step()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        host.Scene.CreateObject("Screen").AddComponent(new Builder { Journal = journal, Tag = "builder" });
        host.Scene.CreateObject("Other").AddComponent(new Recorder { Journal = journal, Tag = "other" });

        // Runs the pending Awake and Start steps without a frame, so the journal holds no updates.
        host.Scene.RunCreationSteps();

        // "built" arrives late in the Awake round, yet no Start runs until that round is empty.
        Assert.Equal(["builder.Awake", "other.Awake", "built.Awake", "builder.Start", "other.Start", "built.Start"], journal);
    }

    [Fact]
    public void An_exception_in_one_step_is_logged_with_its_component_and_object_and_the_frame_goes_on()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        host.Scene.CreateObject("Broken").AddComponent<Thrower>();
        host.Scene.CreateObject("Fine").AddComponent(new Recorder { Journal = journal, Tag = "fine" });

        host.Step(2);

        Assert.Equal(2, journal.Count(j => j == "fine.Update"));
        // One fault for each of the two frames: a component that threw is stepped again in the
        // next frame.
        Assert.Equal(2, host.Faults.Count);
        Assert.True(host.Scene.Log.Contains("Thrower.Update on 'Broken'"));
        // The host collects the faults during stepping and throws them together only when asked.
        Assert.Throws<AggregateException>(host.ThrowIfFaulted);
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
