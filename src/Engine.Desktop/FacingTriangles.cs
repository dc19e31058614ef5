namespace Engine.Desktop;

/// <summary>
/// Copies the triangles of a mesh placed in world space that face the eye, with only the vertices they
/// use, into a batch's buffers. The window draws meshes with their back faces culled, so a triangle
/// turned away from the eye never shows; left out here, it costs a software renderer neither the
/// shading of its vertices nor its setup. A triangle within a hair of edge-on is kept, and the
/// renderer's own culling decides it as before.
/// </summary>
internal sealed class FacingTriangles
{
    /// <summary>The squared sine of the angle from edge-on within which a triangle is kept (about 0.06 degrees).</summary>
    private const float EdgeOnSine2 = 1e-6f;

    private Vector3[] placed = new Vector3[1024];
    /// <summary>Where each source vertex went in the output, valid where its mark is this copy's stamp.</summary>
    private int[] written = new int[1024];
    private int[] marks = new int[1024];
    private int stamp;

    /// <summary>Room for meshes of this many vertices, made ahead of the frames that copy them.</summary>
    public void Reserve(int vertices)
    {
        if (placed.Length >= vertices) return;
        placed = new Vector3[vertices];
        written = new int[vertices];
        marks = new int[vertices];
        stamp = 0;
    }

    /// <summary>
    /// Appends the triangles of <paramref name="source"/> placed by <paramref name="world"/> that face
    /// <paramref name="eye"/> at vertex <paramref name="v"/> and index <paramref name="t"/> of the outputs,
    /// and moves both on. Normals are written (turned by <paramref name="normalMatrix"/> and made unit
    /// length) only where <paramref name="normalsOut"/> is not empty.
    /// </summary>
    public void Copy(Mesh source, in Matrix4x4 world, in Matrix4x4 normalMatrix, Vector3 eye,
        Span<Vector3> verticesOut, Span<Vector3> normalsOut, Span<ushort> indicesOut, ref int v, ref int t)
    {
        var sv = source.VertexArray;
        var st = source.TriangleArray;
        if (sv.Length > placed.Length) Reserve(Math.Max(sv.Length, placed.Length * 2));
        if (stamp == int.MaxValue)
        {
            Array.Clear(marks);
            stamp = 0;
        }
        stamp++;
        var place = placed.AsSpan(0, sv.Length);
        for (int k = 0; k < sv.Length; k++) place[k] = Vector3.Transform(sv[k], world);
        var sn = source.NormalArray;
        bool normals = !normalsOut.IsEmpty;
        for (int k = 0; k + 2 < st.Length; k += 3)
        {
            int i0 = st[k], i1 = st[k + 1], i2 = st[k + 2];
            var a = place[i0];
            if (!Faces(a, place[i1], place[i2], eye)) continue;
            indicesOut[t++] = Output(i0, a, sn, normalMatrix, normals, verticesOut, normalsOut, ref v);
            indicesOut[t++] = Output(i1, place[i1], sn, normalMatrix, normals, verticesOut, normalsOut, ref v);
            indicesOut[t++] = Output(i2, place[i2], sn, normalMatrix, normals, verticesOut, normalsOut, ref v);
        }
    }

    private ushort Output(int index, Vector3 position, Vector3[] sourceNormals, in Matrix4x4 normalMatrix, bool normals,
        Span<Vector3> verticesOut, Span<Vector3> normalsOut, ref int v)
    {
        if (marks[index] == stamp) return (ushort)written[index];
        marks[index] = stamp;
        written[index] = v;
        verticesOut[v] = position;
        if (normals)
        {
            var n = Vector3.TransformNormal(sourceNormals[index], normalMatrix);
            float length2 = n.LengthSquared();
            normalsOut[v] = length2 > 0 ? n / MathF.Sqrt(length2) : n;
        }
        return (ushort)v++;
    }

    /// <summary>False only for a triangle clearly turned away from <paramref name="eye"/> (counter-clockwise is its front).</summary>
    internal static bool Faces(Vector3 a, Vector3 b, Vector3 c, Vector3 eye)
    {
        var normal = Vector3.Cross(b - a, c - a);
        var toEye = eye - a;
        float d = Vector3.Dot(normal, toEye);
        return d >= 0 || d * d <= EdgeOnSine2 * normal.LengthSquared() * toEye.LengthSquared();
    }
}
