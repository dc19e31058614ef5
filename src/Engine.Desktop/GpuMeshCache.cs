using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The engine's meshes uploaded to the GPU, re-uploaded when a mesh's version moves. Every scene load
/// brings meshes of its own (the scenery, the pieces a blast will throw): a mesh that no renderer of
/// the scene holds any more, and that nothing drew, is unloaded when the scene's tree is walked again,
/// so a long session keeps only the meshes of the scene it shows.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private sealed class Upload
    {
        public Raylib_cs.Mesh Mesh;
        public int Version;
        public GpuMeshCache? Owner;
        /// <summary>The last walk of the scene that found the mesh on a renderer, or that drew it.</summary>
        public int Seen;
    }

    private readonly List<(Engine.Rendering.Mesh Source, Upload Upload)> uploads = new();
    private int walk;

    /// <summary>How many walks a mesh may go unseen before it is unloaded: one more than none, since an
    /// object destroyed at the end of this frame is left out of the walk while it may still be drawn.</summary>
    private const int UnseenWalksBeforeRelease = 2;

    /// <summary>A walk of the whole scene begins: <see cref="Prepare"/> marks what it finds.</summary>
    public void BeginWalk() => walk++;

    /// <summary>Makes the mesh's record ahead of its first draw (the upload itself waits for that draw).</summary>
    public void Prepare(Engine.Rendering.Mesh mesh)
    {
        if (mesh.platformData is Upload u && u.Owner == this)
        {
            u.Seen = walk;
            return;
        }
        var upload = new Upload { Version = NotUploaded, Owner = this, Seen = walk };
        mesh.platformData = upload;
        uploads.Add((mesh, upload));
    }

    /// <summary>After a walk: unloads the meshes that walk and the one before found on no renderer and nothing drew.</summary>
    /// <returns>How many were released.</returns>
    public int ReleaseUnseen()
    {
        int released = 0;
        for (int i = uploads.Count - 1; i >= 0; i--)
        {
            var (source, upload) = uploads[i];
            if (walk - upload.Seen < UnseenWalksBeforeRelease) continue;
            if (upload.Version != NotUploaded) Raylib.UnloadMesh(upload.Mesh);
            if (source.platformData == upload) source.platformData = null;
            uploads[i] = uploads[^1];
            uploads.RemoveAt(uploads.Count - 1);
            released++;
        }
        return released;
    }

    /// <summary>Meshes with a record here (uploaded or prepared).</summary>
    public int Count => uploads.Count;

    /// <summary>
    /// Marks a record whose Mesh is still default, so there is nothing to unload. A real mesh
    /// version must not equal it, or Get would return that empty Mesh.
    /// </summary>
    private const int NotUploaded = int.MinValue;

    public Raylib_cs.Mesh Get(Engine.Rendering.Mesh mesh)
    {
        if (mesh.platformData is Upload u && u.Owner == this)
        {
            u.Seen = walk;
            if (u.Version == mesh.Version) return u.Mesh;
            if (u.Version != NotUploaded) Raylib.UnloadMesh(u.Mesh);
            u.Mesh = Build(mesh);
            u.Version = mesh.Version;
            return u.Mesh;
        }
        var upload = new Upload { Mesh = Build(mesh), Version = mesh.Version, Owner = this, Seen = walk };
        mesh.platformData = upload;
        uploads.Add((mesh, upload));
        return upload.Mesh;
    }

    internal static Raylib_cs.Mesh Build(Engine.Rendering.Mesh source)
    {
        var vertices = source.VertexArray;
        var normals = source.NormalArray;
        var triangles = source.TriangleArray;
        // Raylib's indices are 16-bit: larger meshes are uploaded as plain triangle lists.
        bool indexed = vertices.Length <= ushort.MaxValue;
        int vertexCount = indexed ? vertices.Length : triangles.Length;
        var mesh = new Raylib_cs.Mesh(vertexCount, triangles.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        var vOut = mesh.VerticesAs<Vector3>();
        var nOut = mesh.NormalsAs<Vector3>();
        if (indexed)
        {
            vertices.AsSpan().CopyTo(vOut);
            normals.AsSpan().CopyTo(nOut);
            mesh.AllocIndices();
            var iOut = mesh.IndicesAs<ushort>();
            for (int i = 0; i < triangles.Length; i++) iOut[i] = (ushort)triangles[i];
        }
        else
        {
            for (int i = 0; i < triangles.Length; i++)
            {
                vOut[i] = vertices[triangles[i]];
                nOut[i] = normals[triangles[i]];
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var (source, upload) in uploads)
        {
            if (upload.Version != NotUploaded) Raylib.UnloadMesh(upload.Mesh);
            // Another cache may have put its own record here since, and that one must stay.
            if (source.platformData == upload) source.platformData = null;
        }
        uploads.Clear();
    }
}
