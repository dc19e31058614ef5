using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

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

    private enum FieldKind { Reset, Reference, Array, List, ValueArray }

    private readonly record struct FieldPlan(FieldInfo Field, FieldKind Kind);

    public static GameObject Clone(GameObject original, Transform? parent, bool keepWorldPlacement,
        Vector3? position = null, Quaternion? rotation = null)
    {
        if (original.destroyed) throw new ArgumentException($"Cannot clone destroyed object '{original.name}'.");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var rootActive = original.isTemplate && original.transform.parent is null ? true : original.activeSelf;

        var cloneRoot = CopyTree(original, parent, rootActive, map);
        var pairs = new List<(Component Source, Component Copy)>();
        CopyComponents(original, map, pairs);
        foreach (var (src, copy) in pairs) Remap(copy, map);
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
        ComputeActive(cloneRoot);
        if (!cloneRoot.isTemplate) Activate(cloneRoot, ctx);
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
        foreach (var child in source.transform.children)
            CopyTree(child.gameObject, copy.transform, child.gameObject.activeSelf, map);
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
            var f = plan.Field;
            switch (plan.Kind)
            {
                case FieldKind.Reference:
                {
                    var v = f.GetValue(copy);
                    if (v is not null && map.TryGetValue(v, out var mapped)) f.SetValue(copy, mapped);
                    break;
                }
                case FieldKind.Array:
                {
                    if (f.GetValue(copy) is not Array arr) break;
                    var copyArr = (Array)arr.Clone();
                    for (int i = 0; i < copyArr.Length; i++)
                    {
                        var v = copyArr.GetValue(i);
                        if (v is not null && map.TryGetValue(v, out var mapped)) copyArr.SetValue(mapped, i);
                    }
                    f.SetValue(copy, copyArr);
                    break;
                }
                case FieldKind.ValueArray:
                {
                    if (f.GetValue(copy) is Array arr) f.SetValue(copy, arr.Clone());
                    break;
                }
                case FieldKind.List:
                {
                    if (f.GetValue(copy) is not IList list) break;
                    var copyList = (IList)Activator.CreateInstance(list.GetType())!;
                    foreach (var v in list)
                        copyList.Add(v is not null && map.TryGetValue(v, out var mapped) ? mapped : v);
                    f.SetValue(copy, copyList);
                    break;
                }
            }
        }
    }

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
                if (ft.IsArray)
                {
                    var et = ft.GetElementType()!;
                    result.Add(new FieldPlan(f, et.IsValueType || et == typeof(string) ? FieldKind.ValueArray : FieldKind.Array));
                    continue;
                }
                if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
                {
                    result.Add(new FieldPlan(f, FieldKind.List));
                    continue;
                }
                result.Add(new FieldPlan(f, FieldKind.Reference));
            }
        }
        return result.ToArray();
    }

    private static void ComputeActive(GameObject go)
    {
        go.activeInHierarchyCached = go.ComputeActiveInHierarchy();
        foreach (var c in go.transform.children) ComputeActive(c.gameObject);
    }

    private static void Activate(GameObject go, EngineContext? ctx)
    {
        if (!go.activeInHierarchyCached) return;
        foreach (var c in go.Components) c.OnHierarchyActiveChanged(true);
        ctx?.OnObjectActivated(go);
        foreach (var c in go.transform.children) Activate(c.gameObject, ctx);
    }
}
