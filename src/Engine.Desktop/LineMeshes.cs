using Raylib_cs;
using RColor = Raylib_cs.Color;
using Color = Engine.Rendering.Color;

namespace Engine.Desktop;

/// <summary>
/// Lines drawn as ribbons kept on the GPU between frames. Each point is stored twice (one vertex
/// per side) with the polyline's direction there and its signed half width; the vertex shader
/// turns the side toward the eye, so the buffers are written again only when the points, the
/// widths or the colours change, not when the camera or the line's object moves.
/// </summary>
internal sealed unsafe class LineMeshes : IDisposable
{
    /// <summary>A line not drawn for this many frames gives its GPU buffers back (it keeps its slot and rebuilds when shown again).</summary>
    private const int IdleFrames = 600;
    private const int SweepEvery = 60;
    private const int MaxIndexedVertices = 65535; // 16-bit indices

    private sealed class Kept(LineRenderer line, LineMeshes owner)
    {
        public readonly LineRenderer Line = line;
        public readonly LineMeshes Owner = owner;
        public Raylib_cs.Mesh Mesh;
        public bool Indexed;
        /// <summary>Points the buffers have room for; 0 when nothing is uploaded.</summary>
        public int Capacity;
        public int Count;
        public int PointsVersion;
        public float StartWidth, EndWidth;
        public Color StartColor, EndColor, Tint;
        public bool VertexColors;
        public int LastDrawn;
        public bool Listed;
    }

    private readonly Shader shader;
    private Raylib_cs.Material material;
    private readonly int modelLoc, eyeLoc, eyeRightLoc;
    private readonly List<Kept> kept = new(16);
    private int frame;

