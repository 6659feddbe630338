namespace Quillmoor.Engine;

/// <summary>
/// A node of the scene: a name, a transform with ordered children (sibling order is draw order),
/// an active flag and components. Objects made with <c>new</c> start as roots of the current world.
/// </summary>
public sealed class GameObject
{
    public string name;
    public readonly Transform transform;
    internal readonly List<Component> components = new();
    internal World world;
    private bool _activeSelf = true;
    internal bool destroyed;
    internal bool destroyQueued;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        this.name = name;
        world = World.Current ?? throw new InvalidOperationException("no world is running");
        transform = new Transform(this);
        if (parent != null) transform.SetParent(parent);
        else world.roots.Add(this);
        world.Reshaped();
    }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            // Asked of every updated component each frame: the answer stands until the world's shape changes.
            if (_activeAt == world.shape) return _active;
            _active = !destroyed && _activeSelf && (transform.parent == null || transform.parent.gameObject.activeInHierarchy);
            _activeAt = world.shape;
            return _active;
        }
    }

    private bool _active;
    private long _activeAt = -1;

    public bool IsDestroyed => destroyed;

    /// <summary>Sets the flag without any lifecycle call: a copy being built takes its template's.</summary>
    internal void SetActiveSilently(bool value)
    {
        _activeSelf = value;
        world.Reshaped();
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        world.Reshaped();
        bool isActive = activeInHierarchy;
        if (wasActive != isActive) Lifecycle.HierarchyActiveChanged(this, isActive);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        c.gameObject = this;
        components.Add(c);
        world.Reshaped();
        if (activeInHierarchy) Lifecycle.Activate(c);
    }

    public T? GetComponent<T>() where T : class
    {
        // The transform is a component too, though it is kept apart from the list.
        if (transform is T self && !destroyed) return self;
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        if (transform is T self && !destroyed) yield return self;
        foreach (var c in components)
            if (c is T t && !c.destroyed) yield return t;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var t in GetComponentsInChildren<T>(includeInactive)) return t;
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) yield break;
        foreach (var c in GetComponents<T>()) yield return c;
        for (int i = 0; i < transform.childCount; i++)
            foreach (var t in transform.GetChild(i).gameObject.GetComponentsInChildren<T>(includeInactive)) yield return t;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Deep copy of a template under a parent; references inside the copy point into the copy.</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null) => Cloner.Clone(template, parent);

    public static T Instantiate<T>(T component, Transform? parent = null) where T : Component
    {
        Cloner.Clone(component.gameObject, parent, out var map);
        return (T)map[component];
    }

    /// <summary>Destroys the object (and its children) at the end of the frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || obj.destroyed || obj.destroyQueued) return;
        obj.destroyQueued = true;
        obj.world.destroyQueue.Add(obj);
    }

    public static void Destroy(Component? component)
    {
        if (component == null || component.destroyed || component.destroyQueued) return;
        if (component is Transform) throw new InvalidOperationException("destroy the object, not its transform");
        component.destroyQueued = true;
        component.gameObject.world.componentDestroyQueue.Add(component);
    }

    /// <summary>Destroys at once; for tools and tests, never for game code inside a frame.</summary>
    public static void DestroyImmediate(GameObject obj) => Lifecycle.DestroyNow(obj);

    public override string ToString() => name;
}
