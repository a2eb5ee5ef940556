/*
 * Checks which per-frame steps a headless scene calls on its components, and that it stops calling
 * them once a component is destroyed or disabled. The nested components append "TypeName.Step" to
 * a list that each test shares between them, so one list shows both which steps ran and in what
 * order across components. The name comes from GetType(), so a step inherited from a base class is
 * logged under the derived class.
 */
using Zorv.Engine.Core;
using Zorv.Engine.Testing;

namespace Zorv.Engine.Tests.Core;

public class FrameStepTests
{
    [Fact]
    public void Frame_steps_reach_every_component_that_has_one_including_inherited_and_sealed_overrides()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var go = host.Scene.CreateObject("Steps");
        go.AddComponent<Passive>().Calls = log;
        go.AddComponent<Stepper>().Calls = log;
        go.AddComponent<InheritsStep>().Calls = log;
        go.AddComponent<OnlyLate>().Calls = log;

        host.Step(2);

        // The Start entries come once, ahead of the first frame's updates, and the two frames then
        // repeat the same three entries. Passive overrides no frame step, so only its Start shows.
        Assert.Equal(
            ["Passive.Start", "Stepper.Start", "InheritsStep.Start", "OnlyLate.Start",
             "Stepper.Update", "InheritsStep.Update", "OnlyLate.LateUpdate",
             "Stepper.Update", "InheritsStep.Update", "OnlyLate.LateUpdate"],
            log);
        host.ThrowIfFaulted();
    }

    [Fact]
    public void A_destroyed_or_disabled_stepper_is_no_longer_stepped()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var a = host.Scene.CreateObject("A").AddComponent<Stepper>();
        var b = host.Scene.CreateObject("B").AddComponent<Stepper>();
        a.Calls = log;
        b.Calls = log;
        host.Step();
        log.Clear();

        // Destruction takes effect at the end of the frame it was asked in.
        host.Scene.Destroy(a.GameObject);
        b.Enabled = false;
        host.Step();
        // Entries from the frame that carries out the destruction are discarded; only the two
        // frames after it must be silent.
        log.Clear();
        host.Step(2);

        Assert.Empty(log);
    }

    private class Passive : Component
    {
        public List<string> Calls { get; set; } = [];

        protected override void Start() => Calls.Add($"{GetType().Name}.Start");
    }

    private class Stepper : Passive
    {
        protected override void Update() => Calls.Add($"{GetType().Name}.Update");
    }

    private sealed class InheritsStep : Stepper
    {
    }

    private sealed class OnlyLate : Passive
    {
        protected override void LateUpdate() => Calls.Add($"{GetType().Name}.LateUpdate");
    }
}
