namespace Engine.Desktop;

/// <summary>
/// Opaque meshes that have stood still for a while are merged, per colour, into one mesh in world
/// space and drawn with one call. Every frame each member is checked (placement version, mesh,
/// colour, still drawn); a batch with any member that changed or went away is dissolved at once,
/// and its members are drawn one by one until they have stood still again.
/// </summary>
internal sealed unsafe class StaticBatches : IDisposable
{
    /// <summary>Frames a mesh must stand still before it joins a batch (a moving part never does).</summary>
    private const int StableFrames = 30;
    /// <summary>How often new batches are looked for.</summary>
    private const int GatherEvery = 15;
    private const int MinMembers = 4;
    private const int MaxBackoff = 6;
    /// <summary>Kept within 16-bit indices.</summary>
    private const int MaxVertices = 65535;
    /// <summary>Batch records made ahead (a level merges about a dozen; more are made when needed).</summary>
    private const int ReservedBatches = 64;

    private sealed class Member(MeshRenderer renderer)
    {
        public readonly MeshRenderer Renderer = renderer;
        public int Version = -1;
        public Mesh? Mesh;
        public int MeshVersion;
        public Color Color;
        public bool Unlit;
        public int StableSince;
        /// <summary>Times it moved while in a batch: each doubles the stillness asked of it before it joins again.</summary>
        public int Moves;
        /// <summary>The batch it was merged into, valid while that batch is still the same one (see <see cref="Batch.Generation"/>).</summary>
        public Batch? Batch;
        public int BatchGeneration;

        public Batch? CurrentBatch => Batch is { } b && b.Generation == BatchGeneration ? b : null;
    }

    private sealed class Batch
    {
        /// <summary>Moves on when the batch is dissolved: its members' references to it lapse at once,
        /// with no list of them to walk (a list per batch would grow, i.e. allocate, as batches form).</summary>
        public int Generation;
        public int Count;
        /// <summary>Built straight into the window library's own (unmanaged) buffers: a rebuild allocates nothing managed.</summary>
        public Raylib_cs.Mesh Merged;
        public Color Color;
        public bool Unlit;
        public int Seen;
        public bool Broken;
    }

    private readonly List<Batch> batches = new();
    private readonly List<Batch> spare = new();
    private readonly List<Member> candidates = new();
    private int frame;

    public int BatchCount => batches.Count;

    public int BatchedMeshes
    {
        get
        {
            int n = 0;
            for (int i = 0; i < batches.Count; i++) n += batches[i].Count;
            return n;
        }
    }

    /// <summary>Checks this frame's opaque meshes against the batches; afterwards <see cref="IsBatched"/> tells which need no draw of their own.</summary>
    public void Update(List<MeshRenderer> opaque)
    {
        frame++;
        for (int i = 0; i < opaque.Count; i++)
        {
            var r = opaque[i];
            if (r.drawState is not Member m) r.drawState = m = new Member(r); // a renderer made since the last tree change
            // Reading the placement also settles it, so that a later move bumps the version again.
            _ = r.transform.localToWorldMatrix;
            var material = r.sharedMaterial;
            var color = material?.color ?? Color.white;
            bool unlit = material?.unlit ?? false;
            // A renderer drawn somewhere else than its object counts as moving while that lasts.
            int version = r.transform.Version ^ (r.placementChanges * 486187739);
            var mesh = r.mesh!;
            if (version != m.Version || mesh != m.Mesh || mesh.Version != m.MeshVersion || color != m.Color || unlit != m.Unlit)
            {
                m.Version = version;
                m.Mesh = mesh;
                m.MeshVersion = mesh.Version;
                m.Color = color;
                m.Unlit = unlit;
                m.StableSince = frame;
                if (m.CurrentBatch is { } moved) { moved.Broken = true; m.Moves = Math.Min(m.Moves + 1, MaxBackoff); }
            }
            else if (m.CurrentBatch is { } b) b.Seen++;
        }
        // A batch missing a member this frame (moved, recoloured, hidden, destroyed) goes.
        for (int i = batches.Count - 1; i >= 0; i--)
        {
            var b = batches[i];
            bool intact = !b.Broken && b.Seen == b.Count;
            b.Seen = 0;
            if (intact) continue;
            Dissolve(b);
            batches.RemoveAt(i);
        }
        if (frame % GatherEvery == 0) Gather(opaque);
    }

    /// <summary>Gives a renderer its record ahead of its first frame (see <see cref="SceneRenderer"/>'s tree walk).</summary>
    public static void Prepare(MeshRenderer r)
    {
        if (r.drawState is not Member) r.drawState = new Member(r);
    }

    /// <summary>Room for batches of up to this many meshes, made now rather than in the frame that merges them.</summary>
    public void Reserve(int meshes)
    {
        candidates.EnsureCapacity(meshes);
        int most = meshes / MinMembers;
        batches.EnsureCapacity(most);
        spare.EnsureCapacity(most);
        for (int i = batches.Count + spare.Count; i < Math.Min(most, ReservedBatches); i++) spare.Add(new Batch());
    }

    public static bool IsBatched(MeshRenderer r) => r.drawState is Member m && m.CurrentBatch is not null;

    public void Draw(LitShader lit)
    {
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            lit.SetUnlit(b.Unlit);
            lit.Draw(b.Merged, RaylibConvert.ToRaylib(b.Color), Matrix4x4.Identity);
        }
    }

    private void Dissolve(Batch b)
    {
        b.Generation++;
        b.Count = 0;
        Raylib_cs.Raylib.UnloadMesh(b.Merged);
        b.Merged = default;
        b.Broken = false;
        spare.Add(b);
    }

    /// <summary>Stable unbatched meshes of the same colour become batches.</summary>
    private void Gather(List<MeshRenderer> opaque)
    {
        candidates.Clear();
        for (int i = 0; i < opaque.Count; i++)
            if (opaque[i].drawState is Member m && m.CurrentBatch is null && frame - m.StableSince >= StableFrames << m.Moves && m.Mesh!.vertexCount <= MaxVertices)
                candidates.Add(m);
        if (candidates.Count < MinMembers) return;
        candidates.Sort(ByLook);
        int start = 0;
        while (start < candidates.Count)
        {
            int end = start + 1;
            while (end < candidates.Count && SameLook(candidates[start], candidates[end])) end++;
            // One look may need several batches to stay within the index range.
            int from = start;
            while (end - from >= MinMembers)
            {
                int to = from, vertices = 0;
                while (to < end && vertices + candidates[to].Mesh!.vertexCount <= MaxVertices) vertices += candidates[to++].Mesh!.vertexCount;
                if (to - from < MinMembers) break;
                Build(from, to);
                from = to;
            }
            start = end;
        }
    }

    private static bool SameLook(Member a, Member b) => a.Color == b.Color && a.Unlit == b.Unlit;

    private static readonly Comparison<Member> ByLook = static (a, b) => BatchLook.Compare(a.Unlit, a.Color, b.Unlit, b.Color);

    /// <summary>Merges candidates [from, to) in world space (normals by the inverse transpose, so scaled parts stay lit right).</summary>
    private void Build(int from, int to)
    {
        int vertexCount = 0, indexCount = 0;
        for (int i = from; i < to; i++) { vertexCount += candidates[i].Mesh!.vertexCount; indexCount += candidates[i].Mesh!.TriangleArray.Length; }
        var merged = new Raylib_cs.Mesh(vertexCount, indexCount / 3);
        merged.AllocVertices();
        merged.AllocNormals();
        merged.AllocIndices();
        var vertices = merged.VerticesAs<Vector3>();
        var normals = merged.NormalsAs<Vector3>();
        var triangles = merged.IndicesAs<ushort>();
        int v = 0, t = 0;
        Batch batch;
        if (spare.Count > 0) { batch = spare[^1]; spare.RemoveAt(spare.Count - 1); }
        else batch = new Batch();
        for (int i = from; i < to; i++)
        {
            var m = candidates[i];
            var world = m.Renderer.drawnMatrix;
            var normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
            var mesh = m.Mesh!;
            var sv = mesh.VertexArray;
            var sn = mesh.NormalArray;
            var st = mesh.TriangleArray;
            for (int k = 0; k < st.Length; k++) triangles[t++] = (ushort)(st[k] + v);
            for (int k = 0; k < sv.Length; k++)
            {
                vertices[v + k] = Vector3.Transform(sv[k], world);
                var n = Vector3.TransformNormal(sn[k], normalMatrix);
                normals[v + k] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : n;
            }
            v += sv.Length;
            m.Batch = batch;
            m.BatchGeneration = batch.Generation;
            batch.Count++;
        }
        batch.Color = candidates[from].Color;
        batch.Unlit = candidates[from].Unlit;
        Raylib_cs.Raylib.UploadMesh(ref merged, false);
        batch.Merged = merged;
        batches.Add(batch);
    }

    public void Dispose()
    {
        foreach (var b in batches) Dissolve(b);
        batches.Clear();
    }
}
