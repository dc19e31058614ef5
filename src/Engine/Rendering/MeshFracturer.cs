namespace Engine.Rendering;

/// <summary>
/// Cuts a mesh into pieces: the surface is split into patches around seed points spread over
/// it, and each patch is closed into a solid by a fan from its rim to a point inside the mesh.
/// Each piece becomes an inactive object with a renderer, a body and a convex collider.
/// </summary>
internal static class MeshFracturer
{
    /// <summary>Patches get at least this many triangles on average (small meshes are subdivided first).</summary>
    private const int TrianglesPerPiece = 6;
    private const int MaxSubdivisions = 4;
    private const int MaxHullPoints = 48;

    public static void Build(MeshFracture fracture, List<GameObject> pieces)
    {
        if (fracture.fragmentCount < 1)
            throw new InvalidOperationException($"Mesh fracture on '{fracture.name}': fragmentCount {fracture.fragmentCount} must be at least 1.");
        var renderer = fracture.GetComponent<MeshRenderer>();
        if (renderer?.mesh is not { triangleCount: > 0 } mesh)
            throw new InvalidOperationException($"Mesh fracture on '{fracture.name}' needs a MeshRenderer with a mesh.");

        var (vertices, triangles) = Subdivide(mesh, fracture.fragmentCount * TrianglesPerPiece);
        int triCount = triangles.Length / 3;
        var centroids = new Vector3[triCount];
        for (int t = 0; t < triCount; t++)
            centroids[t] = (vertices[triangles[3 * t]] + vertices[triangles[3 * t + 1]] + vertices[triangles[3 * t + 2]]) / 3f;

        var seeds = SpreadSeeds(centroids, Math.Min(fracture.fragmentCount, triCount), mesh.vertexCount * 31 + fracture.fragmentCount);
        var owner = new int[triCount];
        for (int t = 0; t < triCount; t++) owner[t] = Nearest(seeds, centroids[t]);

        var inside = mesh.bounds.center;
        var source = fracture.transform;
        var physics = EngineContext.CurrentOrNull?.Physics as PhysicsWorld;
        for (int s = 0; s < seeds.Length; s++)
        {
            var piece = BuildPiece(fracture, renderer, vertices, triangles, owner, s, inside, pieces.Count);
            if (piece is null) continue;
            piece.transform.SetParent(source.parent, worldPositionStays: false);
            // Released, a piece takes the object's scale: its shape, its placement on its body and the body
            // itself are made now, not in the frame of the blast.
            PhysicsWorld.PrepareLoneShape(piece.GetComponent<ConvexHullCollider>()!, Vector3.Abs(source.lossyScale));
            physics?.Prepare(piece.GetComponent<Rigidbody>()!);
            pieces.Add(piece);
        }
        DrawFlights(pieces);
    }

    /// <summary>Each piece's share of the outward speed and its spin axis, drawn once (the same for every release).</summary>
    private static void DrawFlights(List<GameObject> pieces)
    {
        var random = new Random(pieces.Count * 7919 + 17);
        for (int i = 0; i < pieces.Count; i++)
        {
            var info = pieces[i].GetComponent<FracturePiece>()!;
            info.speedFactor = 0.7f + 0.6f * (float)random.NextDouble();
            info.spinAxis = RandomUnit(random);
        }
    }

