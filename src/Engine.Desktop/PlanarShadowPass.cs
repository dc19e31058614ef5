namespace Engine.Desktop;

/// <summary>
/// The shadows of this frame's casters, flattened onto the shadow plane along the light in world space
/// and drawn as one mesh in the shadow's colour, over the floor and under everything that stands on it.
/// Opaque, so where shadows overlap they do not darken twice. A flattened caster is a thin shell whose
/// upper side is the shadow: a convex part is written as the polygon inside its outline (<see cref="ShadowOutlines"/>),
/// any other as the triangles that face the eye (<see cref="FacingTriangles"/>). Buffers only grow (native memory).
/// </summary>
internal sealed unsafe class PlanarShadowPass : IDisposable
{
    private const int MaxSlotVertices = 65535; // 16-bit indices

    private readonly List<RewrittenMesh> slots = new();
    private readonly ShadowOutlines outlines = new();

    /// <summary>A walk of the scene begins: <see cref="Prepare"/> is called for every caster's mesh, then <see cref="EndWalk"/>.</summary>
    public void BeginWalk() => outlines.BeginWalk();

    public void Prepare(Mesh casterMesh) => outlines.Prepare(casterMesh);

    public void EndWalk() => outlines.ReleaseUnseen();

    /// <summary>Draws the shadows of <paramref name="casters"/> that may fall in view (the caster itself near the view).</summary>
    public void Draw(List<MeshRenderer> casters, ShadowPlane plane, DirectionalLight? light, LitShader lit, in ViewVolume view,
        FacingTriangles facing, Vector3 eye)
    {
        if (casters.Count == 0) return;
        var lightDirection = light?.direction is { } d && d.LengthSquared() > 0 ? d : -Vector3.UnitY;
        var flatten = ShadowPlane.Flattening(lightDirection, plane.height);
        lit.SetUnlit(true);
        var color = RaylibConvert.ToRaylib(plane.ShadowColor(light).WithAlpha(1f));
        int slot = 0, vertices = 0, indices = 0, first = 0;
        for (int i = 0; i <= casters.Count; i++)
        {
            int v = 0, t = 0;
            if (i < casters.Count)
            {
                var r = casters[i];
                var mesh = r.mesh!;
                v = mesh.vertexCount;
                t = mesh.TriangleArray.Length;
            }
            // A slot is full, or every caster is in: draw what is gathered.
            if (i == casters.Count || vertices + v > MaxSlotVertices)
            {
                if (vertices > 0 && Fill(SlotAt(slot++), casters, first, i, vertices, indices, flatten, lightDirection, view, facing, eye) is { TriangleCount: > 0 } mesh)
                    lit.Draw(mesh, color, Matrix4x4.Identity);
                first = i;
                vertices = indices = 0;
                if (i == casters.Count) break;
            }
            if (v > MaxSlotVertices) { first = i + 1; continue; } // too large for any slot: no shadow
            vertices += v;
            indices += t;
        }
    }

    private Raylib_cs.Mesh Fill(RewrittenMesh slot, List<MeshRenderer> casters, int first, int end, int vertexCount, int indexCount,
        in Matrix4x4 flatten, Vector3 lightDirection, in ViewVolume view, FacingTriangles facing, Vector3 eye)
    {
        // The shader reads a normal even when unlit: every vertex has the floor's.
        slot.EnsureRoom(vertexCount, indexCount, minVertices: 4096, minIndices: 12288, MaxSlotVertices, normal: Vector3.UnitY);
        var mesh = slot.Mesh;
        var vOut = new Span<Vector3>(mesh.Vertices, vertexCount);
        var iOut = new Span<ushort>(mesh.Indices, indexCount);
        int v = 0, t = 0;
        for (int i = first; i < end; i++)
        {
            var r = casters[i];
            var world = r.drawnMatrix;
            var source = r.mesh!;
            var bounds = source.bounds;
            // The shadow lies near its caster (a high sun): a caster well outside the view casts nothing seen.
            var centre = Vector3.Transform(bounds.center, world);
            if (!view.MayShow(centre, bounds.extents.Length() * 4f + 2f, out _)) continue;
            if (!outlines.TryCopy(source, world, flatten, lightDirection, eye, vOut, iOut, ref v, ref t))
                facing.Copy(source, world * flatten, default, eye, vOut, default, iOut, ref v, ref t);
        }
        return slot.Upload(v, t, normals: false);
    }

    private RewrittenMesh SlotAt(int index)
    {
        while (slots.Count <= index) slots.Add(new RewrittenMesh());
        return slots[index];
    }

    public void Dispose()
    {
        foreach (var slot in slots) slot.Release();
        slots.Clear();
    }
}
