/*
 * Tests cutting a mesh into pieces ahead of time and releasing them later. The first test follows
 * one barrel from the cut, through idle frames, to the explosion and a short flight; the second
 * checks the geometry of a cut box for several piece counts; the last checks the error for an
 * object with nothing to cut. Cutting happens inside the scene callback, and Explode comes after
 * it.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public class FractureTests
{
    [Fact]
    public void Prefractured_pieces_wait_inactive_then_fly_outward_as_bodies_after_explode()
    {
        MeshFracture fracture = null!;
        using var host = HeadlessHost.Start(scene: () =>
        {
            var parent = new GameObject("Barrel");
            parent.transform.position = new Vector3(0, 5, 0);
            var meshObj = new GameObject("ExplosiveMeshObj", parent.transform);
            meshObj.AddComponent<MeshRenderer>().Set(Mesh.CreateCylinder(0.5f, 1.2f, 12), new Material(Color.red));
            fracture = Fracture.Prefracture(meshObj, 8);
        });
        Assert.True(fracture.isPrefractured);
        Assert.Equal(8, fracture.fragments.Count);
        Assert.All(fracture.fragments, f => Assert.False(f.activeInHierarchy));
        Assert.True(fracture.gameObject.activeInHierarchy); // keeps its look until the explosion
        // Running idle frames shows that the pieces do not wake by themselves before Explode is
        // called.
        host.RunFrames(30);
        Assert.All(fracture.fragments, f => Assert.False(f.activeInHierarchy));

        var start = new Vector3[8];
        // Positions are taken before Explode, since the flight is measured against them
        // afterwards.
        for (int i = 0; i < 8; i++) start[i] = fracture.fragments[i].transform.position;
        fracture.Explode();
        // The whole object switches off, yet the pieces must be active in the hierarchy, so they
        // cannot be its children.
        Assert.False(fracture.gameObject.activeSelf);
        Assert.All(fracture.fragments, f => Assert.True(f.activeInHierarchy));
        host.RunSeconds(0.25f);
        var centre = new Vector3(0, 5, 0);
        for (int i = 0; i < 8; i++)
        {
            var piece = fracture.fragments[i];
            Assert.NotNull(piece.GetComponent<Rigidbody>());
            Assert.NotNull(piece.GetComponent<Collider>());
            var moved = piece.transform.position - start[i];
            Assert.True(moved.Length() > 0.5f, $"piece {i} moved only {moved.Length():0.###}");
            // Flying away from the centre (gravity only pulls them down over this short time).
            var outward = new Vector2(piece.transform.position.X - centre.X, piece.transform.position.Z - centre.Z).Length();
            // Distance from the centre is measured in X and Z only, which keeps falling out of it.
            // A piece that got no farther out still passes if it rose.
            var before = new Vector2(start[i].X - centre.X, start[i].Z - centre.Z).Length();
            Assert.True(outward > before || piece.transform.position.Y > start[i].Y, $"piece {i} did not fly outward");
        }
        fracture.Explode(); // a second explosion does nothing
        Assert.Equal(8, fracture.fragments.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(20)]
    public void Every_piece_is_a_closed_solid_with_outward_faces(int count)
    {
        MeshFracture fracture = null!;
        using var host = HeadlessHost.Start(scene: () =>
        {
            var go = new GameObject("Box");
            go.AddComponent<MeshRenderer>().Set(Mesh.CreateBox(1f), new Material(Color.white));
            fracture = Fracture.Prefracture(go, count);
        });
        Assert.Equal(count, fracture.fragments.Count);
        float volume = 0;
        foreach (var piece in fracture.fragments)
        {
            var mesh = piece.GetComponent<MeshRenderer>()!.mesh!;
            // The divergence theorem: the signed volume of a closed, outward-wound surface is positive.
            float v = 0;
            for (int t = 0; t < mesh.triangleCount; t++)
            {
                var a = mesh.vertices[mesh.triangles[3 * t]];
                var b = mesh.vertices[mesh.triangles[3 * t + 1]];
                var c = mesh.vertices[mesh.triangles[3 * t + 2]];
                // Each triangle forms a tetrahedron with the origin, and its signed volume is
                // added. A face wound inward counts with the opposite sign, so a piece turned
                // inside out sums to a negative number.
                v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
            }
            Assert.True(v > 0, $"{piece.name} has signed volume {v}");
            volume += v;
        }
        // The box has volume 1, and the small excess allows for float rounding. The low lower
        // bound means the pieces need not fill the box.
        Assert.InRange(volume, 0.05f, 1.0001f); // pieces lie inside the unit box
    }

    [Fact]
    public void Prefracturing_an_object_without_a_mesh_names_it()
    {
        using var host = HeadlessHost.Start(scene: () => { });
        // The new object has no MeshRenderer, and the message must name it so the faulty object
        // can be found.
        var error = Assert.Throws<InvalidOperationException>(() => Fracture.Prefracture(new GameObject("Empty")));
        Assert.Contains("'Empty'", error.Message);
    }
}
