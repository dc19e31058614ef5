namespace Engine.Desktop;

/// <summary>
/// The shadow of a convex closed mesh (a box, sphere, capsule, cylinder: most of a character's parts)
/// drawn as the polygon inside its outline instead of all its triangles. Flattened along the light, the
/// triangles that face the light cover exactly the polygon bounded by the silhouette (the edges between
/// the triangles lit and unlit), so a fan over that loop draws the same shadow with a fraction of the
/// triangles, and only the loop's corners are placed. Each mesh is looked at once (welded corners, its
/// edges and the two triangles beside each, whether it is convex); a mesh that is not convex and closed,
/// or a frame whose outline is not one simple loop, is left to the caller's triangle-by-triangle copy.
/// </summary>
internal sealed class ShadowOutlines
{
    /// <summary>Larger meshes are not looked at (the weld compares corners pairwise).</summary>
    private const int MaxVertices = 2048;
    /// <summary>Corners this close, as a share of the mesh's size, are one corner.</summary>
    private const float WeldShare = 1e-4f;

    private sealed class Outline
    {
        public int Version;
        public int Seen;
        /// <summary>False: not convex and closed; the caller copies its triangles.</summary>
        public bool Usable;
        public Vector3[] Corners = [];
        /// <summary>The face normal (not unit) of each triangle kept, in the mesh's space.</summary>
        public Vector3[] Faces = [];
        /// <summary>Each edge once: its corners, the triangle that runs it from <see cref="From"/> to <see cref="To"/>, and the one that runs it back.</summary>
        public int[] From = [], To = [], Ahead = [], Back = [];
    }

    private readonly Dictionary<Mesh, Outline> outlines = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> unseen = new();
    private int walk;
    private bool[] lit = new bool[256];
    private int[] next = new int[256], nextMark = new int[256];
    private int stamp;

    public void BeginWalk() => walk++;

    /// <summary>Looks at a caster's mesh ahead of the frames that draw its shadow.</summary>
    public void Prepare(Mesh mesh)
    {
        if (!outlines.TryGetValue(mesh, out var o) || o.Version != mesh.Version) outlines[mesh] = o = Build(mesh);
        o.Seen = walk;
        Reserve(o);
    }

    /// <summary>Forgets the meshes the last walk did not find on a caster.</summary>
    public void ReleaseUnseen()
    {
        foreach (var (mesh, o) in outlines)
            if (o.Seen != walk) unseen.Add(mesh);
        foreach (var mesh in unseen) outlines.Remove(mesh);
        unseen.Clear();
    }

    private void Reserve(Outline o)
    {
        if (lit.Length < o.Faces.Length) lit = new bool[Math.Max(o.Faces.Length, lit.Length * 2)];
        if (next.Length < o.Corners.Length)
        {
            next = new int[Math.Max(o.Corners.Length, next.Length * 2)];
            nextMark = new int[next.Length];
            stamp = 0;
        }
    }

