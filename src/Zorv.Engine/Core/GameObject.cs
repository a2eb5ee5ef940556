namespace Zorv.Engine.Core;

/// <summary>A named screen object: an active flag, a layer, a place in the hierarchy and a list of components.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private string name;

    internal GameObject(Scene scene, string name, bool isTemplate)
    {
        Scene = scene;
        this.name = name;
        IsTemplate = isTemplate;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }

    public string Name
    {
        get => name;
        set => name = value;
    }

    public Transform Transform { get; }

    /// <summary>Object layer number (0 default, 2 ignore ray casts, 8 cloth, see <see cref="Layers"/>).</summary>
    public int Layer { get; set; }

    /// <summary>Templates live outside the screen: they are never stepped, drawn or found by name.</summary>
    public bool IsTemplate { get; }

    public bool IsDestroyed { get; internal set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its ancestors are active and the object is not destroyed.</summary>
    /// <remarks>
    /// Kept per object until an object of the scene is switched or moved: asking every part of a model thousands of
    /// levels deep would otherwise cost the depth each time, every frame.
    /// </remarks>
    public bool ActiveInHierarchy => !IsDestroyed && ChainActive();

    [ThreadStatic]
    private static List<GameObject>? uncached;

    private int chainVersion = -1;
    private bool chainActive;

    private bool ChainActive()
    {
        var version = Scene.HierarchyVersion;
        if (chainVersion == version)
        {
            return chainActive;
        }

        // Up to the nearest ancestor whose answer is current (or past the top), then down again.
        var chain = uncached ??= [];
        chain.Clear();
        var above = true;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (go.chainVersion == version)
            {
                above = go.chainActive;
                break;
            }

            chain.Add(go);
        }

        for (var i = chain.Count - 1; i >= 0; i--)
        {
            var go = chain[i];
            above = above && go.activeSelf;
            go.chainActive = above;
            go.chainVersion = version;
        }

        chain.Clear();
        return chainActive;
    }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        Scene.HierarchyChanged();
        Transform.Parent?.ChildrenChanged();
        if (value)
        {
            Scene.OnActivated(this);
        }
    }

    /// <summary>Adds a component. On a running screen its creation step runs at once (when the object is active).</summary>
    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component)
        where T : Component
    {
        component.Attach(this);
        components.Add(component);
        Scene.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public IEnumerable<T> GetComponents<T>()
        where T : class => components.Where(c => !c.IsDestroyed).OfType<T>();

    /// <summary>Components of this object and its descendants; inactive ones only when asked.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        if (includeInactive)
        {
            foreach (var t in Transform.SelfAndDescendants())
            {
                found.AddRange(t.GameObject.GetComponents<T>());
            }

            return found;
        }

        // Inactive objects hide their whole subtree: the walk skips it instead of asking every object for its
        // ancestors, which costs the depth again for every part of a deep model.
        if (!ActiveInHierarchy)
        {
            return found;
        }

        var pending = new Stack<Transform>();
        pending.Push(Transform);
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            found.AddRange(t.GameObject.GetComponents<T>());
            var children = t.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                if (children[i].GameObject is { ActiveSelf: true, IsDestroyed: false })
                {
                    pending.Push(children[i]);
                }
            }
        }

        return found;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    /// <summary>Puts a copied component in place without telling the scene yet (see <see cref="Scene.Instantiate(GameObject, Transform?)"/>).</summary>
    internal void AddCopiedComponent(Component component) => components.Add(component);

    internal void OnParentChanged()
    {
    }

    public override string ToString() => $"GameObject '{Name}'";
}
