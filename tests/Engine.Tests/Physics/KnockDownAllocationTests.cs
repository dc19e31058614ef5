using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>A ragdoll standing frozen on trigger colliders is knocked down in the frame of a hit: its parts
/// turn solid and free, their centres of mass move and the joints between them follow. None of it may
/// allocate, or every shot that lands makes garbage.</summary>
public class KnockDownAllocationTests
{
    [Fact]
    public void Knocking_down_a_frozen_ragdoll_allocates_nothing()
    {
        Rigidbody[] warm = null!, measured = null!;
        using var host = PhysicsScene.Start(() =>
        {
            PhysicsScene.Ground();
            warm = Ragdoll("Warm", new Vector3(-3, 0, 0));
            measured = Ragdoll("Measured", new Vector3(3, 0, 0));
        });
        PhysicsScene.Steps(host, 3);
        var physics = (PhysicsWorld)host.Context.Physics!;

        // The same calls on another ragdoll first: what the runtime does on a first call is not ours.
        KnockDown(warm);
        physics.EnsureResolved();
        long before = GC.GetAllocatedBytesForCurrentThread();
        KnockDown(measured);
        physics.EnsureResolved();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Knocked down for real: the parts fall together, joined where they were.
        PhysicsScene.Steps(host, 30);
        Assert.True(measured[2].position.Y < 1.3f, $"the lowest part still stands at {measured[2].position}");
        Assert.True(Vector3.Distance(measured[1].position, measured[2].position) < 0.7f, "the joint came apart");
    }

    private static void KnockDown(Rigidbody[] parts)
    {
        foreach (var part in parts)
        {
            part.constraints = RigidbodyConstraints.None;
            part.GetComponent<Collider>()!.isTrigger = false;
        }
    }

    /// <summary>Three parts one above the other, frozen, on trigger boxes whose centres sit off the parts' origins,
    /// with continuous collision for when they are free.</summary>
    private static Rigidbody[] Ragdoll(string name, Vector3 at)
    {
        var parts = new Rigidbody[3];
        for (int i = 0; i < parts.Length; i++)
        {
            var go = new GameObject($"{name} {i}");
            go.transform.position = at + new Vector3(0, 2.2f - 0.55f * i, 0);
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(0.3f, 0.45f, 0.3f);
            box.center = new Vector3(0, -0.2f, 0);
            box.isTrigger = true;
            parts[i] = go.AddComponent<Rigidbody>();
            parts[i].constraints = RigidbodyConstraints.FreezeAll;
            parts[i].useContinuousCollision = true; // limbs sweep once free
            if (i == 0) continue;
            var joint = go.AddComponent<CharacterJoint>();
            joint.connectedBody = parts[i - 1];
            joint.axis = -Vector3.UnitY;
        }
        return parts;
    }
}
