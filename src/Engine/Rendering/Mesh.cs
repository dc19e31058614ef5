namespace Engine.Rendering;

/// <summary>
/// Triangle geometry: positions, normals and a triangle index list (three indices per
/// triangle, counter-clockwise seen from the front). A mesh is an asset that many renderers
/// may share; change its arrays through <see cref="SetGeometry"/> so that the window uploads
/// the new version.
/// </summary>
public sealed partial class Mesh
{
    private Vector3[] vertexArray = Array.Empty<Vector3>();
    private Vector3[] normalArray = Array.Empty<Vector3>();
    private int[] triangleArray = Array.Empty<int>();

    public string name;

    /// <summary>Bumped on every change; the window re-uploads a mesh whose version moved.</summary>
    public int Version { get; private set; }

    public Bounds bounds { get; private set; }

    /// <summary>The window's upload of this mesh (owned by the window).</summary>
    internal object? platformData;

    public Mesh(string name = "Mesh") => this.name = name;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] triangles) : this(name) =>
        SetGeometry(vertices, normals, triangles);

    public IReadOnlyList<Vector3> vertices => vertexArray;
    public IReadOnlyList<Vector3> normals => normalArray;
    public IReadOnlyList<int> triangles => triangleArray;
    public int vertexCount => vertexArray.Length;
    public int triangleCount => triangleArray.Length / 3;

    internal Vector3[] VertexArray => vertexArray;
    internal Vector3[] NormalArray => normalArray;
    internal int[] TriangleArray => triangleArray;

    /// <summary>Replaces the geometry. The arrays are taken as they are (not copied).</summary>
    public void SetGeometry(Vector3[] vertices, Vector3[] normals, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(triangles);
        if (normals.Length != vertices.Length)
            throw new ArgumentException($"Mesh '{name}': {normals.Length} normals for {vertices.Length} vertices.", nameof(normals));
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{name}': {triangles.Length} triangle indices is not a multiple of 3.", nameof(triangles));
        for (int i = 0; i < triangles.Length; i++)
            if ((uint)triangles[i] >= (uint)vertices.Length)
                throw new ArgumentException($"Mesh '{name}': triangle index {triangles[i]} at {i} is outside the {vertices.Length} vertices.", nameof(triangles));
        vertexArray = vertices;
        normalArray = normals;
        triangleArray = triangles;
        bounds = ComputeBounds(vertices);
        Version++;
    }

    private static Bounds ComputeBounds(Vector3[] vertices)
    {
        if (vertices.Length == 0) return default;
        var min = vertices[0];
        var max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        return Bounds.FromMinMax(min, max);
    }

    public override string ToString() => $"Mesh '{name}' ({vertexCount} vertices, {triangleCount} triangles)";
}
