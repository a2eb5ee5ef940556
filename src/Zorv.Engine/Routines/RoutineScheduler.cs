using System.Collections;
using Zorv.Engine.Core;

namespace Zorv.Engine.Routines;

/// <summary>Resumes routines once per frame, in the order they were started. Routines end with their owner.</summary>
public sealed class RoutineScheduler
{
    private readonly Scene scene;
    private readonly List<Routine> running = [];

    // Running routines per owner, so that destroying a component without routines (most of them) costs nothing.
    private readonly Dictionary<Component, int> perOwner = new(ReferenceEqualityComparer.Instance);

    internal RoutineScheduler(Scene scene)
    {
        this.scene = scene;
    }

    public int Count => running.Count;

    /// <summary>
    /// When the next routine resumes: <paramref name="now"/> when one waits a frame or on a condition checked every
    /// frame, the earliest timer otherwise, +∞ when none runs.
    /// </summary>
    public double NextResumeTime(double now)
    {
        var next = double.PositiveInfinity;
        foreach (var routine in running)
        {
            if (routine.IsFinished)
            {
                continue;
            }

            if (routine.Waiting is not null || routine.ResumeAt <= now + 1e-9)
            {
                return now;
            }

            next = Math.Min(next, routine.ResumeAt);
        }

        return next;
    }

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed)
        {
            routine.Finish();
            return routine;
        }

        // The first step runs now, so a routine that never yields finishes inside this call.
        if (Step(routine))
        {
            running.Add(routine);
            perOwner[owner] = perOwner.GetValueOrDefault(owner) + 1;
        }

        return routine;
    }

    internal void Stop(Routine routine)
    {
        routine.Finish();
        if (running.Remove(routine))
        {
            Forget(routine.Owner);
        }
    }

    internal void StopAll(Component owner)
    {
        if (!perOwner.ContainsKey(owner))
        {
            return;
        }

        foreach (var r in running.Where(r => r.Owner == owner).ToList())
        {
            Stop(r);
        }
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during this pass wait for the next frame.</summary>
    internal void RunDue()
    {
        foreach (var routine in running.ToArray())
        {
            if (routine.IsFinished)
            {
                continue;
            }

            if (routine.Owner.IsDestroyed)
            {
                routine.Finish();
                continue;
            }

            if (scene.Time.Time < routine.ResumeAt - 1e-9)
            {
                continue;
            }

            if (routine.Waiting is { } waiting)
            {
                bool keepWaiting;
                try
                {
                    keepWaiting = waiting.KeepWaiting;
                }
                catch (Exception ex)
                {
                    scene.ReportException(routine.Owner, "routine wait", ex);
                    routine.Finish();
                    continue;
                }

                if (keepWaiting)
                {
                    continue;
                }

                routine.Waiting = null;
            }

            Step(routine);
        }

        running.RemoveAll(r =>
        {
            if (!r.IsFinished)
            {
                return false;
            }

            Forget(r.Owner);
            return true;
        });
    }

    private void Forget(Component owner)
    {
        if (perOwner.TryGetValue(owner, out var count))
        {
            if (count <= 1)
            {
                perOwner.Remove(owner);
            }
            else
            {
                perOwner[owner] = count - 1;
            }
        }
    }

    private bool Step(Routine routine)
    {
        try
        {
            return routine.Advance(scene);
        }
        catch (Exception ex)
        {
            scene.ReportException(routine.Owner, "routine", ex);
            routine.Finish();
            return false;
        }
    }
}
