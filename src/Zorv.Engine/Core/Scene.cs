using System.Numerics;
using Zorv.Engine.Input;
using Zorv.Engine.Routines;

namespace Zorv.Engine.Core;

/// <summary>
/// The screen: every live object, the clock, the input of the frame, the routine scheduler and the services.
/// </summary>
/// <remarks>
/// <see cref="Step"/> runs one frame in this fixed order:
/// 1. results posted from other threads (<see cref="Post"/>);
/// 2. <see cref="FramePhase.Input"/> systems;
/// 3. creation steps (<c>Awake</c>) of new components, then start-up steps (<c>Start</c>);
/// 4. routines that are due;
/// 5. frame steps (<c>Update</c>) of enabled components on active objects;
/// 6. <see cref="FramePhase.UiEvents"/> systems;
/// 7. late steps (<c>LateUpdate</c>);
/// 8. destruction of everything destroyed during the frame (<c>OnDestroy</c>);
/// 9. <see cref="FramePhase.Layout"/> systems.
/// Each step runs in its own try/catch: an exception is logged with the component and object name and the frame goes on.
/// A frame step, late step or system that throws the same exception (type, message, throwing method) frame after frame
/// is logged in full once, then counted: a line at 10, 100, 1000… throws in a row and one when the run ends (the step
/// runs cleanly, throws something else, or its component is destroyed). <see cref="ExceptionCaught"/> still sees
/// every throw. Components added during a step wait for the next frame's visit; components removed are not visited.
/// Everything here runs on the main thread, except <see cref="Post"/>.
/// </remarks>
public sealed class Scene
{
    private readonly List<GameObject> roots = [];

    // A set: destroying a panel of a thousand swatches removes tens of thousands of components in one frame.
    private readonly HashSet<Component> live = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<GameObject> destroyObjects = [];
    private readonly HashSet<Component> destroyComponents = [];
    private readonly Dictionary<string, GameObject> resources = new(StringComparer.Ordinal);
    private readonly List<Action> unloadHandlers = [];
    private readonly FrameLoop frames;
    private readonly RepeatedFaults repeatedFaults;

    public Scene(Log? log = null)
    {
        Log = log ?? new Log();
        Routines = new RoutineScheduler(this);
        frames = new FrameLoop(this);
        repeatedFaults = new RepeatedFaults(Log);
        SynchronizationContext = new FrameSynchronizationContext(this);
    }

    public Log Log { get; }

    public FrameTime Time { get; } = new();

    public InputState Input { get; } = new();

    public RoutineScheduler Routines { get; }

    public ServiceRegistry Services { get; } = new();

    /// <summary>Posts async continuations into this scene's frame queue.</summary>
    public SynchronizationContext SynchronizationContext { get; }

    /// <summary>Size of the view in pixels, set by the host.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 800);

    public int ScreenWidth => (int)ScreenSize.X;

    public int ScreenHeight => (int)ScreenSize.Y;

    /// <summary>True once the first frame has begun: new components then run their creation step at once.</summary>
    public bool IsRunning => frames.IsRunning;

    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Raised for every exception caught in a step; the headless host can turn it into a test failure.</summary>
    public event Action<Component?, Exception>? ExceptionCaught;

    /// <summary>Creates a live object at the root or under <paramref name="parent"/>.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name, isTemplate: false);
        roots.Add(go);
        if (parent is not null)
        {
            go.Transform.AttachNew(parent);
        }

