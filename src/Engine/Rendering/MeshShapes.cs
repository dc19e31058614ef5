/*
 * Builds the basic solids and a flat plane from sizes and segment counts. The shape methods check
 * any resolution they take, fill a new MeshBuilder and turn it into a named mesh with Build, so
 * calls share no state. Flat faces go in as quads or discs, curved ones through AddSphereBand and
 * AddSide, and the round shapes are combinations of these. Parts that meet at an edge add their
 * own vertices there, which lets each part keep its own normals.
 */
namespace Engine.Rendering;

/// <summary>Procedural shapes, centred on the origin with +Y up.</summary>
public sealed partial class Mesh
{
    private const float Tau = MathF.PI * 2f;

    public static Mesh CreateBox(Vector3 size)
    {
        // The size is the full extent: (2, 4, 6) puts the corners at ±1, ±2 and ±3.
        var h = size * 0.5f;
        var b = new MeshBuilder();
        // One quad per face with its own normal, so the edges stay sharp.
        b.AddQuad(new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), new(h.X, -h.Y, h.Z), Vector3.UnitX);
        // Corner order matters as well as position: in each quad here the cross product of the
        // first two edges points along the normal passed in (for this face, Z x Y gives -X).
        b.AddQuad(new(-h.X, -h.Y, -h.Z), new(-h.X, -h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, h.Y, -h.Z), -Vector3.UnitX);
        b.AddQuad(new(-h.X, h.Y, -h.Z), new(-h.X, h.Y, h.Z), new(h.X, h.Y, h.Z), new(h.X, h.Y, -h.Z), Vector3.UnitY);
        b.AddQuad(new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), new(-h.X, -h.Y, h.Z), -Vector3.UnitY);
        b.AddQuad(new(-h.X, -h.Y, h.Z), new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z), Vector3.UnitZ);
        b.AddQuad(new(-h.X, -h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, -h.Y, -h.Z), -Vector3.UnitZ);
        return b.Build("Box");
    }

    public static Mesh CreateBox(float size = 1f) => CreateBox(new Vector3(size));

    public static Mesh CreateSphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        CheckResolution(segments, 3, nameof(segments));
        // With a single ring, both pole tests in AddSphereBand would skip their triangles and
        // leave the sphere empty.
        CheckResolution(rings, 2, nameof(rings));
        var b = new MeshBuilder();
        AddSphereBand(b, radius, segments, rings, 0, rings, 0f);
        return b.Build("Sphere");
    }

    /// <summary>A capsule along Y: a cylinder of the given radius capped by two half spheres, <paramref name="height"/> tall in all.</summary>
    public static Mesh CreateCapsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        CheckResolution(segments, 3, nameof(segments));
        // One ring is enough here because the caps are bands of a sphere with twice as many rings.
        CheckResolution(capRings, 1, nameof(capRings));
        // Half the length of the straight part. The defaults (height 2, radius 0.5) give 0.5: the
        // cap equators lie at ±0.5 and the poles at ±1. A height below twice the radius is clamped
        // to 0, which leaves a full sphere taller than the height asked for.
        var half = MathF.Max(0f, height * 0.5f - radius);
        var b = new MeshBuilder();
        // Upper cap rings 0..capRings (pole to equator) lifted by half, lower cap mirrored.
        AddSphereBand(b, radius, segments, capRings * 2, 0, capRings, half);
        AddSphereBand(b, radius, segments, capRings * 2, capRings, capRings * 2, -half);
        // The caps do not share their equator vertices, so this wall closes the gap between them.
        // At half 0 the two equators coincide and a wall would have no height.
        if (half > 0) AddSide(b, radius, radius, -half, half, segments, slantNormals: false);
        return b.Build("Capsule");
    }

    public static Mesh CreateCylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        CheckResolution(segments, 3, nameof(segments));
        var b = new MeshBuilder();
        var h = height * 0.5f;
        AddSide(b, radius, radius, -h, h, segments, slantNormals: false);
        AddDisc(b, radius, h, segments, Vector3.UnitY);
        AddDisc(b, radius, -h, segments, -Vector3.UnitY);
        return b.Build("Cylinder");
    }

    /// <summary>A cone along Y: the base disc at -height/2, the tip at +height/2.</summary>
    public static Mesh CreateCone(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        CheckResolution(segments, 3, nameof(segments));
        var b = new MeshBuilder();
        var h = height * 0.5f;
        // A top radius of 0 draws the side up to a point, and the slanted normals make the shading
        // follow the slope.
        AddSide(b, radius, 0f, -h, h, segments, slantNormals: true);
        AddDisc(b, radius, -h, segments, -Vector3.UnitY);
        return b.Build("Cone");
    }

    /// <summary>A flat rectangle in the XZ plane facing +Y.</summary>
    public static Mesh CreatePlane(float width = 10f, float depth = 10f)
    {
        var b = new MeshBuilder();
        float x = width * 0.5f, z = depth * 0.5f;
        b.AddQuad(new(-x, 0, -z), new(-x, 0, z), new(x, 0, z), new(x, 0, -z), Vector3.UnitY);
        return b.Build("Plane");
    }

    private static void CheckResolution(int value, int min, string name)
    {
        if (value < min) throw new ArgumentOutOfRangeException(name, value, $"A mesh needs at least {min} {name}.");
    }

    /// <summary>Rings <paramref name="fromRing"/> to <paramref name="toRing"/> of a UV sphere of <paramref name="rings"/> rings, shifted along Y.</summary>
    private static void AddSphereBand(MeshBuilder b, float radius, int segments, int rings, int fromRing, int toRing, float yOffset)
    {
        // The last column repeats the first at a full turn, so the vertex to the right is at index
        // + 1 even in the last segment, with no wrap-around.
        int columns = segments + 1;
        int first = -1;
        for (int r = fromRing; r <= toRing; r++)
        {
            // The angle is a share of the whole sphere, not of the band: with 16 rings, ring 8 is
            // the equator whichever cap asks for it.
            float polar = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float azimuth = Tau * s / segments;
                var n = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
                int index = b.AddVertex(n * radius + new Vector3(0, yOffset, 0), n);
                if (first < 0) first = index;
            }
        }
        for (int r = 0; r < toRing - fromRing; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                // Relies on AddVertex handing out consecutive indices, row by row: i0 and i1 lie
                // on the upper ring, i2 and i3 directly below them.
                int i0 = first + r * columns + s, i1 = i0 + 1, i2 = i0 + columns, i3 = i2 + 1;
                int ring = fromRing + r;
                if (ring != 0) b.AddTriangle(i0, i1, i2);          // no sliver at the top pole
                if (ring + 1 != rings) b.AddTriangle(i1, i3, i2);  // nor at the bottom pole
            }
        }
    }

    /// <summary>
    /// Each segment adds four vertices of its own, but neighbours compute matching normals along
    /// their common edge, so the wall still shades as round.
    /// </summary>
    private static void AddSide(MeshBuilder b, float bottomRadius, float topRadius, float bottomY, float topY, int segments, bool slantNormals)
    {
        // The rise of the normal per unit outward. For the default cone it is (0.5 - 0) / 1 = 0.5,
        // and (1, 0.5) is perpendicular to the side's direction (-0.5, 1).
        float slope = slantNormals ? (bottomRadius - topRadius) / (topY - bottomY) : 0f;
        for (int s = 0; s < segments; s++)
        {
            float a0 = Tau * s / segments, a1 = Tau * (s + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
            var n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            int b0 = b.AddVertex(d0 * bottomRadius + new Vector3(0, bottomY, 0), n0);
            int b1 = b.AddVertex(d1 * bottomRadius + new Vector3(0, bottomY, 0), n1);
            int t0 = b.AddVertex(d0 * topRadius + new Vector3(0, topY, 0), n0);
            int t1 = b.AddVertex(d1 * topRadius + new Vector3(0, topY, 0), n1);
            b.AddTriangle(b0, b1, t0);
            // With a top radius of 0, t0 and t1 are the same point, so this triangle would have no
            // area.
            if (topRadius > 0) b.AddTriangle(b1, t1, t0);
        }
    }

    private static void AddDisc(MeshBuilder b, float radius, float y, int segments, Vector3 normal)
    {
        int centre = b.AddVertex(new Vector3(0, y, 0), normal);
        int firstRim = -1;
        for (int s = 0; s < segments; s++)
        {
            float a = Tau * s / segments;
            int v = b.AddVertex(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius), normal);
            if (firstRim < 0) firstRim = v;
        }
        // The rim has no repeated vertex, so the modulo joins the last segment back to the first:
        // with 24 segments, 23 pairs with 0.
        for (int s = 0; s < segments; s++)
            b.AddTriangle(centre, firstRim + s, firstRim + (s + 1) % segments);
    }
}
