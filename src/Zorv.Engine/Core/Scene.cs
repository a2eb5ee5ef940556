using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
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
/// Everything here runs on the main thread, except <see cref="Post"/>.
/// </remarks>
public sealed class Scene
{
    private readonly List<GameObject> roots = [];
    private readonly List<Component> pendingAwake = [];
    private readonly List<Component> pendingStart = [];
    // A set: destroying a panel of a thousand swatches removes tens of thousands of components in one frame.
    private readonly HashSet<Component> live = new(ReferenceEqualityComparer.Instance);

    // Only components that have a frame step (or late step) are visited every frame, so passive components (UI
    // rectangles, images, labels of a thousand-cell grid) cost nothing per frame.
    private readonly List<Component> updaters = [];
    private readonly List<Component> lateUpdaters = [];
    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> StepsByType = new();
    private readonly HashSet<GameObject> destroyObjects = [];
    private readonly HashSet<Component> destroyComponents = [];
    private readonly ConcurrentQueue<Action> posted = new();
    private readonly Dictionary<FramePhase, List<Action>> systems = [];
    private readonly Dictionary<string, GameObject> resources = new(StringComparer.Ordinal);
    private readonly List<Action> unloadHandlers = [];
    private bool inCreationPass;

    public Scene(Log? log = null)
    {
        Log = log ?? new Log();
        Routines = new RoutineScheduler(this);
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
    public bool IsRunning { get; private set; }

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
            go.Transform.SetParent(parent, worldPositionStays: false);
        }

