using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>The physics library files every body's contacts in collections of its own that grow the first time a
/// body touches more things at once; the world gives them room in the step after the level is built, with
/// made-up contacts that push nothing and are gone by the step after.</summary>
public class FirstContactsAllocationTests
{
    [Fact]
    public void Room_made_in_the_first_step_moves_nothing_leaves_no_contact_behind_and_saves_allocation_when_a_squad_lands()
    {
        Land(warm: false); // what the first world of a process makes once (the library's own scratch lists) is not measured
        var (warmedBytes, warmed) = Land(warm: true);
        var (plainBytes, plain) = Land(warm: false);

        Assert.Equal(plain, warmed); // the same poses to the last bit
        Assert.True(warmedBytes < plainBytes, $"landing allocated {warmedBytes} B with the room made, {plainBytes} B without");
    }

    private static (long Bytes, List<(Vector3, Quaternion)> Poses) Land(bool warm)
    {
        var bodies = new List<Rigidbody>();
        using var host = PhysicsScene.Start(() =>
        {
            PhysicsScene.Ground();
            // Two dozen boxes, all landing on the ground within a step or two of each other.
            for (int i = 0; i < 24; i++) bodies.Add(PhysicsScene.Box(new Vector3(-18 + 1.5f * i, 1.2f + 0.01f * i, 0), Vector3.One));
        });
        ((PhysicsWorld)host.Context.Physics!).WarmsContactRoom = warm;
        PhysicsScene.Steps(host, 1); // the step after the build, which makes the shapes and the room

        long before = GC.GetAllocatedBytesForCurrentThread();
        PhysicsScene.Steps(host, 60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var jitterBodies = bodies.Select(b => b.body!).ToList();
        Assert.All(jitterBodies, b => Assert.Single(b.Contacts)); // each lies on the ground, and on nothing made up
        Assert.All(jitterBodies, b => Assert.True(b.Contacts.First().Handle.Data.Key.Key1 < ulong.MaxValue / 2, "a made-up contact is left"));
        return (allocated, bodies.Select(b => (b.position, b.rotation)).ToList());
    }
}
