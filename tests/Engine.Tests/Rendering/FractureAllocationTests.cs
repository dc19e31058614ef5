using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>A blast releases pieces cut at the level build: their shapes, placements and bodies are ready,
/// so the frame of the blast makes none of them.</summary>
public class FractureAllocationTests
{
    [Fact]
    public void Releasing_prefractured_pieces_into_the_world_allocates_nothing()
    {
        MeshFracture warm = null!, measured = null!;
        using var host = HeadlessHost.Start(scene: () =>
        {
            warm = Barrel("Warm", new Vector3(-4, 5, 0));
            measured = Barrel("Measured", new Vector3(4, 5, 0));
        });
        host.RunFrames(3);
        var physics = (PhysicsWorld)host.Context.Physics!;

        // The same calls on another barrel first: what the runtime does on a first call is not ours.
        warm.Explode();
        physics.EnsureResolved();
        long before = GC.GetAllocatedBytesForCurrentThread();
        measured.Explode();
        physics.EnsureResolved();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        host.RunSeconds(0.25f);
        Assert.All(measured.fragments, piece => Assert.True(Vector3.Distance(piece.transform.position, new Vector3(4, 5, 0)) > 0.5f,
            $"{piece.name} did not fly off"));
    }

    private static MeshFracture Barrel(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<MeshRenderer>().Set(Mesh.CreateCylinder(0.5f, 1.2f, 12), new Material(Color.red));
        return Fracture.Prefracture(go, 8);
    }
}
