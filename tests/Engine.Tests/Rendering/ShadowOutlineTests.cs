/*
 * Exercises two writers of shadow geometry: ShadowOutlines.TryCopy, which writes an outline fan or
 * returns false, and FacingTriangles.Copy, which keeps the triangles turned to the eye. Write runs
 * either one into buffers sized for the mesh and reads the indices back as triangles;
 * AssertSameCover then compares two such results over a grid of points. ShadowOutlines is used in
 * a fixed order: BeginWalk, Prepare for the meshes, then TryCopy.
 */
using System.Numerics;
using Engine.Desktop;

namespace Engine.Tests.Rendering;

/// <summary>
/// The window writes a convex part's shadow as a fan over its outline and every other mesh as the
/// triangles that face the eye. Either way the shadow must cover what the flattened mesh covers, seen
/// from above: checked here point by point over the plane against every flattened triangle.
/// </summary>
public class ShadowOutlineTests
{
    private static readonly Vector3 Eye = new(0.5f, 12f, 7f);
    /// <summary>
    /// Built from the same light direction that the tests hand to TryCopy; change one and the
    /// others must follow.
    /// </summary>
    private static readonly Matrix4x4 Flatten = ShadowPlane.Flattening(new Vector3(-0.3f, -1f, -0.45f), 0f);

    private static readonly Mesh[] Convex =
    [
        Mesh.CreateBox(new Vector3(0.4f, 1.2f, 0.7f)),
        Mesh.CreateSphere(0.6f, 10, 7),
        Mesh.CreateCapsule(0.2f, 1.1f, 8, 3),
        Mesh.CreateCylinder(0.3f, 0.9f, 8),
        Mesh.CreateCone(0.4f, 0.8f, 10),
    ];

    /// <summary>
    /// Scales first, then turns, then moves. Turn 5, for example, scales x by 1.6 and z by 0.8 and
    /// moves by (1, 1.5, -0.5). The scales stay positive for each turn, so no placement mirrors the
    /// mesh.
    /// </summary>
    private static Matrix4x4 Placement(int turn) =>
        Matrix4x4.CreateScale(1f + 0.3f * (turn % 3), 1f, 1f - 0.2f * (turn % 2))
        * Matrix4x4.CreateFromYawPitchRoll(turn * 0.7f, turn * 1.3f, turn * 0.4f)
        * Matrix4x4.CreateTranslation(0.2f * turn, 1.5f, -0.1f * turn);

    [Fact]
    public void A_convex_part_is_written_as_its_outline_and_covers_what_its_flattened_triangles_cover()
    {
        var outlines = new ShadowOutlines();
        outlines.BeginWalk();
        foreach (var mesh in Convex) outlines.Prepare(mesh);
        foreach (var mesh in Convex)
            for (int turn = 0; turn < 12; turn++)
            {
                var world = Placement(turn);
                var (fan, fanTriangles, written) = Write(v => outlines.TryCopy(mesh, world, Flatten, new Vector3(-0.3f, -1f, -0.45f), Eye, v.Vertices, v.Indices, ref v.V, ref v.T), mesh);
                Assert.True(written, $"{mesh.name} at turn {turn} has no outline");
                var (all, allTriangles, _) = Write(v => { FlattenedTriangles(mesh, world, v); return true; }, mesh);
                // The fan may not cost more triangles than the plain copy it stands in for,
                // besides covering the same area.
                Assert.True(fanTriangles <= allTriangles, $"{mesh.name}: {fanTriangles} triangles in the fan against {allTriangles} facing the eye");
                AssertSameCover(fan, all, $"{mesh.name} at turn {turn}");
            }
    }

    [Fact]
    public void A_mesh_that_is_not_convex_or_a_mirrored_part_is_left_to_the_triangle_copy()
    {
        var box = Mesh.CreateBox(0.5f);
        // The boxes are 0.5 wide and 1.5 apart, which leaves a gap of 1 between them; a single
        // outline around both would shade that gap.
        var twoBoxes = Mesh.Combine("two boxes", [new MeshPlacement(box, Matrix4x4.Identity), new MeshPlacement(box, Matrix4x4.CreateTranslation(1.5f, 0, 0))]);
        var plane = Mesh.CreatePlane(2f, 2f);
        var outlines = new ShadowOutlines();
        outlines.BeginWalk();
        foreach (var mesh in new[] { box, twoBoxes, plane }) outlines.Prepare(mesh);
        var light = new Vector3(-0.3f, -1f, -0.45f);
        Assert.False(Write(v => outlines.TryCopy(twoBoxes, Placement(1), Flatten, light, Eye, v.Vertices, v.Indices, ref v.V, ref v.T), twoBoxes).Written);
        Assert.False(Write(v => outlines.TryCopy(plane, Placement(1), Flatten, light, Eye, v.Vertices, v.Indices, ref v.V, ref v.T), plane).Written);
        // A scale of -1 on one axis reverses the winding of the triangles. The last line places
        // the same box without the mirror, which shows that the refusal comes from the mirroring
        // and not from the mesh.
        Assert.False(Write(v => outlines.TryCopy(box, Matrix4x4.CreateScale(-1, 1, 1) * Placement(1), Flatten, light, Eye, v.Vertices, v.Indices, ref v.V, ref v.T), box).Written);
        Assert.True(Write(v => outlines.TryCopy(box, Placement(1), Flatten, light, Eye, v.Vertices, v.Indices, ref v.V, ref v.T), box).Written);
    }

