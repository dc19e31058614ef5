namespace Engine.Desktop;

/// <summary>
/// A mesh whose buffers are written again every frame (moving parts merged by colour, this frame's
/// shadows) and only grow: room is doubled so that a growing crowd settles quickly, in native memory only.
/// </summary>
internal sealed unsafe class RewrittenMesh
{
    public Raylib_cs.Mesh Mesh;
    public int VertexCapacity, IndexCapacity;

    /// <summary>Room for at least the given counts: doubled from the last, never less than the floors, the vertices
    /// at most <paramref name="maxVertices"/> (16-bit indices). <paramref name="normal"/>, when given, is every vertex's
    /// normal once and for all (a shadow is lit by nothing, but the shader reads one).</summary>
    public void EnsureRoom(int vertices, int indices, int minVertices, int minIndices, int maxVertices, Vector3? normal = null)
    {
        if (vertices <= VertexCapacity && indices <= IndexCapacity) return;
        Release();
        VertexCapacity = Math.Min(maxVertices, Math.Max(vertices, Math.Max(minVertices, VertexCapacity * 2)));
        IndexCapacity = Math.Max(indices, Math.Max(minIndices, IndexCapacity * 2));
        var mesh = new Raylib_cs.Mesh(VertexCapacity, IndexCapacity / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        if (normal is { } n) new Span<Vector3>(mesh.Normals, VertexCapacity).Fill(n);
        Raylib_cs.Raylib.UploadMesh(ref mesh, true);
        Mesh = mesh;
    }

    /// <summary>Sends the first <paramref name="vertices"/> vertices (and their normals when asked) and
    /// <paramref name="indices"/> indices written this frame; the mesh then draws just those.</summary>
    public Raylib_cs.Mesh Upload(int vertices, int indices, bool normals)
    {
        if (indices > 0)
        {
            Raylib_cs.Raylib.UpdateMeshBuffer(Mesh, 0, Mesh.Vertices, vertices * sizeof(Vector3), 0);
            if (normals) Raylib_cs.Raylib.UpdateMeshBuffer(Mesh, 2, Mesh.Normals, vertices * sizeof(Vector3), 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(Mesh, 6, Mesh.Indices, indices * sizeof(ushort), 0);
        }
        Mesh.TriangleCount = indices / 3;
        return Mesh;
    }

    public void Release()
    {
        if (VertexCapacity > 0) Raylib_cs.Raylib.UnloadMesh(Mesh);
        VertexCapacity = IndexCapacity = 0;
    }
}
