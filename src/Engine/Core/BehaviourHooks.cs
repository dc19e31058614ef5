/*
 * Reflects once over a behaviour type to see which frame methods it overrides, then serves the
 * flags from a cache shared by all contexts.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>Which of the per-frame calls a behaviour type overrides, so the frame loop skips the rest.</summary>
[Flags]
internal enum BehaviourHooks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}

internal static class BehaviourHookTable
{
    /// <summary>
    /// Concurrent because contexts may run on different threads; a race merely computes equal flags
    /// twice.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> cache = new();

    public static BehaviourHooks For(Type type) => cache.GetOrAdd(type, Compute);

    private static BehaviourHooks Compute(Type type)
    {
        var hooks = BehaviourHooks.None;
        if (Overrides(type, "Update")) hooks |= BehaviourHooks.Update;
        if (Overrides(type, "FixedUpdate")) hooks |= BehaviourHooks.FixedUpdate;
        if (Overrides(type, "LateUpdate")) hooks |= BehaviourHooks.LateUpdate;
        return hooks;
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // GetMethod finds the most derived declaration, so an override inherited from an
        // intermediate base class counts too.
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
