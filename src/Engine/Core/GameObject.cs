namespace Engine.Core;

/// <summary>
/// A named object in the scene tree (or in a template tree outside it). It owns a
/// <see cref="Transform"/> and an ordered list of components.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    /// <summary>Bumped whenever a component is attached or removed, so readers can cache what the list holds.</summary>
    internal int componentsVersion;
    private bool activeSelfFlag = true;
    private int layerValue;

    internal bool destroyPending;
    /// <summary>Destroy was asked for this object itself (not only for an ancestor).</summary>
    internal bool destroyRequested;
    internal bool destroyed;
    internal bool survivesReload;
    /// <summary>Set on template trees, which live outside the scene.</summary>
    internal bool isTemplate;
    /// <summary>Cached active-in-hierarchy; kept current by <see cref="SetActive"/> and re-parenting.</summary>
    internal bool activeInHierarchyCached;

    public string name;
    public string tag = "Untagged";
    public Transform transform { get; }

    public GameObject(string name = "GameObject") : this(name, null, true) { }

    /// <summary>Creates an object under <paramref name="parent"/> (a root of the scene when null).</summary>
    public GameObject(string name, Transform? parent, bool active = true) : this(name, parent, active, template: false) { }

    internal GameObject(string name, Transform? parent, bool active, bool template)
    {
        this.name = name;
        activeSelfFlag = active;
        transform = new Transform(this);
        if (parent is not null)
        {
            isTemplate = parent.gameObject.isTemplate;
            // Born under an object that is being destroyed: it goes with it and gets no calls.
            destroyPending = parent.gameObject.destroyPending;
            transform.AttachTo(parent);
        }
        else if (template)
        {
            isTemplate = true;
        }
        else
        {
            EngineContext.CurrentOrNull?.RegisterRoot(this);
        }
        activeInHierarchyCached = ComputeActiveInHierarchy();
    }

    /// <summary>Creates a template root: an inert tree kept outside the scene, for cloning.
    /// Its components are attached but get no calls until a clone of it enters the scene.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null, active: false, template: true);

    public int layer
    {
        get => layerValue;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), value, "A layer is 0 to 31.");
            layerValue = value;
        }
    }

    public bool activeSelf => activeSelfFlag;
    public bool activeInHierarchy => activeInHierarchyCached;
    public bool IsAlive => !destroyed;
    public bool IsDestroyPending => destroyPending || destroyed;
    public bool IsTemplate => isTemplate;
    public IReadOnlyList<Component> Components => components;

    internal bool ComputeActiveInHierarchy()
    {
        if (!activeSelfFlag || isTemplate) return false;
        var p = transform.parent;
        return p is null || p.gameObject.activeInHierarchyCached;
    }

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value) return;
        activeSelfFlag = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>Recomputes the active state of this subtree and runs the enable/disable calls that follow.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var now = ComputeActiveInHierarchy();
        if (now == activeInHierarchyCached) return;
        activeInHierarchyCached = now;
        HierarchyChanges.Bump();
        var ctx = EngineContext.CurrentOrNull;
        // Indexed loops, and a check after each call: an Awake or OnEnable may add components or
        // children, or flip this object's state again (that nested call has then done the rest).
        // Plain components (colliders, renderers) come to life before the behaviours that use
        // them wake, and go after the behaviours have been disabled.
        if (now)
        {
            if (!NotifyComponents(now)) return;
            ctx?.OnObjectActivated(this);
            if (activeInHierarchyCached != now) return;
        }
        else
        {
            ctx?.OnObjectDeactivated(this);
            if (activeInHierarchyCached != now || !NotifyComponents(now)) return;
        }
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].gameObject.RefreshActiveInHierarchy();
            if (activeInHierarchyCached != now) return;
        }
    }

    private bool NotifyComponents(bool now)
    {
        for (int i = 0; i < components.Count; i++)
        {
            components[i].OnHierarchyActiveChanged(now);
            if (activeInHierarchyCached != now) return false;
        }
        return true;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException($"Cannot create {type}."));
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c, bool runLifecycle = true)
    {
        if (c.owner is not null) throw new InvalidOperationException($"{c.GetType().Name} is already attached.");
        c.owner = this;
        components.Add(c);
        componentsVersion++;
        HierarchyChanges.Bump();
        c.OnAttached();
        if (c is Behaviour b) EngineContext.CurrentOrNull?.RegisterBehaviour(b, runLifecycle);
    }

    internal void RemoveComponentNow(Component c)
    {
        if (!components.Remove(c)) return;
        componentsVersion++;
        HierarchyChanges.Bump();
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>The first component of type T on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The first component of type T on this object or its descendants, in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !isTemplate) return null;
        return FindInChildren<T>(includeInactive);
    }

    // Below the first object the own active flags decide, as in CollectInChildren: during an Awake
    // of a tree being activated top down, the children are not active in the hierarchy yet.
    private T? FindInChildren<T>(bool includeInactive) where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (!includeInactive && !child.activeSelf) continue;
            var found = child.FindInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // Inside a template (never active) the own active flags decide, as they will in a clone.
        if (!includeInactive && !activeInHierarchy && !isTemplate) return;
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        GetComponents(results);
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (!includeInactive && !child.activeSelf) continue;
            child.CollectInChildren(results, includeInactive);
        }
    }

    public bool CompareTag(string value) => tag == value;

    /// <summary>Finds an active object by name anywhere in the scene (depth first, roots in order).</summary>
    public static GameObject? Find(string name) => EngineContext.Current.FindActiveByName(name);

    public static void Destroy(GameObject? obj) => EngineContext.CurrentOrNull?.RequestDestroy(obj);
    public static void Destroy(Component? component) => EngineContext.CurrentOrNull?.RequestDestroy(component);
    public static void DontDestroyOnLoad(GameObject obj) => EngineContext.Current.MarkSurvivor(obj);

    /// <summary>Clones a template or live object under <paramref name="parent"/>.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null) =>
        ObjectCloner.Clone(original, parent, keepWorldPlacement: false);

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var clone = ObjectCloner.Clone(original, parent, keepWorldPlacement: false, position, rotation);
        return clone;
    }

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        ObjectCloner.Clone(original.gameObject, parent, keepWorldPlacement: false, out var map);
        return (T)map[original];
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        ObjectCloner.Clone(original.gameObject, parent, keepWorldPlacement: false, out var map, position, rotation);
        return (T)map[original];
    }

    public override string ToString() => $"GameObject '{name}'";
}