    public LineMeshes()
    {
        shader = Raylib.LoadShaderFromMemory(Shaders.RibbonVertex, Shaders.RibbonFragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("The line shader did not compile (see the log above).");
        modelLoc = Raylib.GetShaderLocation(shader, "lineModel");
        eyeLoc = Raylib.GetShaderLocation(shader, "eyePosition");
        eyeRightLoc = Raylib.GetShaderLocation(shader, "eyeRight");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    /// <summary>Lines holding GPU buffers (for tests and benchmarks).</summary>
    internal int KeptCount => kept.Count;
    /// <summary>Times a line's buffers were written (for tests and benchmarks).</summary>
    internal int Writes { get; private set; }

    /// <summary>The eye of this frame; call once before the lines are drawn.</summary>
    public void BeginFrame(Vector3 eye, Vector3 eyeRight)
    {
        frame++;
        Raylib.SetShaderValue(shader, eyeLoc, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, eyeRightLoc, eyeRight, ShaderUniformDataType.Vec3);
        if (frame % SweepEvery == 0) ReleaseIdle();
    }

    /// <summary>Gives a line its record ahead of its first frame (its buffers wait for that frame).</summary>
    public void Prepare(LineRenderer line)
    {
        if (line.drawState is not Kept k || k.Owner != this) line.drawState = new Kept(line, this);
    }

    /// <summary>Draws the line's ribbon (culling must be off; Raylib's batch flushed before).</summary>
    public void Draw(LineRenderer line)
    {
        if (line.drawState is not Kept k || k.Owner != this) line.drawState = k = new Kept(line, this);
        Refresh(k);
        k.LastDrawn = frame;
        var model = line.useWorldSpace ? Matrix4x4.Identity : line.transform.localToWorldMatrix;
        Raylib.SetShaderValueMatrix(shader, modelLoc, RaylibConvert.ToRaylib(model));
        var mesh = k.Mesh;
        int segments = k.Count - 1;
        mesh.TriangleCount = segments * 2;
        if (!k.Indexed) mesh.VertexCount = segments * 6;
        Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
    }

    /// <summary>Writes what changed since the line was last drawn.</summary>
    private void Refresh(Kept k)
    {
        var line = k.Line;
        int n = line.positionCount;
        var tint = line.sharedMaterial?.color ?? Color.white;
        bool vertexColors = line.sharedMaterial?.vertexColors ?? true;
        bool layout = k.Capacity == 0 || n > k.Capacity || (n * 2 > MaxIndexedVertices) == k.Indexed;
        bool points = layout || n != k.Count || line.PointsVersion != k.PointsVersion;
        bool widths = points || line.startWidth != k.StartWidth || line.endWidth != k.EndWidth;
        bool colors = points || line.startColor != k.StartColor || line.endColor != k.EndColor || tint != k.Tint || vertexColors != k.VertexColors;
        if (!widths && !colors) return;
        if (layout) Allocate(k, n);
        k.Count = n;
        k.PointsVersion = line.PointsVersion;
        k.StartWidth = line.startWidth;
        k.EndWidth = line.endWidth;
        k.StartColor = line.startColor;
        k.EndColor = line.endColor;
        k.Tint = tint;
        k.VertexColors = vertexColors;
        int vertices = k.Indexed ? n * 2 : (n - 1) * 6;
        var mesh = k.Mesh;
        var source = line.Points;
        if (points)
        {
            var positions = new Span<Vector3>(mesh.Vertices, vertices);
            var directions = new Span<Vector3>(mesh.Normals, vertices);
            for (int v = 0; v < vertices; v++)
            {
                int i = PointOf(k.Indexed, v, out _);
                positions[v] = source[i];
                directions[v] = source[Math.Min(n - 1, i + 1)] - source[Math.Max(0, i - 1)];
            }
            Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, vertices * sizeof(Vector3), 0);
            Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, vertices * sizeof(Vector3), 0);
        }
        if (widths)
        {
            var halves = new Span<Vector2>(mesh.TexCoords, vertices);
            for (int v = 0; v < vertices; v++)
            {
                int i = PointOf(k.Indexed, v, out bool right);
                float half = WidthAt(line, i, n) * 0.5f;
                halves[v] = new Vector2(right ? half : -half, 0);
            }
            Raylib.UpdateMeshBuffer(mesh, 1, mesh.TexCoords, vertices * sizeof(Vector2), 0);
        }
        if (colors)
        {
            var rgba = new Span<RColor>(mesh.Colors, vertices);
            for (int v = 0; v < vertices; v++)
            {
                int i = PointOf(k.Indexed, v, out _);
                float t = n > 1 ? i / (float)(n - 1) : 0f;
                rgba[v] = RaylibConvert.ToRaylib(vertexColors ? Color.Lerp(line.startColor, line.endColor, t) * tint : tint);
            }
            Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, vertices * sizeof(RColor), 0);
        }
        Writes++;
    }

    private static float WidthAt(LineRenderer line, int i, int n)
    {
        float t = n > 1 ? i / (float)(n - 1) : 0f;
        return line.startWidth + (line.endWidth - line.startWidth) * t;
    }

    // The corners of segment s (points s-1 and s) as two triangles: prev left, prev right, right; prev left, right, left.
    private static ReadOnlySpan<byte> CornerPoint => [0, 0, 1, 0, 1, 1];
    private static ReadOnlySpan<byte> CornerRight => [0, 1, 1, 0, 1, 0];

    /// <summary>The point a vertex stands for and its side: indexed, vertex 2i is point i's left and 2i+1 its right;
    /// unindexed (lines too long for 16-bit indices), six vertices per segment.</summary>
    private static int PointOf(bool indexed, int vertex, out bool right)
    {
        if (indexed)
        {
            right = (vertex & 1) == 1;
            return vertex >> 1;
        }
        int corner = vertex % 6;
        right = CornerRight[corner] == 1;
        return vertex / 6 + CornerPoint[corner];
    }

    /// <summary>Buffers for at least <paramref name="points"/> points, doubled so a growing line settles quickly (native memory only).</summary>
    private void Allocate(Kept k, int points)
    {
        if (k.Capacity > 0) Raylib.UnloadMesh(k.Mesh);
        int capacity = Math.Max(points, Math.Max(16, k.Capacity * 2));
        bool indexed = capacity * 2 <= MaxIndexedVertices;
        if (!indexed && points * 2 <= MaxIndexedVertices) { capacity = MaxIndexedVertices / 2; indexed = true; }
        int segments = capacity - 1;
        var mesh = new Raylib_cs.Mesh(indexed ? capacity * 2 : segments * 6, segments * 2);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocNormals();
        mesh.AllocColors();
        if (indexed)
        {
            mesh.AllocIndices();
            var indices = mesh.IndicesAs<ushort>();
            for (int s = 1; s <= segments; s++)
            {
                int prevLeft = (s - 1) * 2, prevRight = prevLeft + 1, left = s * 2, right = left + 1, o = (s - 1) * 6;
                indices[o] = (ushort)prevLeft; indices[o + 1] = (ushort)prevRight; indices[o + 2] = (ushort)right;
                indices[o + 3] = (ushort)prevLeft; indices[o + 4] = (ushort)right; indices[o + 5] = (ushort)left;
            }
        }
        Raylib.UploadMesh(ref mesh, true);
        k.Mesh = mesh;
        k.Indexed = indexed;
        k.Capacity = capacity;
        if (!k.Listed) { kept.Add(k); k.Listed = true; }
    }

    /// <summary>Lines that were destroyed or have not been drawn for a while give their buffers back.</summary>
    private void ReleaseIdle()
    {
        for (int i = kept.Count - 1; i >= 0; i--)
        {
            var k = kept[i];
            if (k.Line.IsAlive && frame - k.LastDrawn < IdleFrames) continue;
            Release(k);
            kept.RemoveAt(i);
        }
    }

    private static void Release(Kept k)
    {
        Raylib.UnloadMesh(k.Mesh);
        k.Mesh = default;
        k.Capacity = 0;
        k.Listed = false;
    }

    public void Dispose()
    {
        foreach (var k in kept)
        {
            Release(k);
            if (k.Line.drawState == k) k.Line.drawState = null;
        }
        kept.Clear();
        // The material's shader is ours; free only the maps array the default material allocated.
        Raylib.MemFree(material.Maps);
        Raylib.UnloadShader(shader);
    }
}
