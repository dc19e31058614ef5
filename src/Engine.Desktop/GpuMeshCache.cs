using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The engine's meshes uploaded to the GPU, re-uploaded when a mesh's version moves.</summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private sealed class Upload
    {
        public Raylib_cs.Mesh Mesh;
        public int Version;
        public GpuMeshCache? Owner;
    }

    private readonly List<(Engine.Rendering.Mesh Source, Upload Upload)> uploads = new();

    /// <summary>Makes the mesh's record ahead of its first draw (the upload itself waits for that draw).</summary>
    public void Prepare(Engine.Rendering.Mesh mesh)
    {
        if (mesh.platformData is Upload u && u.Owner == this) return;
        var upload = new Upload { Version = NotUploaded, Owner = this };
        mesh.platformData = upload;
        uploads.Add((mesh, upload));
    }

    private const int NotUploaded = int.MinValue;

    public Raylib_cs.Mesh Get(Engine.Rendering.Mesh mesh)
    {
        if (mesh.platformData is Upload u && u.Owner == this)
        {
            if (u.Version == mesh.Version) return u.Mesh;
            if (u.Version != NotUploaded) Raylib.UnloadMesh(u.Mesh);
            u.Mesh = Build(mesh);
            u.Version = mesh.Version;
            return u.Mesh;
        }
        var upload = new Upload { Mesh = Build(mesh), Version = mesh.Version, Owner = this };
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
            if (source.platformData == upload) source.platformData = null;
        }
        uploads.Clear();
    }
}