    /// <summary>
    /// Appends the shadow of <paramref name="source"/> placed by <paramref name="world"/> and flattened by
    /// <paramref name="flatten"/> as a fan over its outline, wound to face <paramref name="eye"/>; false
    /// (nothing written) when the mesh or this placement has no simple outline.
    /// </summary>
    public bool TryCopy(Mesh source, in Matrix4x4 world, in Matrix4x4 flatten, Vector3 lightDirection, Vector3 eye,
        Span<Vector3> verticesOut, Span<ushort> indicesOut, ref int v, ref int t)
    {
        if (!outlines.TryGetValue(source, out var o) || o.Version != source.Version || !o.Usable) return false;
        // A mirroring placement turns the winding over: left to the triangle copy.
        if (world.GetDeterminant() <= 0 || !Matrix4x4.Invert(world, out var inverse)) return false;
        Reserve(o);
        // A triangle faces the light where its normal meets the light's direction taken into the mesh's space.
        var towardLight = -Vector3.TransformNormal(lightDirection, inverse);
        var faces = o.Faces;
        for (int i = 0; i < faces.Length; i++) lit[i] = Vector3.Dot(faces[i], towardLight) > 0;
        if (stamp == int.MaxValue)
        {
            Array.Clear(nextMark);
            stamp = 0;
        }
        stamp++;
        int edges = 0, start = -1;
        for (int e = 0; e < o.From.Length; e++)
        {
            bool ahead = lit[o.Ahead[e]], back = lit[o.Back[e]];
            if (ahead == back) continue;
            // Directed with the lit triangle on its left: the loop runs counter-clockwise seen from the light.
            int a = ahead ? o.From[e] : o.To[e], b = ahead ? o.To[e] : o.From[e];
            if (nextMark[a] == stamp) return false; // two edges leave one corner: not a simple loop
            nextMark[a] = stamp;
            next[a] = b;
            start = a;
            edges++;
        }
        if (edges < 3) return false;
        int count = 0;
        for (int c = start; ; )
        {
            if (nextMark[c] != stamp || ++count > edges) return false;
            c = next[c];
            if (c == start) break;
        }
        if (count != edges) return false;

        var place = world * flatten;
        int first = v;
        int corner = start;
        for (int i = 0; i < count; i++)
        {
            verticesOut[v++] = Vector3.Transform(o.Corners[corner], place);
            corner = next[corner];
        }
        // The polygon's normal (Newell's), to wind the fan toward the eye as the triangles it replaces are.
        var normal = Vector3.Zero;
        for (int i = 0; i < count; i++)
        {
            var p = verticesOut[first + i];
            var q = verticesOut[first + (i + 1) % count];
            normal += new Vector3((p.Y - q.Y) * (p.Z + q.Z), (p.Z - q.Z) * (p.X + q.X), (p.X - q.X) * (p.Y + q.Y));
        }
        bool reverse = Vector3.Dot(normal, eye - verticesOut[first]) < 0;
        for (int i = 1; i + 1 < count; i++)
        {
            indicesOut[t++] = (ushort)first;
            indicesOut[t++] = (ushort)(first + (reverse ? i + 1 : i));
            indicesOut[t++] = (ushort)(first + (reverse ? i : i + 1));
        }
        return true;
    }

    private static Outline Build(Mesh mesh)
    {
        var o = new Outline { Version = mesh.Version };
        var vertices = mesh.VertexArray;
        var triangles = mesh.TriangleArray;
        if (vertices.Length == 0 || vertices.Length > MaxVertices || triangles.Length < 12) return o;

        // Weld: the same corner is often several vertices (one per face, or a seam's two ends).
        var size = mesh.bounds.extents.Length() * 2f;
        float tolerance2 = MathF.Max(size * WeldShare, 1e-7f);
        tolerance2 *= tolerance2;
        var corners = new List<Vector3>();
        var cornerOf = new int[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            int found = -1;
            for (int c = 0; c < corners.Count && found < 0; c++)
                if (Vector3.DistanceSquared(corners[c], vertices[i]) <= tolerance2) found = c;
            if (found < 0)
            {
                found = corners.Count;
                corners.Add(vertices[i]);
            }
            cornerOf[i] = found;
        }

        // Triangles that welded to a sliver of no area drop out; every edge left must be run once each way.
        var faces = new List<Vector3>();
        var facePoints = new List<Vector3>();
        var runs = new Dictionary<(int, int), int>();
        for (int k = 0; k + 2 < triangles.Length; k += 3)
        {
            int a = cornerOf[triangles[k]], b = cornerOf[triangles[k + 1]], c = cornerOf[triangles[k + 2]];
            if (a == b || b == c || a == c) continue;
            var n = Vector3.Cross(corners[b] - corners[a], corners[c] - corners[a]);
            if (n.LengthSquared() == 0) continue;
            int face = faces.Count;
            faces.Add(n);
            facePoints.Add(corners[a]);
            if (!runs.TryAdd((a, b), face) || !runs.TryAdd((b, c), face) || !runs.TryAdd((c, a), face)) return o;
        }
        var from = new List<int>();
        var to = new List<int>();
        var ahead = new List<int>();
        var back = new List<int>();
        foreach (var ((a, b), face) in runs)
        {
            if (!runs.TryGetValue((b, a), out var other)) return o; // an open edge: not closed
            if (a > b) continue;
            from.Add(a);
            to.Add(b);
            ahead.Add(face);
            back.Add(other);
        }

        // Convex: no corner lies in front of any face's plane (beyond the weld's tolerance).
        float slack = MathF.Sqrt(tolerance2);
        for (int f = 0; f < faces.Count; f++)
        {
            var unit = Vector3.Normalize(faces[f]);
            var p = facePoints[f];
            for (int q = 0; q < corners.Count; q++)
                if (Vector3.Dot(unit, corners[q] - p) > slack) return o;
        }

        o.Corners = corners.ToArray();
        o.Faces = faces.ToArray();
        o.From = from.ToArray();
        o.To = to.ToArray();
        o.Ahead = ahead.ToArray();
        o.Back = back.ToArray();
        o.Usable = true;
        return o;
    }
}