        return go;
    }

    /// <summary>Creates a template: an object kept outside the screen, copied into it by <see cref="Instantiate(GameObject, Transform?)"/>.</summary>
    public GameObject CreateTemplate(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name, isTemplate: true);
        if (parent is not null)
        {
            go.Transform.AttachNew(parent);
        }

        return go;
    }

    /// <summary>Registers a resource template under a path such as "Prefab/BottomItem".</summary>
    public void RegisterResource(string path, GameObject template) => resources[path] = template;

    /// <summary>The resource template at <paramref name="path"/>, or null (logged) when there is none.</summary>
    public GameObject? LoadResource(string path)
    {
        if (resources.TryGetValue(path, out var template))
        {
            return template;
        }

        Log.Error($"Resource not found: {path}");
        return null;
    }

    /// <summary>Registers a handler that releases assets nothing refers to; called by <see cref="UnloadUnusedAssets"/>.</summary>
    public void AddUnloadHandler(Action handler) => unloadHandlers.Add(handler);

    /// <summary>Runs every unload handler (see <see cref="AddUnloadHandler"/>); a failing handler is logged and the others still run.</summary>
    public void UnloadUnusedAssets()
    {
        foreach (var handler in unloadHandlers.ToArray())
        {
            Guard(null, "asset unload", handler);
        }
    }

    /// <summary>The first active live object named <paramref name="name"/> (depth first), or null.</summary>
    public GameObject? Find(string name)
    {
        // Indexed, not copied: nothing below changes the list, and swatches look up screen objects by name as they
        // are made, a thousand in one frame. Entries parented since they were created are reached from their root.
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.Transform.Parent is not null)
            {
                continue;
            }

            foreach (var t in root.Transform.SelfAndDescendants())
            {
                var go = t.GameObject;
                if (go.Name == name && go.ActiveInHierarchy && !destroyObjects.Contains(go))
                {
                    return go;
                }
            }
        }

        return null;
    }

    /// <summary>The component <typeparamref name="T"/> on the active object named <paramref name="name"/>; a miss is logged loudly.</summary>
    public T? FindComponent<T>(string name)
        where T : class
    {
        var go = Find(name);
        var component = go?.GetComponent<T>();
        if (component is null)
        {
            Log.Error($"Missing screen object '{name}' with {typeof(T).Name}");
        }

        return component;
    }

    /// <summary>Every live object, depth first from each root.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var root in roots.ToArray())
        {
            // An object parented since it was made stays in the list until the frame ends; it is reached from its root.
            if (root.Transform.Parent is not null)
            {
                continue;
            }

            foreach (var t in root.Transform.SelfAndDescendants())
            {
                yield return t.GameObject;
            }
        }
    }

    /// <summary>Every component of type <typeparamref name="T"/> on active objects.</summary>
    public IEnumerable<T> FindAll<T>()
        where T : class => AllObjects().Where(o => o.ActiveInHierarchy).SelectMany(o => o.GetComponents<T>());

    /// <summary>Copies <paramref name="template"/> (and its subtree) into the screen, under <paramref name="parent"/> or at the root.</summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null) => SceneCopier.Instantiate(this, template, parent);

    /// <summary>Copies a live object the same way as a template.</summary>
    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = Instantiate(template, parent);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        return copy;
    }

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go is null || go.IsDestroyed)
        {
            return;
        }

        destroyObjects.Add(go);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed)
        {
            return;
        }

        destroyComponents.Add(component);
    }

    /// <summary>Hands work from another thread to the main thread; it runs at the start of the next frame.</summary>
    /// <remarks>Thread-safe.</remarks>
    public void Post(Action action)
    {
        frames.Post(action);
        WorkPosted?.Invoke();
    }

    /// <summary>Raised on the posting thread after work was handed to the main thread (a host resting between frames wakes).</summary>
    public event Action? WorkPosted;

    /// <summary>True while work handed over by <see cref="Post"/> waits for the next frame.</summary>
    /// <remarks>Thread-safe.</remarks>
    public bool HasPostedWork => frames.HasPosted;

    /// <summary>
    /// The engine time (<see cref="FrameTime.Time"/>) at which the next frame has work: the current time or earlier when
    /// posted work waits or a routine waits a frame or on a condition it checks every frame; the earliest timer of the
    /// routines waiting seconds otherwise; +∞ when nothing waits.
    /// </summary>
    /// <remarks>Main thread, between frames. A host that draws only when something changes rests until then.</remarks>
    public double NextWorkTime => frames.HasPosted ? Time.Time : Routines.NextResumeTime(Time.Time);

    /// <summary>
    /// Runs <paramref name="work"/> on the thread pool and delivers its result to <paramref name="onResult"/> on the main thread,
    /// unless <paramref name="owner"/> was destroyed meanwhile. A failure is delivered to <paramref name="onError"/> (or logged).
    /// </summary>
    public void RunInBackground<T>(Component owner, Func<CancellationToken, T> work, Action<T> onResult, Action<Exception>? onError = null)
    {
        var token = owner.DestroyToken;
        _ = Task.Run(() =>
        {
            try
            {
                var result = work(token);
                PostResult(owner, onResult, result);
            }
            catch (Exception ex) when (ex is not OperationCanceledException || !token.IsCancellationRequested)
            {
                PostError(owner, onError, ex);
            }
            catch (OperationCanceledException)
            {
                // The owner went away; nobody waits for this result.
            }
        });
    }

    /// <summary>
    /// Delivers the result of <paramref name="work"/>, already running off the main thread, to <paramref name="onResult"/>
    /// on the main thread (or its failure to <paramref name="onError"/>, or to the log), unless <paramref name="owner"/>
    /// was destroyed meanwhile: <see cref="RunInBackground{T}"/> for work started before its owner asked for it.
    /// </summary>
    public void Deliver<T>(Component owner, Task<T> work, Action<T> onResult, Action<Exception>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(work);
        _ = DeliverAsync(owner, work, onResult, onError);
    }

    private async Task DeliverAsync<T>(Component owner, Task<T> work, Action<T> onResult, Action<Exception>? onError)
    {
        T result;
        try
        {
            result = await work.ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            PostError(owner, onError, ex);
            return;
        }

        PostResult(owner, onResult, result);
    }

    /// <summary>Hands <paramref name="result"/> to <paramref name="onResult"/> on the main thread, unless the owner is gone by then.</summary>
    private void PostResult<T>(Component owner, Action<T> onResult, T result) => Post(() =>
    {
        if (!IsGoneOrGoing(owner))
        {
            Guard(owner, "background result", () => onResult(result));
        }
    });

    /// <summary>Hands <paramref name="ex"/> to <paramref name="onError"/> (or the log) on the main thread, unless the owner is gone by then.</summary>
    private void PostError(Component owner, Action<Exception>? onError, Exception ex) => Post(() =>
    {
        if (IsGoneOrGoing(owner))
        {
            return;
        }

        if (onError is null)
        {
            ReportException(owner, "background work", ex);
        }
        else
        {
            Guard(owner, "background error", () => onError(ex));
        }
    });

    /// <summary>
    /// Builds a screen (or part of one) while the scene runs as if before its first frame: <paramref name="build"/> runs
    /// at the start of the next frame, and the creation steps of everything it adds run in that frame's creation pass,
    /// in the order added, after the build has set their fields.
    /// </summary>
    /// <remarks>Main thread. A component added directly while the scene runs gets its creation step at once instead.</remarks>
    public void BuildBeforeNextFrame(Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        frames.QueueBuild(build);
    }

    /// <summary>Adds a system step at a fixed place in the frame order.</summary>
    public void AddSystem(FramePhase phase, Action step) => frames.AddSystem(phase, step);

    /// <summary>Runs the creation and start-up steps that are due without advancing the clock (used when a screen is built).</summary>
    public void RunCreationSteps()
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        try
        {
            frames.RunCreationSteps();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds in the fixed frame order.</summary>
    public void Step(float deltaTime)
    {
        // Awaits inside the frame resume on the frame queue, not on the thread pool: the frame's own context is current.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        try
        {
            frames.Step(deltaTime);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    internal void OnComponentAdded(Component component)
    {
        if (component.GameObject.IsTemplate)
        {
            return;
        }

        live.Add(component);
        frames.Add(component);
    }

    internal void OnActivated(GameObject go) => frames.OnActivated(go);

    internal bool IsLive(Component component) => live.Contains(component);

    internal void AddRoot(GameObject go) => roots.Add(go);

    /// <summary>Moves on whenever an object is switched on or off or changes its parent; cached activity is checked against it.</summary>
    internal int HierarchyVersion { get; private set; }

    internal void HierarchyChanged() => HierarchyVersion++;

    /// <summary>
    /// True when <paramref name="component"/> is destroyed or will be at the end of this frame (it, its object or an
    /// ancestor was handed to <see cref="Destroy(GameObject?)"/>): results meant for it are dropped.
    /// </summary>
    internal bool IsGoneOrGoing(Component component)
    {
        if (component.IsDestroyed || destroyComponents.Contains(component))
        {
            return true;
        }

        for (var t = component.GameObject.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.IsDestroyed || destroyObjects.Contains(t.GameObject))
            {
                return true;
            }
        }

        return false;
    }

    internal void ReportException(Component? component, string step, Exception ex)
    {
        Log.Error($"Exception in {Describe(component, step)}: {ex}");
        ExceptionCaught?.Invoke(component, ex);
    }

    /// <summary>Destroys everything handed to <see cref="Destroy(GameObject?)"/> or <see cref="Destroy(Component?)"/> this frame.</summary>
    internal void RunDestruction()
    {
        // Destruction may destroy more (OnDestroy of one object destroying another); loop until nothing is left.
        while (destroyObjects.Count > 0 || destroyComponents.Count > 0)
        {
            var objects = destroyObjects.ToArray();
            var components = destroyComponents.ToArray();
            destroyObjects.Clear();
            destroyComponents.Clear();

            foreach (var c in components)
            {
                DestroyComponentNow(c);
                c.GameObject.RemoveComponent(c);
            }

            foreach (var go in objects)
            {
                if (go.IsDestroyed)
                {
                    continue;
                }

                foreach (var t in go.Transform.SelfAndDescendants().Reverse().ToArray())
                {
                    foreach (var c in t.GameObject.Components.ToArray())
                    {
                        DestroyComponentNow(c);
                    }

                    t.GameObject.IsDestroyed = true;
                }

                go.Transform.DetachFromParent();
                roots.Remove(go);
            }
        }

        roots.RemoveAll(r => r.IsDestroyed || r.Transform.Parent is not null);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        c.MarkDestroyed();
        Routines.StopAll(c);
        live.Remove(c);
        frames.Remove(c);
        repeatedFaults.Forget(c);
        if (c.Awoken)
        {
            Guard(c, "OnDestroy", c.OnDestroy);
        }
    }

    /// <summary>
    /// Runs a step that runs every frame (a frame step, a late step, a system); an exception is reported and the
    /// caller goes on, and the same exception thrown again by the same step is counted instead of logged again.
    /// </summary>
    /// <param name="owner">What the step belongs to (the component, or the system's own step), handed to <paramref name="body"/>.</param>
    internal void GuardFrameStep<T>(Component? c, T owner, string step, Action<T> body)
        where T : class
    {
        try
        {
            body(owner);
        }
        catch (Exception ex)
        {
            if (repeatedFaults.IsNew(owner, step, Describe(c, step), ex))
            {
                ReportException(c, step, ex);
            }
            else
            {
                ExceptionCaught?.Invoke(c, ex);
            }

            return;
        }

        repeatedFaults.Succeeded(owner, step);
    }

    private static string Describe(Component? component, string step) =>
        component is null ? step : $"{component.GetType().Name}.{step} on '{component.GameObject.Name}'";

    /// <summary>Runs one step; an exception is reported and the caller goes on.</summary>
    internal void Guard(Component? c, string step, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            ReportException(c, step, ex);
        }
    }
}