        return go;
    }

    /// <summary>Creates a template: an object kept outside the screen, copied into it by <see cref="Instantiate(GameObject, Transform?)"/>.</summary>
    public GameObject CreateTemplate(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name, isTemplate: true);
        if (parent is not null)
        {
            go.Transform.SetParent(parent, worldPositionStays: false);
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
    public GameObject Instantiate(GameObject template, Transform? parent = null)
    {
        var map = new CloneMap();
        var copiedComponents = new List<(Component Copy, GameObject Owner)>();
        var copy = CopyTree(template, map, copiedComponents);
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, worldPositionStays: false);
        }

        // Each copy knows its object before its fields are remapped and OnCloned runs, so that OnCloned may use it.
        foreach (var (c, owner) in copiedComponents)
        {
            c.Attach(owner);
        }

        foreach (var (c, _) in copiedComponents)
        {
            RemapFields(c, map);
            Guard(c, "OnCloned", () => c.OnCloned(map));
        }

        // All copies are in place before any creation step runs, so Awake sees the whole copied tree.
        foreach (var (c, owner) in copiedComponents)
        {
            owner.AddCopiedComponent(c);
        }

        foreach (var (c, _) in copiedComponents)
        {
            OnComponentAdded(c);
        }

        return copy;
    }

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
    public void Post(Action action) => posted.Enqueue(action);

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
                Post(() =>
                {
                    if (!IsGoneOrGoing(owner))
                    {
                        Guard(owner, "background result", () => onResult(result));
                    }
                });
            }
            catch (Exception ex) when (ex is not OperationCanceledException || !token.IsCancellationRequested)
            {
                Post(() =>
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
            }
            catch (OperationCanceledException)
            {
                // The owner went away; nobody waits for this result.
            }
        });
    }

    /// <summary>Adds a system step at a fixed place in the frame order.</summary>
    public void AddSystem(FramePhase phase, Action step)
    {
        if (!systems.TryGetValue(phase, out var list))
        {
            systems[phase] = list = [];
        }

        list.Add(step);
    }

    /// <summary>Runs the creation and start-up steps that are due without advancing the clock (used when a screen is built).</summary>
    public void RunCreationSteps()
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        try
        {
            RunCreationStepsNow();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private void RunCreationStepsNow()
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

        // The list is taken whole and what must still wait is put back in front of what the start-up steps add:
        // removing the started ones one at a time shifted the list each time, which made the frame after a panel
        // of a thousand swatches was built take a third of a second.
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
            Guard(c, "Start", c.Start);
        }

        pendingStart.InsertRange(0, waiting);
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds in the fixed frame order.</summary>
    public void Step(float deltaTime)
    {
        // Awaits inside the frame resume on the frame queue, not on the thread pool: the frame's own context is current.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        try
        {
            IsRunning = true;
            Time.Advance(deltaTime);

            // Only what was posted before this frame began: work that posts again (an async loop resuming on the frame
            // queue) runs once per frame instead of spinning inside one frame forever.
            for (var due = posted.Count; due > 0 && posted.TryDequeue(out var action); due--)
            {
                Guard(null, "posted result", action);
            }

            RunSystems(FramePhase.Input);
            RunCreationStepsNow();
            Routines.RunDue();

            foreach (var c in updaters.ToArray())
            {
                if (c.Started && c.IsActiveAndEnabled)
                {
                    Guard(c, "Update", c.Update);
                }
            }

            RunSystems(FramePhase.UiEvents);

            foreach (var c in lateUpdaters.ToArray())
            {
                if (c.Started && c.IsActiveAndEnabled)
                {
                    Guard(c, "LateUpdate", c.LateUpdate);
                }
            }

            RunDestruction();
            RunSystems(FramePhase.Layout);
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

    internal void OnActivated(GameObject go)
    {
        if (!IsRunning || inCreationPass)
        {
            return;
        }

        // Components that waited for their object to become active run their creation step now.
        foreach (var t in go.Transform.SelfAndDescendants())
        {
            foreach (var c in t.GameObject.Components)
            {
                if (pendingAwake.Remove(c) && c.GameObject.ActiveInHierarchy)
                {
                    RunAwake(c);
                }
                else if (!c.Awoken && c.GameObject.ActiveInHierarchy && !pendingAwake.Contains(c) && live.Contains(c))
                {
                    RunAwake(c);
                }
            }
        }
    }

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
        var where = component is null ? step : $"{component.GetType().Name}.{step} on '{component.GameObject.Name}'";
        Log.Error($"Exception in {where}: {ex}");
        ExceptionCaught?.Invoke(component, ex);
    }

    private void RunAwake(Component c)
    {
        if (c.Awoken)
        {
            return;
        }

        c.Awoken = true;
        pendingStart.Add(c);
        Guard(c, "Awake", c.Awake);
    }

    private void RunSystems(FramePhase phase)
    {
        if (!systems.TryGetValue(phase, out var list))
        {
            return;
        }

        foreach (var step in list.ToArray())
        {
            Guard(null, $"{phase} system", step);
        }
    }

    private void RunDestruction()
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
        updaters.Remove(c);
        lateUpdaters.Remove(c);
        pendingAwake.Remove(c);
        pendingStart.Remove(c);
        if (c.Awoken)
        {
            Guard(c, "OnDestroy", c.OnDestroy);
        }
    }

    private void Guard(Component? c, string step, Action action)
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

    private GameObject CopyTree(GameObject source, CloneMap map, List<(Component Copy, GameObject Owner)> copied, bool top = true)
    {
        var copy = new GameObject(this, source.Name, isTemplate: false) { Layer = source.Layer };
        map.Add(source, copy);
        map.Add(source.Transform, copy.Transform);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }

        foreach (var c in source.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            var cc = c.ShallowCopy();
            cc.ResetForClone();
            map.Add(c, cc);
            copied.Add((cc, copy));
        }

        foreach (var child in source.Transform.Children)
        {
            var childCopy = CopyTree(child.GameObject, map, copied, top: false);
            childCopy.Transform.SetParent(copy.Transform, worldPositionStays: false);
        }

        // Only the copy of the template's root is a root, added once and last: adding and removing every copied
        // child here made copying a panel of a thousand swatches quadratic in the number of roots.
        if (top)
        {
            roots.Add(copy);
        }

        return copy;
    }

    private static void RemapFields(Component copy, CloneMap map)
    {
        foreach (var field in RemappedFieldsByType.GetOrAdd(copy.GetType(), FindRemappedFields))
        {
            var value = field.GetValue(copy);
            if (value is not null && map.TryGet(value, out var mapped))
            {
                field.SetValue(copy, mapped);
            }
        }
    }

    // Looked up once per type: copying a panel of swatches remaps the same few fields thousands of times.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> RemappedFieldsByType = new();

    private static FieldInfo[] FindRemappedFields(Type componentType)
    {
        var fields = new List<FieldInfo>();
        for (var type = componentType; type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.FieldType.IsValueType && IsEngineReference(field.FieldType))
                {
                    fields.Add(field);
                }
            }
        }

        return [.. fields];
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

    // Fields declared as an interface (a handler a component implements) are remapped too when they hold a copied part.
    private static bool IsEngineReference(Type t) =>
        typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject) || t == typeof(Transform) || t == typeof(object) || t.IsInterface;
}
