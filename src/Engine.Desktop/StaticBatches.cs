namespace Engine.Desktop;

/// <summary>
/// Opaque meshes that have stood still for a while are merged, per colour and per neighbourhood, into
/// one mesh in world space and drawn with one call; a batch wholly outside the view is not drawn (on a
/// software renderer every vertex sent costs the frame, seen or not). Every frame each member is checked
/// (placement version, mesh, colour, still drawn); a batch with any member that changed or went away is
/// dissolved at once, and its members are drawn one by one until they have stood still again.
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
    /// <summary>Batch records made ahead (a level merges a few dozen, a crowded stage some hundreds; more are made when needed).</summary>
    private const int ReservedBatches = 512;
    /// <summary>The largest side of the box a batch of small meshes may span: small enough that a batch
    /// mostly in view or mostly out of it is the rule, large enough that a stage's crates share a few draws.</summary>
    private const float MaxBatchExtent = 12f;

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
        /// <summary>Where it stands, found when batches are looked for: its bounding sphere in world space,
        /// whether it is too large to share a neighbourhood (the ground, long walls), its place along a curve
        /// through the ground that keeps neighbours together.</summary>
        public Vector3 Centre;
        public float Radius;
        public bool Wide;
        public uint Place;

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
        /// <summary>The bounding sphere of what it holds, for the view test.</summary>
        public Vector3 Centre;
        public float Radius;
    }

    private readonly List<Batch> batches = new();
    private readonly List<Batch> spare = new();
    private readonly List<Member> candidates = new();
    private readonly List<Member> strays = new();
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
        strays.EnsureCapacity(meshes);
        int most = meshes / MinMembers;
        batches.EnsureCapacity(most);
        spare.EnsureCapacity(most);
        for (int i = batches.Count + spare.Count; i < Math.Min(most, ReservedBatches); i++) spare.Add(new Batch());
    }

    public static bool IsBatched(MeshRenderer r) => r.drawState is Member m && m.CurrentBatch is not null;

    /// <summary>Draws the batches that may show in <paramref name="view"/>.</summary>
    public void Draw(LitShader lit, in ViewVolume view)
    {
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (!view.MayShow(b.Centre, b.Radius, out _)) continue;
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

    /// <summary>Stable unbatched meshes of the same colour become batches, each of neighbours (the wide
    /// ones of a colour together): a run along the ground is cut where its box would grow too large, and
    /// the runs too short to be a batch of their own are merged together.</summary>
    private void Gather(List<MeshRenderer> opaque)
    {
        candidates.Clear();
        for (int i = 0; i < opaque.Count; i++)
            if (opaque[i].drawState is Member m && m.CurrentBatch is null && frame - m.StableSince >= StableFrames << m.Moves && m.Mesh!.vertexCount <= MaxVertices)
            {
                Locate(m);
                candidates.Add(m);
            }
        if (candidates.Count < MinMembers) return;
        candidates.Sort(ByLookAndPlace);
        int start = 0;
        while (start < candidates.Count)
        {
            int end = start + 1;
            while (end < candidates.Count && SameLook(candidates[start], candidates[end])) end++;
            // One look may need several batches: to stay within the index range, and to keep each a neighbourhood.
            int from = start;
            while (from < end)
            {
                bool wide = candidates[from].Wide;
                int to = from, vertices = 0;
                Vector3 low = new(float.MaxValue), high = new(float.MinValue);
                while (to < end && candidates[to].Wide == wide && vertices + candidates[to].Mesh!.vertexCount <= MaxVertices)
                {
                    var c = candidates[to];
                    var grownLow = Vector3.Min(low, c.Centre - new Vector3(c.Radius));
                    var grownHigh = Vector3.Max(high, c.Centre + new Vector3(c.Radius));
                    var size = grownHigh - grownLow;
                    if (!wide && to > from && MathF.Max(size.X, MathF.Max(size.Y, size.Z)) > MaxBatchExtent) break;
                    (low, high) = (grownLow, grownHigh);
                    vertices += c.Mesh!.vertexCount;
                    to++;
                }
                if (to - from >= MinMembers) Build(candidates, from, to);
                else for (int i = from; i < to; i++) strays.Add(candidates[i]);
                from = to;
            }
            // Meshes with too few neighbours of their look share one batch, wherever they stand.
            for (int first = 0; strays.Count - first >= MinMembers;)
            {
                int to = first, vertices = 0;
                while (to < strays.Count && vertices + strays[to].Mesh!.vertexCount <= MaxVertices) vertices += strays[to++].Mesh!.vertexCount;
                if (to - first < MinMembers) break;
                Build(strays, first, to);
                first = to;
            }
            strays.Clear();
            start = end;
        }
    }

    /// <summary>Its bounding sphere in world space, and its place along a Z-order curve over the ground (quarter units).</summary>
    private static void Locate(Member m)
    {
        var world = m.Renderer.drawnMatrix;
        var bounds = m.Mesh!.bounds;
        m.Centre = Vector3.Transform(bounds.center, world);
        m.Radius = bounds.extents.Length() * SceneRenderer.MaxScale(world);
        m.Wide = m.Radius * 2f > MaxBatchExtent;
        m.Place = Interleave(Quarter(m.Centre.X)) | Interleave(Quarter(m.Centre.Z)) << 1;
    }

    private static uint Quarter(float x) => (uint)Math.Clamp((int)MathF.Floor(x * 4f) + 32768, 0, 65535);

    /// <summary>The 16 bits of <paramref name="x"/> spread to the even bits.</summary>
    private static uint Interleave(uint x)
    {
        x = (x | (x << 8)) & 0x00FF00FF;
        x = (x | (x << 4)) & 0x0F0F0F0F;
        x = (x | (x << 2)) & 0x33333333;
        return (x | (x << 1)) & 0x55555555;
    }

    private static bool SameLook(Member a, Member b) => a.Color == b.Color && a.Unlit == b.Unlit;

    private static readonly Comparison<Member> ByLookAndPlace = static (a, b) =>
    {
        int c = BatchLook.Compare(a.Unlit, a.Color, b.Unlit, b.Color);
        if (c != 0) return c;
        c = b.Wide.CompareTo(a.Wide); // the wide ones of a look first, together
        return c != 0 ? c : a.Place.CompareTo(b.Place);
    };

    /// <summary>Merges <paramref name="members"/> [from, to) in world space (normals by the inverse transpose, so scaled parts stay lit right).</summary>
    private void Build(List<Member> members, int from, int to)
    {
        int vertexCount = 0, indexCount = 0;
        for (int i = from; i < to; i++) { vertexCount += members[i].Mesh!.vertexCount; indexCount += members[i].Mesh!.TriangleArray.Length; }
        var merged = new Raylib_cs.Mesh(vertexCount, indexCount / 3);
        merged.AllocVertices();
        merged.AllocNormals();
        merged.AllocIndices();
        var vertices = merged.VerticesAs<Vector3>();
        var normals = merged.NormalsAs<Vector3>();
        var triangles = merged.IndicesAs<ushort>();
        int v = 0, t = 0;
        Vector3 low = new(float.MaxValue), high = new(float.MinValue);
        Batch batch;
        if (spare.Count > 0) { batch = spare[^1]; spare.RemoveAt(spare.Count - 1); }
        else batch = new Batch();
        for (int i = from; i < to; i++)
        {
            var m = members[i];
            var world = m.Renderer.drawnMatrix;
            var normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
            var mesh = m.Mesh!;
            var sv = mesh.VertexArray;
            var sn = mesh.NormalArray;
            var st = mesh.TriangleArray;
            for (int k = 0; k < st.Length; k++) triangles[t++] = (ushort)(st[k] + v);
            for (int k = 0; k < sv.Length; k++)
            {
                var p = Vector3.Transform(sv[k], world);
                vertices[v + k] = p;
                low = Vector3.Min(low, p);
                high = Vector3.Max(high, p);
                var n = Vector3.TransformNormal(sn[k], normalMatrix);
                normals[v + k] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : n;
            }
            v += sv.Length;
            m.Batch = batch;
            m.BatchGeneration = batch.Generation;
            batch.Count++;
        }
        batch.Color = members[from].Color;
        batch.Unlit = members[from].Unlit;
        batch.Centre = (low + high) * 0.5f;
        batch.Radius = v > 0 ? (high - low).Length() * 0.5f : 0f;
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