    /// <summary>Places the pieces where the object is now, hides the object and sends the pieces outward.</summary>
    public static void Release(MeshFracture fracture, List<GameObject> pieces, Vector3 origin)
    {
        var source = fracture.transform;
        var inherited = fracture.GetComponentInParent<Rigidbody>()?.velocity ?? Vector3.Zero;
        fracture.gameObject.SetActive(false);
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            var info = piece.GetComponent<FracturePiece>()!;
            piece.transform.SetPositionAndRotation(source.TransformPoint(info.localCentre), source.rotation);
            piece.transform.localScale = source.localScale; // a sibling: the parent's scale applies to both
            piece.SetActive(true);
            var body = piece.GetComponent<Rigidbody>()!;
            var away = piece.transform.position - origin;
            away = away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) : Vector3.UnitY;
            body.velocity = inherited + away * (fracture.explosionSpeed * info.speedFactor);
            body.angularVelocity = info.spinAxis * fracture.spin;
        }
    }

    private static GameObject? BuildPiece(MeshFracture fracture, MeshRenderer renderer, List<Vector3> vertices, int[] triangles,
        int[] owner, int seed, Vector3 inside, int index)
    {
        var patch = new List<int>();
        for (int t = 0; t < owner.Length; t++) if (owner[t] == seed) patch.Add(t);
        if (patch.Count == 0) return null;

        var centroid = Vector3.Zero;
        foreach (var t in patch) centroid += vertices[triangles[3 * t]] + vertices[triangles[3 * t + 1]] + vertices[triangles[3 * t + 2]];
        centroid /= patch.Count * 3;
        // The apex of the closing fan lies inside the mesh, between its middle and the patch.
        var apex = Vector3.Lerp(inside, centroid, 0.35f);
        var centre = (centroid + apex) * 0.5f;

        var outV = new List<Vector3>();
        var outN = new List<Vector3>();
        var outT = new List<int>();
        void AddFace(Vector3 a, Vector3 b, Vector3 c)
        {
            var n = Vector3.Cross(b - a, c - a);
            n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            int i0 = outV.Count;
            outV.Add(a - centre); outV.Add(b - centre); outV.Add(c - centre);
            outN.Add(n); outN.Add(n); outN.Add(n);
            outT.Add(i0); outT.Add(i0 + 1); outT.Add(i0 + 2);
        }

        // Rim edges are used once within the patch (positions welded, as hard-edged meshes repeat vertices).
        var edgeUse = new Dictionary<(Vector3, Vector3), int>();
        foreach (var t in patch)
        {
            var a = vertices[triangles[3 * t]];
            var b = vertices[triangles[3 * t + 1]];
            var c = vertices[triangles[3 * t + 2]];
            AddFace(a, b, c);
            CountEdge(edgeUse, a, b);
            CountEdge(edgeUse, b, c);
            CountEdge(edgeUse, c, a);
        }
        foreach (var ((from, to), uses) in edgeUse)
            if (uses == 1) AddFace(to, from, apex); // the reverse of the rim's direction closes the solid outward

        var go = new GameObject($"{fracture.name} piece {index}", null, active: false);
        go.layer = fracture.fragmentLayer;
        var mesh = new Mesh($"{renderer.mesh!.name} piece {index}", outV.ToArray(), outN.ToArray(), outT.ToArray());
        go.AddComponent<MeshRenderer>().Set(mesh, renderer.sharedMaterial ?? new Material(Color.white));
        go.AddComponent<FracturePiece>().localCentre = centre;
        var body = go.AddComponent<Rigidbody>();
        body.mass = fracture.fragmentMass;
        go.AddComponent<ConvexHullCollider>().points = HullPoints(outV);
        return go;
    }

    private static void CountEdge(Dictionary<(Vector3, Vector3), int> uses, Vector3 a, Vector3 b)
    {
        // Keyed by direction: the twin edge of a neighbouring triangle runs the other way.
        if (uses.TryGetValue((b, a), out int twin)) { uses[(b, a)] = twin + 1; return; }
        uses[(a, b)] = uses.TryGetValue((a, b), out int n) ? n + 1 : 1;
    }

    private static Vector3[] HullPoints(List<Vector3> points)
    {
        var distinct = new List<Vector3>();
        var seen = new HashSet<Vector3>();
        foreach (var p in points) if (seen.Add(p)) distinct.Add(p);
        if (distinct.Count <= MaxHullPoints) return distinct.ToArray();
        var result = new Vector3[MaxHullPoints];
        for (int i = 0; i < MaxHullPoints; i++) result[i] = distinct[i * distinct.Count / MaxHullPoints];
        return result;
    }

    /// <summary>Splits every triangle into four until there are enough of them to share out.</summary>
    private static (List<Vector3> Vertices, int[] Triangles) Subdivide(Mesh mesh, int wanted)
    {
        var vertices = new List<Vector3>(mesh.vertices);
        var triangles = mesh.TriangleArray;
        for (int round = 0; round < MaxSubdivisions && triangles.Length / 3 < wanted; round++)
        {
            var next = new int[triangles.Length * 4];
            int o = 0;
            for (int i = 0; i < triangles.Length; i += 3)
            {
                int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
                int ab = vertices.Count; vertices.Add((vertices[a] + vertices[b]) * 0.5f);
                int bc = vertices.Count; vertices.Add((vertices[b] + vertices[c]) * 0.5f);
                int ca = vertices.Count; vertices.Add((vertices[c] + vertices[a]) * 0.5f);
                next[o++] = a; next[o++] = ab; next[o++] = ca;
                next[o++] = ab; next[o++] = b; next[o++] = bc;
                next[o++] = ca; next[o++] = bc; next[o++] = c;
                next[o++] = ab; next[o++] = bc; next[o++] = ca;
            }
            triangles = next;
        }
        return (vertices, triangles);
    }

    /// <summary>Seeds spread over the surface: each next seed is the triangle centre farthest from those chosen.</summary>
    private static Vector3[] SpreadSeeds(Vector3[] centroids, int count, int seed)
    {
        var seeds = new Vector3[count];
        var distance = new float[centroids.Length];
        var random = new Random(seed);
        seeds[0] = centroids[random.Next(centroids.Length)];
        for (int i = 0; i < centroids.Length; i++) distance[i] = Vector3.DistanceSquared(centroids[i], seeds[0]);
        for (int s = 1; s < count; s++)
        {
            int far = 0;
            for (int i = 1; i < centroids.Length; i++) if (distance[i] > distance[far]) far = i;
            seeds[s] = centroids[far];
            for (int i = 0; i < centroids.Length; i++) distance[i] = MathF.Min(distance[i], Vector3.DistanceSquared(centroids[i], seeds[s]));
        }
        return seeds;
    }

    private static int Nearest(Vector3[] seeds, Vector3 p)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < seeds.Length; i++)
        {
            float d = Vector3.DistanceSquared(seeds[i], p);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    private static Vector3 RandomUnit(Random random)
    {
        var v = new Vector3((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1);
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitY;
    }
}

/// <summary>Marks a piece of a fractured mesh and remembers where it sat in the whole.</summary>
public sealed class FracturePiece : Component
{
    /// <summary>The piece's centre in the original object's local space.</summary>
    public Vector3 localCentre;
    /// <summary>The share of the fracture's outward speed this piece flies off with, and the axis it spins about.</summary>
    internal float speedFactor = 1f;
    internal Vector3 spinAxis = Vector3.UnitY;
}