    [Fact]
    public void The_facing_copy_keeps_the_triangles_that_face_the_eye_and_only_their_vertices()
    {
        // A unit box seen from beyond a corner shows three faces: six triangles on twelve of its 24 vertices.
        var box = Mesh.CreateBox(1f);
        var facing = new FacingTriangles();
        // Room for the whole box: 6 faces of 4 vertices, and 6 faces of 2 triangles with 3 indices
        // each.
        var vertices = new Vector3[24];
        var normals = new Vector3[24];
        var indices = new ushort[36];
        int v = 0, t = 0;
        var world = Matrix4x4.CreateTranslation(1, 2, 3);
        // The box is centred at (1, 2, 3) and the eye is 5 further along each axis, so just the
        // +X, +Y and +Z faces show: 3 × 4 = 12 vertices and 3 × 6 = 18 indices. Note that t counts
        // indices, not triangles. The identity matrix leaves out any flattening.
        facing.Copy(box, world, Matrix4x4.Identity, new Vector3(6, 7, 8), vertices, normals, indices, ref v, ref t);
        Assert.Equal((12, 18), (v, t));
        for (int k = 0; k < t; k += 3)
        {
            var n = normals[indices[k]];
            // Face normals of this unrotated box lie along an axis, so the sum is 1 for the three
            // visible faces and -1 for the hidden ones.
            Assert.True(n.X + n.Y + n.Z > 0.99f, $"a kept triangle faces {n}");
            Assert.True(FacingTriangles.Faces(vertices[indices[k]], vertices[indices[k + 1]], vertices[indices[k + 2]], new Vector3(6, 7, 8)));
        }
        // Seen from inside every face is turned away.
        v = t = 0;
        facing.Copy(box, world, Matrix4x4.Identity, new Vector3(1, 2, 3), vertices, normals, indices, ref v, ref t);
        Assert.Equal((0, 0), (v, t));
    }

    /// <summary>
    /// V and T are public fields of a class so that the lambdas can pass them by ref and Write can
    /// read the final counts afterwards.
    /// </summary>
    private sealed class Output(int vertices, int indices)
    {
        public readonly Vector3[] Vertices = new Vector3[vertices];
        public readonly ushort[] Indices = new ushort[indices];
        public int V, T;
    }

    private static (List<(Vector3, Vector3, Vector3)> Triangles, int Count, bool Written) Write(Func<Output, bool> write, Mesh mesh)
    {
        // Sized for the full mesh, so a copy that writes no more than the mesh's own vertices and
        // indices fits.
        var o = new Output(mesh.vertexCount, mesh.TriangleArray.Length);
        bool written = write(o);
        var triangles = new List<(Vector3, Vector3, Vector3)>();
        for (int k = 0; k < o.T; k += 3) triangles.Add((o.Vertices[o.Indices[k]], o.Vertices[o.Indices[k + 1]], o.Vertices[o.Indices[k + 2]]));
        return (triangles, triangles.Count, written);
    }

    /// <summary>What the window drew before: every triangle of the flattened mesh that faces the eye.</summary>
    private static void FlattenedTriangles(Mesh mesh, Matrix4x4 world, Output o) =>
        new FacingTriangles().Copy(mesh, world * Flatten, default, Eye, o.Vertices, default, o.Indices, ref o.V, ref o.T);

    private static void AssertSameCover(List<(Vector3 A, Vector3 B, Vector3 C)> fan, List<(Vector3 A, Vector3 B, Vector3 C)> all, string what)
    {
        Assert.NotEmpty(fan);
        var low = new Vector2(float.MaxValue);
        var high = new Vector2(float.MinValue);
        foreach (var (a, b, c) in all)
            foreach (var p in new[] { a, b, c })
            {
                // The shadow lies in the XZ plane, so the Y of these 2D points holds the world's
                // z.
                low = Vector2.Min(low, new Vector2(p.X, p.Z));
                high = Vector2.Max(high, new Vector2(p.X, p.Z));
            }
        int inside = 0, differ = 0;
        const int Steps = 60;
        for (int i = 0; i <= Steps; i++)
            for (int j = 0; j <= Steps; j++)
            {
                // Gives 61 × 61 samples strictly inside the bounds: the fractions run from 0.37/61
                // to 60.37/61 in x, and from 0.61/61 to 60.61/61 in z.
                var p = new Vector2(low.X + (high.X - low.X) * (i + 0.37f) / (Steps + 1), low.Y + (high.Y - low.Y) * (j + 0.61f) / (Steps + 1));
                bool inFan = Covers(fan, p), inAll = Covers(all, p);
                if (inAll) inside++;
                if (inFan != inAll) differ++;
            }
        // Guards against an empty comparison: two results that covered next to nothing would agree
        // at nearly every point.
        Assert.True(inside > Steps, $"{what}: only {inside} points in the shadow");
        Assert.True(differ == 0, $"{what}: {differ} of {inside} points covered differently");
    }

    private static bool Covers(List<(Vector3 A, Vector3 B, Vector3 C)> triangles, Vector2 p)
    {
        foreach (var (a, b, c) in triangles)
        {
            float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
            // Either winding is accepted, since all three signs only have to agree, and a point on
            // an edge counts as covered.
            if ((d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0)) return true;
        }
        return false;
    }

    /// <summary>
    /// The 2D cross product of the edge with the point's offset from a; its sign tells the side.
    /// For a at the origin and b at x = 1, a point at z = 1 gives 1 and one at z = -1 gives -1.
    /// </summary>
    private static float Side(Vector2 p, Vector3 a, Vector3 b) => (b.X - a.X) * (p.Y - a.Z) - (b.Z - a.Z) * (p.X - a.X);
}
