using System.Collections.Concurrent;
using System.Reflection;

namespace Zorv.Engine.Core;

/// <summary>
/// The frame order of one scene: the components waiting for their creation and start-up steps, the components that
/// have a frame or late step, the system steps and the work posted from other threads.
/// </summary>
/// <remarks>The order is written down on <see cref="Scene"/>. Main thread, except <see cref="Post"/>.</remarks>
internal sealed class FrameLoop(Scene scene)
{
    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> StepsByType = new();
    // Static: the frame steps of a thousand components make no new delegates each frame.
    private static readonly Action<Component> UpdateStep = static c => c.Update();
    private static readonly Action<Component> LateUpdateStep = static c => c.LateUpdate();
    private static readonly Action<Action> SystemStep = static step => step();
    private static readonly string[] SystemStepNames = [.. Enum.GetValues<FramePhase>().Select(p => $"{p} system")];

    private readonly List<Component> pendingAwake = [];
    private readonly List<Component> pendingStart = [];

    // Only components that have a frame step (or late step) are visited every frame, so passive components (UI
    // rectangles, images, labels of a thousand-cell grid) cost nothing per frame.
    private readonly StepList<Component> updaters = new();
    private readonly StepList<Component> lateUpdaters = new();
    private readonly ConcurrentQueue<Action> posted = new();
    private readonly Dictionary<FramePhase, StepList<Action>> systems = [];
    private bool inCreationPass;

    /// <summary>True once the first frame has begun: new components then run their creation step at once.</summary>
    public bool IsRunning { get; private set; }

    /// <remarks>Thread-safe.</remarks>
    public void Post(Action action) => posted.Enqueue(action);

    /// <remarks>Thread-safe.</remarks>
    public bool HasPosted => !posted.IsEmpty;

    public void AddSystem(FramePhase phase, Action step)
    {
        if (!systems.TryGetValue(phase, out var list))
        {
            systems[phase] = list = new();
        }

        list.Add(step);
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds in the fixed order.</summary>
    public void Step(float deltaTime)
    {
        IsRunning = true;
        scene.Time.Advance(deltaTime);

        // Only what was posted before this frame began: work that posts again (an async loop resuming on the frame
        // queue) runs once per frame instead of spinning inside one frame forever.
        for (var due = posted.Count; due > 0 && posted.TryDequeue(out var action); due--)
        {
            scene.Guard(null, "posted result", action);
        }

        RunSystems(FramePhase.Input);
        RunCreationSteps();
        scene.Routines.RunDue();

        var count = updaters.BeginVisit();
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (updaters[i] is { Started: true, IsActiveAndEnabled: true } c)
                {
                    scene.GuardFrameStep(c, c, "Update", UpdateStep);
                }
            }
        }
        finally
        {
            updaters.EndVisit();
        }

        RunSystems(FramePhase.UiEvents);

        count = lateUpdaters.BeginVisit();
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (lateUpdaters[i] is { Started: true, IsActiveAndEnabled: true } c)
                {
                    scene.GuardFrameStep(c, c, "LateUpdate", LateUpdateStep);
                }
            }
        }
        finally
        {
            lateUpdaters.EndVisit();
        }

        scene.RunDestruction();
        RunSystems(FramePhase.Layout);
    }

    /// <summary>Runs the creation steps that are due, then the start-up steps.</summary>
    public void RunCreationSteps()
    {
        inCreationPass = true;
        try
        {
            // Components added by a creation step are created in the same pass, before any start-up step.
            var progressed = true;
            while (progressed)
            {
                progressed = false;
                foreach (var c in pendingAwake.ToArray())
                {
                    if (c.IsDestroyed || c.GameObject.IsTemplate || !c.GameObject.ActiveInHierarchy)
                    {
                        continue;
                    }

                    pendingAwake.Remove(c);
                    RunAwake(c);
                    progressed = true;
                }
            }
        }
        finally
        {
            inCreationPass = false;
        }

        if (pendingStart.Count == 0)
        {
            return;
        }

        // The list is taken whole and what must still wait is put back in front of what the start-up steps add:
        // removing the started ones one at a time shifts the list each time, which makes the frame after a panel of
        // a thousand swatches is built take a third of a second.
        var due = pendingStart.ToArray();
        pendingStart.Clear();
        var waiting = new List<Component>();
        foreach (var c in due)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            if (!c.IsActiveAndEnabled)
            {
                waiting.Add(c);
                continue;
            }

            c.Started = true;
            scene.Guard(c, "Start", c.Start);
        }

        pendingStart.InsertRange(0, waiting);
    }

    /// <summary>Takes a new live component into the frame order: its creation step now or when its object is active.</summary>
    public void Add(Component component)
    {
        var steps = StepsByType.GetOrAdd(component.GetType(), FindSteps);
        if (steps.Update)
        {
            updaters.Add(component);
        }

        if (steps.LateUpdate)
        {
            lateUpdaters.Add(component);
        }

        if (IsRunning && !inCreationPass && component.GameObject.ActiveInHierarchy)
        {
            RunAwake(component);
        }
        else
        {
            pendingAwake.Add(component);
        }
    }

    /// <summary>Takes a destroyed component out of every step list.</summary>
    public void Remove(Component component)
    {
        updaters.Remove(component);
        lateUpdaters.Remove(component);
        pendingAwake.Remove(component);
        pendingStart.Remove(component);
    }

    /// <summary>Components that waited for <paramref name="go"/> to become active run their creation step now.</summary>
    public void OnActivated(GameObject go)
    {
        if (!IsRunning || inCreationPass)
        {
            return;
        }

        foreach (var t in go.Transform.SelfAndDescendants())
        {
            foreach (var c in t.GameObject.Components)
            {
                if (pendingAwake.Remove(c) && c.GameObject.ActiveInHierarchy)
                {
                    RunAwake(c);
                }
                else if (!c.Awoken && c.GameObject.ActiveInHierarchy && !pendingAwake.Contains(c) && scene.IsLive(c))
                {
                    RunAwake(c);
                }
            }
        }
    }

    /// <summary>Whether <paramref name="type"/> overrides the frame step and the late step of <see cref="Component"/>.</summary>
    private static (bool Update, bool LateUpdate) FindSteps(Type type) => (Overrides(type, "Update"), Overrides(type, "LateUpdate"));

    private static bool Overrides(Type type, string step)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var method = t.GetMethod(step, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component))
            {
                return true;
            }
        }

        return false;
    }

    private void RunAwake(Component c)
    {
        if (c.Awoken)
        {
            return;
        }

        c.Awoken = true;
        pendingStart.Add(c);
        scene.Guard(c, "Awake", c.Awake);
    }

    private void RunSystems(FramePhase phase)
    {
        if (!systems.TryGetValue(phase, out var list))
        {
            return;
        }

        var name = SystemStepNames[(int)phase];
        var count = list.BeginVisit();
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (list[i] is { } step)
                {
                    scene.GuardFrameStep(null, step, name, SystemStep);
                }
            }
        }
        finally
        {
            list.EndVisit();
        }
    }
}
