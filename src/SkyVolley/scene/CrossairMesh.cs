/*
 * Builds two flat meshes around the origin from triangle lists. The ring and the dot each fill a
 * fresh vertex and index list through the same triangle helper, which emits a front and a back
 * copy. A final step derives the normals from the winding and packs the lists into a mesh, so it
 * must run after the last triangle is added.
 */
namespace SkyVolley.Scene;

/// <summary>The crosshair's flat shapes in the XY plane, drawn from both sides: a ring with four ticks, and a dot.</summary>
internal static class CrossairMesh
{
    private const int RingSegments = 40;

    public static Mesh Ring(float outerRadius, float innerRadius, float tickLength, float tickWidth)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int i = 0; i < RingSegments; i++)
        {
            // Each step spans 9 degrees (360 / 40), and the last one ends at 2π, which closes the
            // circle.
            float a0 = 2f * MathF.PI * i / RingSegments, a1 = 2f * MathF.PI * (i + 1) / RingSegments;
            var d0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0f);
            var d1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0f);
            AddQuad(vertices, triangles, d0 * innerRadius, d0 * outerRadius, d1 * outerRadius, d1 * innerRadius);
        }
        // Ticks pointing inward from the ring at the four quarters.
        float w = tickWidth * 0.5f, r0 = innerRadius - tickLength, r1 = innerRadius;
        // The ticks run clockwise while the ring's quads run counter-clockwise; the doubled
        // winding makes that harmless.
        AddQuad(vertices, triangles, new(-w, r0, 0), new(-w, r1, 0), new(w, r1, 0), new(w, r0, 0));
        AddQuad(vertices, triangles, new(-w, -r1, 0), new(-w, -r0, 0), new(w, -r0, 0), new(w, -r1, 0));
        AddQuad(vertices, triangles, new(r0, -w, 0), new(r0, w, 0), new(r1, w, 0), new(r1, -w, 0));
        AddQuad(vertices, triangles, new(-r1, -w, 0), new(-r1, w, 0), new(-r0, w, 0), new(-r0, -w, 0));
        return Build("CrossairRing", vertices, triangles);
    }

    public static Mesh Dot(float radius)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int i = 0; i < RingSegments; i++)
        {
            float a0 = 2f * MathF.PI * i / RingSegments, a1 = 2f * MathF.PI * (i + 1) / RingSegments;
            AddTriangle(vertices, triangles, Vector3.Zero, new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0f) * radius, new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0f) * radius);
        }
        return Build("CrossairDot", vertices, triangles);
    }

    private static void AddQuad(List<Vector3> v, List<int> t, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        // Splits along the a-c diagonal, so the corners must go around the outline in order.
        AddTriangle(v, t, a, b, c);
        AddTriangle(v, t, a, c, d);
    }

    /// <summary>Both windings, so the shape shows whichever side faces the camera.</summary>
    private static void AddTriangle(List<Vector3> v, List<int> t, Vector3 a, Vector3 b, Vector3 c)
    {
        // The back copy needs its own three vertices because its normal is the opposite one; a
        // quad therefore adds 12 vertices.
        int i = v.Count;
        v.Add(a); v.Add(b); v.Add(c);
        v.Add(a); v.Add(b); v.Add(c);
        t.Add(i); t.Add(i + 1); t.Add(i + 2);
        t.Add(i + 3); t.Add(i + 5); t.Add(i + 4);
    }

    private static Mesh Build(string name, List<Vector3> vertices, List<int> triangles)
    {
        var normals = new Vector3[vertices.Count];
        // Each triangle's three corners carry its own face normal (the copies face the other way).
        for (int k = 0; k < triangles.Count; k += 3)
        {
            var a = vertices[triangles[k]];
            // The cross product follows index order, so swapped corners flip the normal. A
            // triangle without area has no direction to normalise, so sizes must be non-zero.
            var n = Vector3.Normalize(Vector3.Cross(vertices[triangles[k + 1]] - a, vertices[triangles[k + 2]] - a));
            normals[triangles[k]] = normals[triangles[k + 1]] = normals[triangles[k + 2]] = n;
        }
        return new Mesh(name, vertices.ToArray(), normals, triangles.ToArray());
    }
}
