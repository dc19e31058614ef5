using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

internal sealed partial class PhysicsWorld
{
    /// <summary>Made-up contacts per moving body on each side, with bodies of its own island.</summary>
    private const int WarmPartnersInIsland = 2;

    /// <summary>Made-up contacts per warmed static body: the ground under every ragdoll part, bullet and piece at once.</summary>
    private const int WarmPartnersOfStatic = 96;

    /// <summary>Static bodies warmed, the widest first.</summary>
    private const int WarmedStatics = 4;

    /// <summary>The area a static body covers seen from above.</summary>
    private static float TopArea(JBody body)
    {
        float area = 0;
        foreach (var shape in body.Shapes)
        {
            var box = shape.WorldBoundingBox;
            area += (box.Max.X - box.Min.X) * (box.Max.Z - box.Min.Z);
        }
        return area;
    }

    /// <summary>
    /// Jitter files each body's contacts, the bodies it touches and the contacts' arbiters in sets, lists and a
    /// pool of its own, during a step, and they grow the first time a body touches more things at once than
    /// ever (a limb landing among others, the ground under a whole fallen squad). Before the step after the world
    /// is built, every awake body is given arbiters without contact points with bodies of its own island (so no
    /// islands join and no body's sleep changes) and with the widest static scenery. Jitter files them in that step,
    /// finds them without a contact point at its end and retires them at the start of the next one, as it does any
    /// contact that has come apart. With no contact point an arbiter pushes nothing: the step moves every body
    /// exactly as it would have, and the collections keep their room.
    /// </summary>
    private void FileWarmArbiters()
    {
        arbiterWarmPending = false;
        warmPairs.Clear();
        warmMoving.Clear();
        foreach (var island in world.Islands)
        {
            warmIsland.Clear();
            foreach (var b in island.Bodies)
                if (b.IsActive && b.MotionType != MotionType.Static) warmIsland.Add(b);
            int n = warmIsland.Count, partners = Math.Min(WarmPartnersInIsland, n - 1);
            for (int i = 0; i < n; i++)
                for (int k = 1; k <= partners; k++) warmPairs.Add((warmIsland[i], warmIsland[(i + k) % n]));
            warmMoving.AddRange(warmIsland);
        }
        warmIsland.Clear();
        // The widest pieces of scenery (the ground) are the ones many bodies lie on at once. Every static body
        // given a contact wakes its island for a step, and putting many to sleep again in one step grows a list
        // of Jitter's of its own: the few that matter are warmed, not all.
        var all = world.RigidBodies;
        warmStatics.Clear();
        for (int i = 0; i < all.Count; i++)
            if (all[i].MotionType == MotionType.Static && all[i] != world.NullBody) warmStatics.Add((TopArea(all[i]), all[i]));
        warmStatics.Sort(static (a, b) => b.area.CompareTo(a.area));
        int perStatic = warmMoving.Count == 0 ? 0 : Math.Min(warmMoving.Count, WarmPartnersOfStatic);
        for (int i = 0, next = 0; i < Math.Min(WarmedStatics, warmStatics.Count); i++)
            for (int k = 0; k < perStatic; k++, next++) warmPairs.Add((warmStatics[i].body, warmMoving[next % warmMoving.Count]));

        ulong id = ulong.MaxValue; // identifiers far above any shape's: no real pair of shapes is met
        if (warmStatics.Count > 0) GrowArbiterPool(ref id, warmPairs.Count, warmStatics[0].body);
        for (int i = 0; i < warmPairs.Count; i++)
        {
            world.GetOrCreateArbiter(id, id - 1, warmPairs[i].a, warmPairs[i].b, out _);
            id -= 2;
        }
        warmPairs.Clear();
        warmStatics.Clear();
        warmMoving.Clear();
    }

    /// <summary>
    /// Retired arbiters go back to a pool that is a stack of Jitter's, which grows when more come back at once
    /// than ever (the made-up ones, in the step after they are filed): it is grown here by as many arbiters,
    /// made between two static bodies and removed at once, before any step (a static body's sleep is not
    /// touched by a removal). They are removed in the order that finds each first in Jitter's list of new ones.
    /// </summary>
    private void GrowArbiterPool(ref ulong id, int count, JBody scenery)
    {
        for (int i = 0; i < count; i++)
        {
            world.GetOrCreateArbiter(id, id - 1, world.NullBody, scenery, out var arbiter);
            id -= 2;
            poolGrowth.Add(arbiter);
        }
        if (poolGrowth.Count > 0) world.Remove(poolGrowth[0]);
        for (int i = poolGrowth.Count - 1; i >= 1; i--) world.Remove(poolGrowth[i]);
        poolGrowth.Clear();
    }

    /// <summary>Whether the step after a build gives Jitter's contact collections room (tests compare without).</summary>
    internal bool WarmsContactRoom = true;

    /// <summary>Set for the first step of the world and of each scene loaded after: the step after a level is built.</summary>
    private bool arbiterWarmPending = true;
    private readonly List<JBody> warmMoving = new();
    private readonly List<JBody> warmIsland = new();
    private readonly List<(float area, JBody body)> warmStatics = new();
    private readonly List<(JBody a, JBody b)> warmPairs = new();
    private readonly List<Arbiter> poolGrowth = new();
}
