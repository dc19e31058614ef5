using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>A pool of bodies made and put away as the level is built (bullets, say): each keeps its body and its
/// shape while it waits, so taking one out in the middle of play allocates nothing.</summary>
public class PooledBodyAllocationTests
{
    [Fact]
    public void A_pooled_body_taken_out_for_the_first_time_allocates_nothing()
    {
        GameObject warm = null!, measured = null!;
        using var host = PhysicsScene.Start(() =>
        {
            PhysicsScene.Ground();
            // Scenery: the world reserves room for twice what it holds, as a level does for its pools.
            for (int i = 0; i < 3; i++) PhysicsScene.Ground(y: -5 - i);
            warm = Pooled("Warm", new Vector3(-2, 3, 0));
            measured = Pooled("Measured", new Vector3(2, 3, 0));
        });
        PhysicsScene.Steps(host, 3);
        var physics = (PhysicsWorld)host.Context.Physics!;

        // The same calls on another one first: what the runtime does on a first call is not ours.
        warm.SetActive(true);
        physics.EnsureResolved();
        long before = GC.GetAllocatedBytesForCurrentThread();
        measured.SetActive(true);
        physics.EnsureResolved();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        PhysicsScene.Steps(host, 60);
        Assert.InRange(measured.transform.position.Y, 0.1f, 0.4f); // a real body again: it fell onto the ground
    }

    private static GameObject Pooled(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<SphereCollider>().radius = 0.25f;
        go.AddComponent<Rigidbody>();
        go.SetActive(false);
        return go;
    }
}
