using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Physics;

internal sealed partial class PhysicsWorld
{
    /// <summary>Per behaviour type: whether it overrides a trigger call. Shared by every world (and thread).</summary>
    private static readonly ConcurrentDictionary<Type, bool> triggerCallTypes = new();

    /// <summary>Colliders whose object (or body's object) has a behaviour that hears trigger calls, refreshed each step.</summary>
    private readonly List<Collider> listeningColliders = new();

    /// <summary>Whether a trigger report about this collider reaches any behaviour: a trigger pair where
    /// neither side listens needs no overlap test at all (a standing ragdoll's parts against the scenery).</summary>
    internal bool ListensForTriggers(Collider c)
    {
        var own = c.owner;
        var bodyOwner = c.attachedBody?.owner;
        int ownVersion = own?.componentsVersion ?? -1, bodyVersion = bodyOwner?.componentsVersion ?? -1;
        if (c.listenCheckedFor != own || c.listenCheckedBody != bodyOwner || c.listenOwnVersion != ownVersion || c.listenBodyVersion != bodyVersion)
        {
            c.listens = HasTriggerListener(own) || (bodyOwner != own && HasTriggerListener(bodyOwner));
            c.listenCheckedFor = own;
            c.listenCheckedBody = bodyOwner;
            c.listenOwnVersion = ownVersion;
            c.listenBodyVersion = bodyVersion;
        }
        return c.listens;
    }

    private static bool HasTriggerListener(GameObject? go)
    {
        if (go is null) return false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && triggerCallTypes.GetOrAdd(b.GetType(), OverridesTriggerCalls)) return true;
        return false;
    }

    private static readonly Func<Type, bool> OverridesTriggerCalls = static type =>
        Declares(type, nameof(Behaviour.OnTriggerEnter)) || Declares(type, nameof(Behaviour.OnTriggerExit));

    private static bool Declares(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(Collider)]);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }

    /// <summary>On the main thread before the step, so the filters (which may run on workers) only read the flags.</summary>
    private void RefreshListeners()
    {
        listeningColliders.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (ListensForTriggers(c) && c.shape is not null) listeningColliders.Add(c);
        }
    }
}
