namespace Engine.Core;

/// <summary>Something attached to a <see cref="GameObject"/>. Plain components (colliders,
/// renderers) hold data; <see cref="Behaviour"/>s also receive the engine's calls.</summary>
public abstract class Component
{
    [NotCloned] internal GameObject? owner;
    [NotCloned] internal bool destroyPending;
    [NotCloned] internal bool destroyed;

    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform transform => gameObject.transform;

    public string name => owner?.name ?? "";
    public string tag => owner?.tag ?? "";

    /// <summary>False once the component (or its object) has been destroyed.</summary>
    public bool IsAlive => !destroyed && owner is not null && !owner.destroyed;

    /// <summary>True from the moment a destroy was requested; such a component gets no further calls.</summary>
    public bool IsDestroyPending => destroyPending || destroyed || (owner?.destroyPending ?? true);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called when the component is attached (before any behaviour call).</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Called when the owning object's active-in-hierarchy state changes.</summary>
    protected internal virtual void OnHierarchyActiveChanged(bool active) { }

    /// <summary>Called when the component is destroyed at the end of a frame (after the behaviour's destroy call).</summary>
    protected internal virtual void OnRemoved() { }

    /// <summary>Called on the copy after cloning, once every reference has been remapped.</summary>
    protected internal virtual void OnCloned(Component source) { }

    public override string ToString() => $"{GetType().Name} on '{owner?.name}'";
}

/// <summary>Marks a field that a clone must not copy (it starts at its default value).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute { }
