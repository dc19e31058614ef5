using Raylib_cs;
using Color = Engine.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// Draws the 3D scene from the first active camera: opaque meshes lit by the directional
/// light, then transparent meshes, lines, 3D texts and particles from back to front.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly SceneCollector collector = new();
    private readonly GpuMeshCache meshes = new();
    private readonly StaticBatches batches;
    private readonly MovingBatches moving = new();
    private readonly LineMeshes lines = new();
    private readonly LitShader lit = new();
    private readonly PlanarShadowPass shadows = new();
    private readonly FacingTriangles facing = new();
    private readonly FontAtlas font;
    private readonly Texture2D particleTexture;
    private BlendedItem[] blended = new BlendedItem[64];
    // Cached: a method group converted on each call would allocate a delegate every frame.
    private static readonly Comparison<BlendedItem> farthestFirst = static (a, b) => b.Depth.CompareTo(a.Depth);
    private static readonly Comparison<BlendedItem> nearestFirst = static (a, b) => a.Depth.CompareTo(b.Depth);
    private BlendedItem[] nearFirst = new BlendedItem[256];
    private float nearPlane, farPlane;
    private int preparedWalk = -1;
    private Vector3 eye, eyeForward, eyeRight, eyeUp;
    private bool batchMode;

    private struct BlendedItem
    {
        public float Depth;
        public Component Item;
    }

    public SceneRenderer(FontAtlas font)
    {
        this.font = font;
        batches = new StaticBatches();
        var dot = Raylib.GenImageGradientRadial(32, 32, 0.2f, RColor.White, new RColor(255, 255, 255, 0));
        particleTexture = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(particleTexture, TextureFilter.Bilinear);
    }

    public Camera? Camera => collector.Camera;

    /// <summary>Opaque meshes drawn through merged batches last frame, and the batches (for benchmarks).</summary>
    internal (int Meshes, int Batches) Batching => (batches.BatchedMeshes, batches.BatchCount);

    /// <summary>Lines holding GPU buffers, and how often any line's buffers were written (for tests and benchmarks).</summary>
    internal (int Kept, int Writes) LineBuffers => (lines.KeptCount, lines.Writes);

    /// <summary>Meshes the window keeps a GPU record of (for tests: earlier scenes' meshes are let go).</summary>
    internal int MeshRecords => meshes.Count;

    /// <summary>Finds what to draw; call before <see cref="Draw"/>.</summary>
    public void Collect(EngineContext context)
    {
        collector.Collect(context);
        var index = context.SceneIndex;
        if (index.Walks == preparedWalk) return;
        preparedWalk = index.Walks;
        Prepare(context);
    }

    /// <summary>
    /// After the tree changed shape: every renderer in the scene, shown or not (the pieces a blast
    /// will release, the templates bullets are cloned from), gets what the window keeps about it,
    /// and the per-frame lists get room for all of them. What appears later (a blast's pieces
    /// becoming active) then costs the frame that shows it no allocation.
    /// </summary>
    private void Prepare(EngineContext context)
    {
        int meshRenderers = 0, others = 0, largest = 0;
        var roots = context.Roots;
        meshes.BeginWalk();
        shadows.BeginWalk();
        for (int i = 0; i < roots.Count; i++) PrepareTree(roots[i], ref meshRenderers, ref others, ref largest);
        facing.Reserve(largest);
        meshes.ReleaseUnseen();
        shadows.EndWalk();
        collector.Reserve(meshRenderers, meshRenderers + others);
        batches.Reserve(meshRenderers);
        moving.Reserve(meshRenderers);
        if (nearFirst.Length < meshRenderers) nearFirst = new BlendedItem[meshRenderers];
        if (blended.Length < meshRenderers + others) blended = new BlendedItem[meshRenderers + others];
    }

    private void PrepareTree(GameObject go, ref int meshRenderers, ref int others, ref int largest)
    {
        if (go.IsDestroyPending) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case MeshRenderer mr:
                    meshRenderers++;
                    StaticBatches.Prepare(mr);
                    if (mr.mesh is { } mesh)
                    {
                        meshes.Prepare(mesh);
                        if (mr.castShadows) shadows.Prepare(mesh);
                        largest = Math.Max(largest, mesh.vertexCount);
                    }
                    break;
                case LineRenderer line:
                    others++;
                    lines.Prepare(line);
                    break;
                case Text3D or ParticleEffect:
                    others++;
                    break;
            }
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) PrepareTree(children[i].gameObject, ref meshRenderers, ref others, ref largest);
    }

    /// <summary>Clears to the camera's colour and draws the scene into the current target.</summary>
    public void Draw()
    {
        var cam = collector.Camera;
        if (cam is null)
        {
            Raylib.ClearBackground(RColor.Black);
            return;
        }
        ClearToSky(cam);
        var t = cam.transform;
        eye = t.position;
        eyeForward = t.forward;
        eyeRight = t.right;
        eyeUp = t.up;

        nearPlane = cam.nearClipPlane;
        farPlane = cam.farClipPlane;
        Rlgl.SetClipPlanes(nearPlane, farPlane);
        var view = new Camera3D(eye, eye + eyeForward, eyeUp, cam.fieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(view);
        SetLight();
        var fog = cam.fogColor;
        lit.SetFog(new Vector3(fog.r, fog.g, fog.b), cam.fogDensity);

        var opaque = collector.Opaque;
        batches.Update(opaque);
        var volume = ViewVolume.Of(eye, eyeForward, eyeRight, eyeUp, cam.fieldOfView,
            Raylib.GetScreenWidth() / (float)Math.Max(1, Raylib.GetScreenHeight()), nearPlane, farPlane);
        DrawOpaqueNearestFirst(opaque, volume);
        // The merged scenery (ground, walls) last: most of it lies behind what was drawn already.
        batches.Draw(lit, volume);
        if (collector.Shadows is { } plane) shadows.Draw(collector.Casters, plane, collector.Light, lit, volume, facing, eye);

        lines.BeginFrame(eye, eyeRight);
        DrawBlended();
        DrawOverlay();
        Raylib.EndMode3D();
    }

    /// <summary>The background: the camera's colour, or a sky from it at the top to the horizon colour at the bottom.</summary>
    private static void ClearToSky(Camera cam)
    {
        var top = RaylibConvert.ToRaylib(cam.backgroundColor.WithAlpha(1f));
        Raylib.ClearBackground(top);
        if (cam.horizonColor is { } horizon)
            Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), top, RaylibConvert.ToRaylib(horizon.WithAlpha(1f)));
    }

    /// <summary>Markers drawn on top of the scene: no depth test, in scene order (a marker's outline comes before its face).</summary>
    private void DrawOverlay()
    {
        var items = collector.Overlay;
        if (items.Count == 0) return;
        EnterMeshMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < items.Count; i++)
            if (!FullyClear(items[i])) DrawMesh(items[i]);
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
    }

    /// <summary>Meshes outside the view are skipped, the rest drawn nearest first, so the depth test
    /// rejects hidden surfaces before they are shaded (what a mesh-by-mesh loop pays for in full).</summary>
    private void DrawOpaqueNearestFirst(List<MeshRenderer> opaque, in ViewVolume view)
    {
        if (nearFirst.Length < opaque.Count) nearFirst = new BlendedItem[Math.Max(opaque.Count, nearFirst.Length * 2)];
        int n = 0;
        for (int i = 0; i < opaque.Count; i++)
        {
            var r = opaque[i];
            if (StaticBatches.IsBatched(r)) continue;
            var world = r.drawnMatrix;
            var bounds = r.mesh!.bounds;
            var centre = Vector3.Transform(bounds.center, world);
            float radius = bounds.extents.Length() * MaxScale(world);
            if (!view.MayShow(centre, radius, out float depth)) continue;
            nearFirst[n++] = new BlendedItem { Depth = depth, Item = r };
        }
        nearFirst.AsSpan(0, n).Sort(nearestFirst);
        for (int i = 0; i < n; i++)
        {
            var r = (MeshRenderer)nearFirst[i].Item;
            nearFirst[i].Item = null!;
            if (!moving.Take(r)) DrawMesh(r);
        }
        moving.Draw(lit, meshes, facing, eye);
    }

    internal static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13, m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23),
        m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));

    private void SetLight()
    {
        var light = collector.Light;
        if (light is null)
        {
            // No light: every surface shows its own colour.
            lit.SetLight(new Vector3(0, -1, 0), Vector3.Zero, Vector3.One);
            return;
        }
        var dir = light.direction;
        dir = dir.LengthSquared() > 0 ? Vector3.Normalize(dir) : new Vector3(0, -1, 0);
        var c = light.color;
        var a = light.ambientColor;
        lit.SetLight(dir, new Vector3(c.r, c.g, c.b) * light.intensity, new Vector3(a.r, a.g, a.b));
    }

    private void DrawMesh(MeshRenderer renderer)
    {
        EnterMeshMode();
        var material = renderer.sharedMaterial;
        var color = material?.color ?? Color.white;
        lit.SetUnlit(material?.unlit ?? false);
        lit.Draw(meshes.Get(renderer.mesh!), RaylibConvert.ToRaylib(color), renderer.drawnMatrix);
    }

    private void DrawBlended()
    {
        var items = collector.Blended;
        if (items.Count == 0) return;
        if (blended.Length < items.Count) blended = new BlendedItem[Math.Max(items.Count, blended.Length * 2)];
        int n = 0;
        for (int i = 0; i < items.Count; i++)
            if (!FullyClear(items[i])) blended[n++] = new BlendedItem { Depth = DepthOf(items[i]), Item = items[i] };
        if (n == 0) return;
        blended.AsSpan(0, n).Sort(farthestFirst);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < n; i++)
        {
            switch (blended[i].Item)
            {
                case MeshRenderer mr: DrawMesh(mr); break;
                case LineRenderer line:
                    EnterBatchMode();
                    Rlgl.DrawRenderBatchActive(); // what the batch holds lies behind the ribbon
                    lines.Draw(line);
                    break;
                case Text3D text: EnterBatchMode(); DrawText(text); break;
                case ParticleEffect effect: EnterBatchMode(); DrawParticles(effect); break;
            }
            blended[i].Item = null!;
        }
        EnterMeshMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>A mesh or line whose every colour has a zero alpha byte: blended over the picture with
    /// the depth mask off, it would leave every pixel as it was, so it is not drawn at all (faded-out
    /// crosshairs and aim lines stay in the scene at alpha 0).</summary>
    internal static bool FullyClear(Component c)
    {
        switch (c)
        {
            case MeshRenderer mr:
                return RaylibConvert.ToRaylib(mr.sharedMaterial?.color ?? Color.white).A == 0;
            case LineRenderer line:
            {
                var tint = line.sharedMaterial?.color ?? Color.white;
                if (!(line.sharedMaterial?.vertexColors ?? true)) return RaylibConvert.ToRaylib(tint).A == 0;
                // The ribbon's colours run between the two ends, so both ends clear means all of it is.
                return RaylibConvert.ToRaylib(line.startColor * tint).A == 0 && RaylibConvert.ToRaylib(line.endColor * tint).A == 0;
            }
            default:
                return false;
        }
    }

    private float DepthOf(Component c)
    {
        Vector3 p = c switch
        {
            MeshRenderer mr => Vector3.Transform(mr.mesh!.bounds.center, mr.drawnMatrix),
            LineRenderer line => (line.GetWorldPosition(0) + line.GetWorldPosition(line.positionCount - 1)) * 0.5f,
            _ => c.transform.position,
        };
        return Vector3.Dot(p - eye, eyeForward);
    }

    // Meshes draw with back faces culled; the flat batch items (ribbons, glyphs, sprites) show both sides.
    private void EnterBatchMode()
    {
        if (batchMode) return;
        batchMode = true;
        Rlgl.DisableBackfaceCulling();
    }

    private void EnterMeshMode()
    {
        if (!batchMode) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        batchMode = false;
    }

    private void DrawText(Text3D text)
    {
        var f = font.Font;
        float scale = text.fontSize / font.LineHeight;
        var block = font.MeasureBlock(text.text, out _);
        float h = text.anchor.Horizontal(), v = text.anchor.Vertical();
        float left = -h * block.X;
        var world = Matrix4x4.CreateScale(scale, scale, scale) * text.transform.localToWorldMatrix;
        var color = RaylibConvert.ToRaylib(text.color);
        float texW = f.Texture.Width, texH = f.Texture.Height;
        float pad = f.GlyphPadding;

        Rlgl.SetTexture(f.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0, 0, 1);
        int i = 0;
        float lineTop = block.Y * (1f - v); // the top of the first line above the anchor, in font units (+Y up)
        while (true)
        {
            float lineWidth = font.MeasureLine(text.text, i, out int end);
            float x = left + h * (block.X - lineWidth);
            for (; i < end; i++)
            {
                int index = font.Index(text.text[i]);
                var glyph = f.Glyphs[index];
                var rec = f.Recs[index];
                if (text.text[i] != ' ')
                {
                    float x0 = x + glyph.OffsetX - pad;
                    float y1 = lineTop - glyph.OffsetY + pad;
                    float x1 = x0 + rec.Width + 2 * pad;
                    float y0 = y1 - (rec.Height + 2 * pad);
                    float u0 = (rec.X - pad) / texW, u1 = (rec.X + rec.Width + pad) / texW;
                    float v0 = (rec.Y - pad) / texH, v1 = (rec.Y + rec.Height + pad) / texH;
                    GlyphVertex(world, x0, y1, u0, v0);
                    GlyphVertex(world, x0, y0, u0, v1);
                    GlyphVertex(world, x1, y0, u1, v1);
                    GlyphVertex(world, x1, y1, u1, v0);
                }
                x += font.Advance(index);
            }
            if (end >= text.text.Length) break;
            i = end + 1;
            lineTop -= font.LineHeight;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void GlyphVertex(in Matrix4x4 world, float x, float y, float u, float v)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), world);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawParticles(ParticleEffect effect)
    {
        var particles = effect.Particles;
        if (particles.Length == 0) return;
        var material = effect.GetComponent<MeshRenderer>()?.sharedMaterial;
        Rlgl.SetTexture(particleTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < particles.Length; i++)
        {
            float age = particles[i].normalizedAge;
            var c = effect.ColorAt(age);
            if (material is not null) c *= material.color;
            var rc = RaylibConvert.ToRaylib(c);
            float half = effect.SizeAt(age) * 0.5f;
            var p = particles[i].position;
            var r = eyeRight * half;
            var u = eyeUp * half;
            Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p.X - r.X + u.X, p.Y - r.Y + u.Y, p.Z - r.Z + u.Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p.X - r.X - u.X, p.Y - r.Y - u.Y, p.Z - r.Z - u.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p.X + r.X - u.X, p.Y + r.Y - u.Y, p.Z + r.Z - u.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p.X + r.X + u.X, p.Y + r.Y + u.Y, p.Z + r.Z + u.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(particleTexture);
        shadows.Dispose();
        batches.Dispose();
        moving.Dispose();
        lines.Dispose();
        meshes.Dispose();
        lit.Dispose();
    }
}

