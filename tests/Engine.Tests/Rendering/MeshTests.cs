/*
 * Tests the built-in shapes, their bounds, the merging of meshes and the checks made when a mesh
 * is constructed. Triangle direction is tested with cross products, taking corners a, b, c in
 * index order, so a face points along (b - a) x (c - a). For solids it is also compared with the
 * direction away from the centre.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> Shapes => new() { "box", "sphere", "capsule", "cylinder", "cone", "plane" };

    /// <summary>
    /// A name not listed falls through to the plane, so a new entry in Shapes needs its own arm
    /// here or it would test the plane again.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "box" => Mesh.CreateBox(new Vector3(1, 2, 3)),
        "sphere" => Mesh.CreateSphere(0.5f, 12, 8),
        "capsule" => Mesh.CreateCapsule(0.5f, 2f, 12, 4),
        "cylinder" => Mesh.CreateCylinder(0.5f, 2f, 12),
        "cone" => Mesh.CreateCone(0.5f, 1f, 12),
        _ => Mesh.CreatePlane(2, 4),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_faces_out_the_way_its_normals_point(string shape)
    {
        var mesh = Make(shape);
        Assert.True(mesh.triangleCount > 0);
        for (int t = 0; t < mesh.triangleCount; t++)
        {
            var a = mesh.vertices[mesh.triangles[3 * t]];
            var b = mesh.vertices[mesh.triangles[3 * t + 1]];
            var c = mesh.vertices[mesh.triangles[3 * t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // The cross product's length is twice the triangle's area, so a near-zero value means
            // the corners coincide or lie on one line, and the direction tests below would mean
            // nothing.
            Assert.True(face.Length() > 1e-7f, $"{shape}: triangle {t} is degenerate");
            var normal = mesh.normals[mesh.triangles[3 * t]];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{shape}: triangle {t} is wound against its normal");
            // Convex shapes centred on the origin: the front faces away from the centre.
            if (shape != "plane") Assert.True(Vector3.Dot(face, (a + b + c) / 3) > 0, $"{shape}: triangle {t} faces inward");
        }
    }

    [Fact]
    public void Sizes_and_bounds_follow_the_arguments()
    {
        Assert.Equal(new Vector3(1, 2, 3), Mesh.CreateBox(new Vector3(1, 2, 3)).bounds.size);
        var capsule = Mesh.CreateCapsule(0.5f, 3f).bounds;
        // The second argument is the full height with the caps included: 3, not 3 plus two radii.
        Assert.Equal(3f, capsule.size.Y, 3);
        Assert.Equal(1f, capsule.size.X, 2);
        var cone = Mesh.CreateCone(0.5f, 1f).bounds;
        // The cone is centred on its height, so a height of 1 runs from -0.5 to 0.5.
        Assert.Equal(0.5f, cone.max.Y, 4);
        Assert.Equal(-0.5f, cone.min.Y, 4);
    }

    [Fact]
    public void Combining_places_each_part_and_a_mirrored_part_still_faces_out()
    {
        var box = Mesh.CreateBox(1f);
        // Scaling X by -1 mirrors the second box, which reverses the winding of its triangles, so
        // Combine has to turn them back for them to face out.
        var merged = Mesh.Combine("Pair", new[]
        {
            new MeshPlacement(box, Matrix4x4.CreateTranslation(-2, 0, 0)),
            new MeshPlacement(box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(2, 0, 0)),
        });
        Assert.Equal(box.vertexCount * 2, merged.vertexCount);
        Assert.Equal(box.triangleCount * 2, merged.triangleCount);
        // The unit boxes span -2.5 to -1.5 and 1.5 to 2.5 in X, which makes 5 in all.
        Assert.Equal(new Vector3(5, 1, 1), merged.bounds.size);
        for (int t = 0; t < merged.triangleCount; t++)
        {
            var a = merged.vertices[merged.triangles[3 * t]];
            var b = merged.vertices[merged.triangles[3 * t + 1]];
            var c = merged.vertices[merged.triangles[3 * t + 2]];
            // Triangles keep the order of the placements, so the first box's count separates the
            // two centres.
            var centre = new Vector3(t < box.triangleCount ? -2 : 2, 0, 0);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3 - centre) > 0, $"triangle {t} faces inward");
            Assert.True(Vector3.Dot(merged.normals[merged.triangles[3 * t]], (a + b + c) / 3 - centre) > 0, $"normal of {t} points inward");
        }
    }

    [Fact]
    public void Bad_geometry_is_refused_with_the_mesh_name()
    {
        // Three vertices allow indices 0 to 2, so 3 is out of range; the second mesh below has two
        // normals for three vertices.
        var error = Assert.Throws<ArgumentException>(() => new Mesh("Broken", new Vector3[3], new Vector3[3], new[] { 0, 1, 3 }));
        Assert.Contains("'Broken'", error.Message);
        Assert.Throws<ArgumentException>(() => new Mesh("Short", new Vector3[3], new Vector3[2], new[] { 0, 1, 2 }));
    }
}
