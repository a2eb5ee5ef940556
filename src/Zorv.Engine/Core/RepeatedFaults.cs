using System.Reflection;

namespace Zorv.Engine.Core;

/// <summary>
/// Keeps a frame step that throws the same exception frame after frame from filling the log: the first throw is
/// logged in full, the repeats are counted.
/// </summary>
/// <remarks>
/// The same exception is one of the same type, with the same message, thrown by the same method, from the same step
/// (the same component's <c>Update</c>, its <c>LateUpdate</c>, or the same system). A run of repeats is logged with its
/// count when it reaches 10, 100, 1000… throws, and once more when it ends: the step runs cleanly, throws something
/// else, or its component is destroyed. Main thread.
/// </remarks>
internal sealed class RepeatedFaults(Log log)
{
    private readonly Dictionary<(object Owner, string Step), Run> runs = [];

    /// <summary>
    /// Counts <paramref name="ex"/> thrown by <paramref name="step"/> of <paramref name="owner"/>; true when it is not a
    /// repeat of that step's last exception and must be logged in full.
    /// </summary>
    public bool IsNew(object owner, string step, string where, Exception ex)
    {
        var key = (owner, step);
        if (runs.TryGetValue(key, out var run))
        {
            if (run.Matches(ex))
            {
                run.Count++;
                if (IsMilestone(run.Count))
                {
                    log.Error($"Exception in {run.Where} again: {run.Count} times in a row ({run.Summary})");
                }

                return false;
            }

            End(run);
        }

        runs[key] = new Run(ex, where);
        return true;
    }

    /// <summary>The step ran without an exception: a run of repeats it had ends.</summary>
    public void Succeeded(object owner, string step)
    {
        // Checked first: this runs after every clean frame step, and almost always nothing is failing.
        if (runs.Count > 0 && runs.Remove((owner, step), out var run))
        {
            End(run);
        }
    }

    /// <summary>The owner is destroyed: its runs of repeats end.</summary>
    public void Forget(object owner)
    {
        if (runs.Count == 0)
        {
            return;
        }

        foreach (var key in runs.Keys.Where(k => ReferenceEquals(k.Owner, owner)).ToList())
        {
            runs.Remove(key, out var run);
            End(run!);
        }
    }

    private static bool IsMilestone(int count)
    {
        for (var m = 10; m > 0 && m <= count; m = m <= int.MaxValue / 10 ? m * 10 : -1)
        {
            if (m == count)
            {
                return true;
            }
        }

        return false;
    }

    private void End(Run run)
    {
        if (run.Count > 1)
        {
            log.Error($"Exception in {run.Where} stopped after {run.Count} times in a row ({run.Summary})");
        }
    }

    private sealed class Run(Exception first, string where)
    {
        private readonly Type type = first.GetType();
        private readonly string message = first.Message;
        private readonly MethodBase? site = first.TargetSite;

        public string Where { get; } = where;

        public int Count { get; set; } = 1;

        public string Summary => $"{type.Name}: {message}";

        public bool Matches(Exception ex) => ex.GetType() == type && ex.Message == message && Equals(ex.TargetSite, site);
    }
}
