namespace Engine.Rendering;

/// <summary>Collects triangles for a mesh; every triangle is wound counter-clockwise seen from the side its normals face.</summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<int> triangles = new();

    public int AddVertex(Vector3 position, Vector3 normal)
    {
        vertices.Add(position);
        normals.Add(normal);
        return vertices.Count - 1;
    }

    /// <summary>Adds a triangle, swapping two corners when the winding disagrees with the normals.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
        var n = normals[a] + normals[b] + normals[c];
        if (Vector3.Dot(face, n) < 0) (b, c) = (c, b);
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }

    /// <summary>A flat quad of four corners in order around its edge, with one normal.</summary>
    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal)
    {
        int a = AddVertex(p0, normal), b = AddVertex(p1, normal), c = AddVertex(p2, normal), d = AddVertex(p3, normal);
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    public Mesh Build(string name) => new(name, vertices.ToArray(), normals.ToArray(), triangles.ToArray());
}
