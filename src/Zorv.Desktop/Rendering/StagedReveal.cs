using System.Runtime.CompilerServices;

namespace Zorv.Desktop.Rendering;

/// <summary>
/// Shows a newly placed model only once all of its parts are on the GPU: until then its parts are uploaded a few per
/// frame (under the frame's <see cref="UploadBudget"/>) and it is not drawn, so the user never sees a half-dressed model
/// or white stand-in textures, and no frame stalls on a whole model's upload. A model that has been shown whole stays
/// shown: later changes to it (a textile put on) upload at once.
/// </summary>
/// <remarks>Main thread only. Models are told apart by their root object; shown roots are held weakly.</remarks>
public sealed class StagedReveal
{
    private static readonly object Marker = new();
    private readonly ConditionalWeakTable<object, object> shown = [];
    private readonly Dictionary<object, bool> pending = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, double> workByRoot = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The upload work (milliseconds) a model's parts may do in the frame that first draws it: a small model's last
    /// upload and its first drawing share a frame, a big one's first drawn frame carries none of its uploads.
    /// </summary>
    public const double FirstFrameWorkMs = 3;

    /// <summary>Models held back in the last <see cref="Select{T}"/> because some of their parts were not uploaded.</summary>
    public int HeldBack { get; private set; }

    /// <summary>
    /// Fills <paramref name="drawn"/> with the items of <paramref name="items"/> whose model may be drawn this frame.
    /// </summary>
    /// <param name="items">This frame's drawable parts.</param>
    /// <param name="rootOf">The model (root object) a part belongs to.</param>
    /// <param name="prepare">
    /// Uploads what a part still lacks and says whether it is complete; with <c>budgeted</c> true it may stop when the
    /// frame's allowance is spent, with false it must upload everything.
    /// </param>
    /// <param name="workMs">
    /// The upload work done so far in this frame, in milliseconds. A model whose parts did more than
    /// <see cref="FirstFrameWorkMs"/> of it in this frame is shown from the next frame, so that the frame that first
    /// draws it carries little upload work; null: shown in the frame its last part goes up.
    /// </param>
    public void Select<T>(IReadOnlyList<T> items, Func<T, object> rootOf, Func<T, bool, bool> prepare, List<T> drawn, Func<double>? workMs = null)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(rootOf);
        ArgumentNullException.ThrowIfNull(prepare);
        ArgumentNullException.ThrowIfNull(drawn);
        drawn.Clear();
        pending.Clear();
        workByRoot.Clear();
        foreach (var item in items)
        {
            var root = rootOf(item);
            if (shown.TryGetValue(root, out _))
            {
                prepare(item, false);
                continue;
            }

            // Every part of a new model is offered to the budget, so that uploads go on while earlier parts wait.
            var before = workMs?.Invoke() ?? 0;
            var complete = prepare(item, true);
            var work = (workByRoot.TryGetValue(root, out var done) ? done : 0) + ((workMs?.Invoke() ?? 0) - before);
            workByRoot[root] = work;
            complete &= work <= FirstFrameWorkMs;
            pending[root] = pending.TryGetValue(root, out var sofar) ? sofar && complete : complete;
        }

        HeldBack = 0;
        foreach (var (root, complete) in pending)
        {
            if (complete)
            {
                shown.AddOrUpdate(root, Marker);
            }
            else
            {
                HeldBack++;
            }
        }

        foreach (var item in items)
        {
            if (shown.TryGetValue(rootOf(item), out _))
            {
                drawn.Add(item);
            }
        }
    }
}
