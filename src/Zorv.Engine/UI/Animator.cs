using System.Numerics;
using Zorv.Engine.Core;

namespace Zorv.Engine.UI;

/// <summary>How a tween moves from its start to its end.</summary>
public enum Easing
{
    Linear,

    /// <summary>Starts and ends gently.</summary>
    SmoothStep,
}

/// <summary>
/// What one bool parameter of an <see cref="Animator"/> does: while true the target goes to the "when true" values,
/// while false to the "when false" values, over <see cref="Duration"/> seconds. Values left null are not animated.
/// </summary>
public sealed record AnimatorClip
{
    /// <summary>The bool parameter that drives this clip ("LeftMenuIs").</summary>
    public required string Parameter { get; init; }

    /// <summary>Seconds from one state to the other; 0 switches at once.</summary>
    public float Duration { get; init; } = 0.3f;

    /// <summary>The curve of the tween; gentle at both ends unless set to linear.</summary>
    public Easing Easing { get; init; } = Easing.SmoothStep;

    /// <summary>The object animated; the animator's own object when null.</summary>
    public GameObject? Target { get; init; }

    /// <summary>Anchored position of the target's <see cref="RectTransform"/> (a panel sliding in and out).</summary>
    public Vector2? PositionWhenTrue { get; init; }

    public Vector2? PositionWhenFalse { get; init; }

    /// <summary>Alpha of the target's <see cref="CanvasGroup"/> (added when missing).</summary>
    public float? AlphaWhenTrue { get; init; }

    public float? AlphaWhenFalse { get; init; }

    /// <summary>Local position of the target's transform (a camera moving aside).</summary>
    public Vector3? LocalPositionWhenTrue { get; init; }

    public Vector3? LocalPositionWhenFalse { get; init; }
}

/// <summary>
/// Bool parameters that read back as last set, each driving the clips that name it: setting a parameter to a new value
/// starts its clips towards that value's state, tweened by the frame clock.
/// </summary>
/// <remarks>
/// Main thread. At the start-up step every clip is put into the state of its parameter at once, so values set while
/// the screen is built are its initial state. A change during a running tween starts from where the tween stands.
/// </remarks>
public sealed class Animator : Component, ISettling
{
    private Dictionary<string, bool> parameters = new(StringComparer.Ordinal);
    private List<AnimatorClip> clips = [];
    private List<Tween> tweens = [];

    public IReadOnlyList<AnimatorClip> Clips => clips;

    /// <summary>True while some clip is still on its way.</summary>
    public bool IsAnimating => tweens.Count > 0;

    bool ISettling.IsSettling => IsAnimating;

    /// <summary>Adds a clip; on a running screen its target goes to the state of its parameter at once.</summary>
    public void AddClip(AnimatorClip clip)
    {
        clips.Add(clip);
        if (Started)
        {
            Apply(clip, GetBool(clip.Parameter), 1f, From(clip));
        }
    }

    /// <summary>The value last set for <paramref name="name"/>; false for a parameter never set.</summary>
    public bool GetBool(string name) => parameters.TryGetValue(name, out var v) && v;

    /// <summary>Sets a parameter; when the value changes, the clips that name it start towards the state of the new value.</summary>
    public void SetBool(string name, bool value)
    {
        var old = GetBool(name);
        parameters[name] = value;
        if (old == value || !Started)
        {
            return;
        }

        foreach (var clip in clips)
        {
            if (clip.Parameter != name)
            {
                continue;
            }

            tweens.RemoveAll(t => t.Clip == clip);
            var from = From(clip);
            if (clip.Duration <= 0)
            {
                Apply(clip, value, 1f, from);
            }
            else
            {
                tweens.Add(new Tween(clip, value, from));
            }
        }
    }

    protected internal override void Start()
    {
        foreach (var clip in clips)
        {
            Apply(clip, GetBool(clip.Parameter), 1f, From(clip));
        }
    }

    protected internal override void Update()
    {
        if (tweens.Count == 0)
        {
            return;
        }

        var dt = Time.DeltaTime;
        foreach (var tween in tweens.ToArray())
        {
            tween.Elapsed += dt;
            var t = Math.Clamp(tween.Elapsed / tween.Clip.Duration, 0f, 1f);
            Apply(tween.Clip, tween.Value, tween.Clip.Easing == Easing.SmoothStep ? t * t * (3 - (2 * t)) : t, tween.From);
            if (t >= 1f)
            {
                tweens.Remove(tween);
            }
        }
    }

    private GameObject TargetOf(AnimatorClip clip) => clip.Target ?? GameObject;

    private State From(AnimatorClip clip)
    {
        var target = TargetOf(clip);
        return new State(
            target.GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero,
            target.GetComponent<CanvasGroup>()?.Alpha ?? 1f,
            target.Transform.LocalPosition);
    }

    private void Apply(AnimatorClip clip, bool value, float t, State from)
    {
        var target = TargetOf(clip);
        if (target.IsDestroyed)
        {
            return;
        }

        if ((value ? clip.PositionWhenTrue : clip.PositionWhenFalse) is { } position)
        {
            target.GetRect().AnchoredPosition = Vector2.Lerp(from.Position, position, t);
        }

        if ((value ? clip.AlphaWhenTrue : clip.AlphaWhenFalse) is { } alpha)
        {
            var group = target.GetComponent<CanvasGroup>() ?? target.AddComponent<CanvasGroup>();
            group.Alpha = from.Alpha + ((alpha - from.Alpha) * t);
        }

        if ((value ? clip.LocalPositionWhenTrue : clip.LocalPositionWhenFalse) is { } local)
        {
            target.Transform.LocalPosition = Vector3.Lerp(from.LocalPosition, local, t);
        }
    }

    protected internal override void OnCloned(CloneMap map)
    {
        parameters = new Dictionary<string, bool>(parameters, StringComparer.Ordinal);
        clips = clips.Select(c => c with { Target = c.Target is null ? null : map.Remap(c.Target) }).ToList();
        tweens = [];
    }

    private readonly record struct State(Vector2 Position, float Alpha, Vector3 LocalPosition);

    private sealed class Tween(AnimatorClip clip, bool value, State from)
    {
        public AnimatorClip Clip { get; } = clip;

        public bool Value { get; } = value;

        public State From { get; } = from;

        public float Elapsed { get; set; }
    }
}
