namespace Engine.Desktop;

/// <summary>
/// Small opaque meshes that move (animated ragdoll parts) gathered per colour and drawn as one mesh
/// per colour, rewritten in world space every frame into buffers that only grow. Transforming a few
/// thousand vertices here costs less than hundreds of separate draw calls, each with its own state
/// and uniforms; and only the triangles that face the eye are written (<see cref="FacingTriangles"/>).
/// </summary>
internal sealed unsafe class MovingBatches : IDisposable
{
    /// <summary>Larger meshes are drawn on their own: copying them every frame would cost more than their call.</summary>
    public const int MaxMeshVertices = 1024;
    private const int MaxBatchVertices = 65535; // 16-bit indices
    /// <summary>Batch slots made ahead (one per colour in view; a level shows about twenty).</summary>
    private const int ReservedSlots = 64;

    private struct Entry
    {
        public MeshRenderer Renderer;
        public Color Color;
        public bool Unlit;
    }

    private readonly List<RewrittenMesh> slots = new();
    private Entry[] entries = new Entry[256];
    private int count;

    private static readonly Comparison<Entry> ByLook = static (a, b) => BatchLook.Compare(a.Unlit, a.Color, b.Unlit, b.Color);

    /// <summary>Room for this many meshes and a slot per look, made ahead of the frame that needs them.</summary>
    public void Reserve(int meshes)
    {
        if (entries.Length < meshes) Array.Resize(ref entries, meshes);
        while (slots.Count < Math.Min(meshes, ReservedSlots)) slots.Add(new RewrittenMesh());
    }

    /// <summary>Takes a mesh for this frame's batches; false when it is too large and must be drawn alone.</summary>
    public bool Take(MeshRenderer renderer)
    {
        if (renderer.mesh!.vertexCount > MaxMeshVertices) return false;
        if (count == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        var material = renderer.sharedMaterial;
        entries[count++] = new Entry { Renderer = renderer, Color = material?.color ?? Color.white, Unlit = material?.unlit ?? false };
        return true;
    }

    /// <summary>Draws what was taken this frame, one call per colour (a colour alone is drawn as it is), seen from <paramref name="eye"/>.</summary>
    public void Draw(LitShader lit, GpuMeshCache meshes, FacingTriangles facing, Vector3 eye)
    {
        var span = entries.AsSpan(0, count);
        span.Sort(ByLook);
        int slot = 0, start = 0;
        while (start < count)
        {
            int end = start + 1, vertices = span[start].Renderer.mesh!.vertexCount;
            while (end < count && SameLook(span[start], span[end]) && vertices + span[end].Renderer.mesh!.vertexCount <= MaxBatchVertices)
                vertices += span[end++].Renderer.mesh!.vertexCount;
            lit.SetUnlit(span[start].Unlit);
            var color = RaylibConvert.ToRaylib(span[start].Color);
            if (end - start == 1)
            {
                var r = span[start].Renderer;
                lit.Draw(meshes.Get(r.mesh!), color, r.drawnMatrix);
            }
            else if (Fill(SlotAt(slot++), span[start..end], vertices, facing, eye) is { TriangleCount: > 0 } mesh) lit.Draw(mesh, color, Matrix4x4.Identity);
            start = end;
        }
        for (int i = 0; i < count; i++) entries[i].Renderer = null!;
        count = 0;
    }

    private static bool SameLook(in Entry a, in Entry b) => a.Color == b.Color && a.Unlit == b.Unlit;

    private RewrittenMesh SlotAt(int index)
    {
        while (slots.Count <= index) slots.Add(new RewrittenMesh());
        return slots[index];
    }

    private static Raylib_cs.Mesh Fill(RewrittenMesh slot, Span<Entry> members, int vertexCount, FacingTriangles facing, Vector3 eye)
    {
        int indexCount = 0;
        for (int i = 0; i < members.Length; i++) indexCount += members[i].Renderer.mesh!.TriangleArray.Length;
        slot.EnsureRoom(vertexCount, indexCount, minVertices: 1024, minIndices: 3072, MaxBatchVertices);
        var mesh = slot.Mesh;
        var vOut = new Span<Vector3>(mesh.Vertices, vertexCount);
        var nOut = new Span<Vector3>(mesh.Normals, vertexCount);
        var iOut = new Span<ushort>(mesh.Indices, indexCount);
        int v = 0, t = 0;
        for (int i = 0; i < members.Length; i++)
        {
            var r = members[i].Renderer;
            var world = r.drawnMatrix;
            var normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
            facing.Copy(r.mesh!, world, normalMatrix, eye, vOut, nOut, iOut, ref v, ref t);
        }
        return slot.Upload(v, t, normals: true);
    }

    public void Dispose()
    {
        foreach (var slot in slots) slot.Release();
        slots.Clear();
    }
}
