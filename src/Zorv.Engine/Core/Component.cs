using System.Collections;
using Zorv.Engine.Routines;

namespace Zorv.Engine.Core;

/// <summary>
/// A piece of behaviour on a screen object. The scene calls its steps in the fixed frame order
/// (see <see cref="Scene.Step"/>): <see cref="Awake"/> once, <see cref="Start"/> before its first frame,
/// <see cref="Update"/> every frame while enabled and active, <see cref="OnDestroy"/> at the end of the frame it is destroyed in.
/// </summary>
/// <remarks>All steps run on the main thread.</remarks>
public abstract class Component
{
    private GameObject? gameObject;

    /// <summary>The object this component sits on.</summary>
    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    public Scene Scene => GameObject.Scene;

    public FrameTime Time => Scene.Time;

    public Input.InputState Input => Scene.Input;

    public Log Log => Scene.Log;

    /// <summary>A disabled component gets no <see cref="Update"/>; its routines keep running.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public bool IsDestroyed { get; internal set; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    /// <summary>Cancelled when the component is destroyed; hand it to background work started on its behalf.</summary>
    public CancellationToken DestroyToken => destroySource.Token;

    private CancellationTokenSource destroySource = new();

    /// <summary>The creation step. Runs for every component of a new screen before any <see cref="Start"/>.</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>The start-up step, before the component's first <see cref="Update"/>.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>The frame step.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Runs after every frame step and UI event of the frame, before the frame is drawn.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>
    /// Called on a copy made by <see cref="Scene.Instantiate(GameObject, Transform?)"/> after its fields were copied and
    /// references into the template remapped; copy any mutable collections here so that copies do not share them.
    /// </summary>
    protected internal virtual void OnCloned(CloneMap map)
    {
    }

    /// <summary>Starts a routine owned by this component; its first step runs now, until its first yield.</summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null)
        {
            Scene.Routines.Stop(routine);
        }
    }

    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    internal void Attach(GameObject owner)
    {
        gameObject = owner;
    }

    internal void ResetForClone()
    {
        gameObject = null;
        Awoken = false;
        Started = false;
        IsDestroyed = false;
        destroySource = new CancellationTokenSource();
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        destroySource.Cancel();
    }

    internal Component ShallowCopy() => (Component)MemberwiseClone();

    public override string ToString() => $"{GetType().Name} on '{gameObject?.Name}'";
}
