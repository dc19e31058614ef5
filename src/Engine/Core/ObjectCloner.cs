using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// Deep copies an object tree with all its components. Every reference (in a field, an array
/// or a list) that points into the copied tree is remapped to the copy; references outside the
/// tree are kept; events and <see cref="NotClonedAttribute"/> fields start empty.
/// </summary>
internal static class ObjectCloner
{
    private static readonly MethodInfo memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static readonly ConcurrentDictionary<Type, FieldPlan[]> plans = new();

    // Arrays of arrays or lists of lists are followed this deep; deeper ones are shared.
    private const int MaxContainerDepth = 4;

    private enum FieldKind { Reset, Reference }

    private readonly record struct FieldPlan(FieldInfo Field, FieldKind Kind);

    public static GameObject Clone(GameObject original, Transform? parent, bool keepWorldPlacement,
        Vector3? position = null, Quaternion? rotation = null) =>
        Clone(original, parent, keepWorldPlacement, out _, position, rotation);

    /// <summary>Clones <paramref name="original"/>; <paramref name="map"/> takes every original
    /// object, transform and component to its copy.</summary>
    public static GameObject Clone(GameObject original, Transform? parent, bool keepWorldPlacement,
        out IReadOnlyDictionary<object, object> map, Vector3? position = null, Quaternion? rotation = null)
    {
        if (original.destroyed) throw new ArgumentException($"Cannot clone destroyed object '{original.name}'.");
        var copies = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        map = copies;
        // A template root is stored inactive; its clones come out active. Anything else keeps its flag.
        var rootActive = original.isTemplate && original.transform.parent is null || original.activeSelf;

        var cloneRoot = CopyTree(original, parent, rootActive, copies);
        var pairs = new List<(Component Source, Component Copy)>();
        CopyComponents(original, copies, pairs);
        foreach (var (_, copy) in pairs) Remap(copy, copies);
        foreach (var (src, copy) in pairs) copy.OnCloned(src);

        if (position.HasValue) cloneRoot.transform.position = position.Value;
        if (rotation.HasValue) cloneRoot.transform.rotation = rotation.Value;
        if (keepWorldPlacement && !position.HasValue)
        {
            cloneRoot.transform.position = original.transform.position;
            cloneRoot.transform.rotation = original.transform.rotation;
        }

        // Now that the tree is whole, bring it to life in hierarchy order.
        var ctx = EngineContext.CurrentOrNull;
        foreach (var (_, copy) in pairs)
            if (copy is Behaviour b) ctx?.RegisterBehaviour(b, runLifecycle: false);
        // Every copy starts inactive in the hierarchy; the ordinary activation path then wakes
        // the tree top down, coping with Awake calls that add, move or deactivate objects.
        if (!cloneRoot.isTemplate) cloneRoot.RefreshActiveInHierarchy();
        return cloneRoot;
    }

    private static GameObject CopyTree(GameObject source, Transform? parent, bool active, Dictionary<object, object> map)
    {
        var template = parent?.gameObject.isTemplate ?? false;
        var copy = new GameObject(source.name, null, active, template: true) // detached until linked below
        {
            tag = source.tag,
            layer = source.layer,
        };
        copy.isTemplate = template;
        if (parent is not null) copy.transform.AttachTo(parent);
        else if (!template) EngineContext.CurrentOrNull?.RegisterRoot(copy);
        copy.transform.localPosition = source.transform.localPosition;
        copy.transform.localRotation = source.transform.localRotation;
        copy.transform.localScale = source.transform.localScale;
        map[source] = copy;
        map[source.transform] = copy.transform;
        var children = source.transform.children;
        for (int i = 0; i < children.Count; i++)
            CopyTree(children[i].gameObject, copy.transform, children[i].gameObject.activeSelf, map);
        return copy;
    }

    private static void CopyComponents(GameObject source, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = (GameObject)map[source];
        foreach (var c in source.Components)
        {
            if (c.destroyed || c.destroyPending) continue;
            var clone = (Component)memberwiseClone.Invoke(c, null)!;
            ResetNotCloned(clone);
            map[c] = clone;
            copy.AttachComponent(clone, runLifecycle: false);
            pairs.Add((c, clone));
        }
        foreach (var child in source.transform.children) CopyComponents(child.gameObject, map, pairs);
    }

    private static void ResetNotCloned(Component clone)
    {
        foreach (var plan in PlanFor(clone.GetType()))
            if (plan.Kind == FieldKind.Reset) plan.Field.SetValue(clone, null);
        // Value-type engine flags are reset explicitly.
        clone.owner = null;
        clone.destroyPending = false;
        clone.destroyed = false;
        if (clone is Behaviour b)
        {
            b.awoken = false;
            b.started = false;
            b.enableCalled = false;
            b.registered = false;
        }
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var plan in PlanFor(copy.GetType()))
        {
            if (plan.Kind != FieldKind.Reference) continue;
            var value = plan.Field.GetValue(copy);
            if (value is null) continue;
            var remapped = RemapValue(value, map, 0);
            if (!ReferenceEquals(remapped, value)) plan.Field.SetValue(copy, remapped);
        }
    }

    /// <summary>The copy of a reference into the cloned tree; a fresh array or list (its items
    /// remapped) for an array or list, so clones never share one; anything else as it is.
    /// Decided by the value, so a field typed as an interface or object is remapped too.</summary>
    private static object RemapValue(object value, Dictionary<object, object> map, int depth)
    {
        if (map.TryGetValue(value, out var mapped)) return mapped;
        if (depth >= MaxContainerDepth) return value;
        switch (value)
        {
            case Array { Rank: 1 } array:
            {
                var copy = (Array)array.Clone();
                var elementType = array.GetType().GetElementType()!;
                if (elementType.IsValueType || elementType == typeof(string)) return copy;
                for (int i = 0; i < copy.Length; i++)
                {
                    var item = copy.GetValue(i);
                    if (item is not null) copy.SetValue(RemapValue(item, map, depth + 1), i);
                }
                return copy;
            }
            case IList list when IsGenericList(list.GetType()):
            {
                var copy = (IList)Activator.CreateInstance(list.GetType(), list.Count)!;
                foreach (var item in list)
                    copy.Add(item is null ? null : RemapValue(item, map, depth + 1));
                return copy;
            }
            default:
                return value;
        }
    }

    private static bool IsGenericList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static FieldPlan[] PlanFor(Type type) => plans.GetOrAdd(type, BuildPlan);

    private static FieldPlan[] BuildPlan(Type type)
    {
        var result = new List<FieldPlan>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (f.IsDefined(typeof(NotClonedAttribute)))
                {
                    if (!ft.IsValueType) result.Add(new FieldPlan(f, FieldKind.Reset));
                    continue;
                }
                if (typeof(Delegate).IsAssignableFrom(ft)) { result.Add(new FieldPlan(f, FieldKind.Reset)); continue; }
                if (ft.IsValueType || ft == typeof(string)) continue;
                result.Add(new FieldPlan(f, FieldKind.Reference));
            }
        }
        return result.ToArray();
    }
}
