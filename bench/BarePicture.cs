/*
 * Draws one frame of the game again through direct Raylib and rlgl calls, so that its drawing can
 * be timed on its own. Capture walks the scene and the interface and copies what they show into
 * lists and fields; Draw works from those, so a Capture must come first and a second Draw repeats
 * the same picture. Lines and particles sit end to end in shared lists, and blended items refer to
 * them by range, so these lists are cleared together. Meshes are uploaded during Capture,
 * interface textures during the first Draw that needs them. Construction, drawing and Dispose need
 * the Raylib window's graphics context.
 */
using System.Numerics;
using Engine.Desktop;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Bench;

/// <summary>
/// The picture the game drew this frame, taken down as plain data (untimed), and drawn again the
/// way a hand-written Raylib game would: mesh by mesh with the game's lit shader and camera,
/// transparent things sorted back to front, line ribbons, 3D text glyphs and particle quads in
/// Raylib's batch, the post effect when the game has it on, and the interface as rectangles,
/// circles, textures and glyphs. It uses its own GPU copies of the meshes, textures and font.
/// </summary>
internal sealed unsafe class BarePicture : IDisposable
{
    private readonly SceneCollector collector = new();
    /// <summary>Its own uploads, kept apart from the game's (which remembers its upload on the mesh itself).</summary>
    private readonly Dictionary<Engine.Rendering.Mesh, (Raylib_cs.Mesh Gpu, int Version)> uploads = new(ReferenceEqualityComparer.Instance);
    private readonly LitShader lit = new();
    private readonly PostEffectPass post = new();
    private readonly FontAtlas font;
    private readonly Texture2D particleTexture;
    /// <summary>
    /// Interface textures by object identity, uploaded when first drawn and kept until Dispose.
    /// </summary>
    private readonly Dictionary<Engine.Rendering.Texture, Texture2D> textures = new(ReferenceEqualityComparer.Instance);
    private readonly UICapture ui = new();

    // The captured picture; lists reused from frame to frame.
    private readonly List<MeshItem> opaque = new();
    private readonly List<BlendItem> blended = new();
    private readonly List<Vector3> points = new();
    private readonly List<ParticleQuad> quads = new();
    private readonly List<BlendItem> overlay = new();
    /// <summary>The shadow casters, each drawn once more flattened onto the shadow plane (mesh by mesh).</summary>
    private readonly List<MeshItem> shadows = new();
    private RColor shadowColor;
    private Camera3D camera;
    private RColor background;
    /// <summary>
    /// Null means a plain background with no gradient.
    /// </summary>
    private RColor? horizon;
    private Vector3 fogColor;
    private float fogDensity;
    private float near, far;
    private Vector3 lightDirection, lightColor, ambient;
    /// <summary>
    /// Null means the 3D scene is drawn without the post pass.
    /// </summary>
    private PostEffectSettings? effect;
    /// <summary>
    /// The camera's position and axes, kept because ribbons and particle quads are turned towards
    /// the viewer on the CPU while drawing.
    /// </summary>
    private Vector3 eye, eyeRight, eyeUp;
    /// <summary>
    /// Shadows and overlay markers are left out of this count.
    /// </summary>
    public int Meshes => opaque.Count + blended.Count(b => b.Kind == 0);
    /// <summary>
    /// A whole line, text or particle effect counts as one item here, however many vertices it has;
    /// shadows are not counted.
    /// </summary>
    public int DrawnItems => opaque.Count + blended.Count + overlay.Count + ui.Items.Count;

    /// <summary>
    /// Mesh is a handle that the uploads dictionary owns, so an item must not unload it.
    /// </summary>
    private readonly record struct MeshItem(Raylib_cs.Mesh Mesh, Matrix4x4 World, RColor Color, bool Unlit);
    /// <summary>Kind 0 mesh, 1 line (points [First, First + Count)), 2 text, 3 particles (quads [First, First + Count)).</summary>
    private record struct BlendItem(int Kind, float Depth, MeshItem Mesh, int First, int Count, float StartWidth, float EndWidth,
        Engine.Rendering.Color StartColor, Engine.Rendering.Color EndColor, string Text, Matrix4x4 TextWorld, TextAnchor Anchor);
    /// <summary>
    /// Half is half the side of the square, so the corners lie at Position plus or minus Half along
    /// the camera's right and up axes.
    /// </summary>
    private readonly record struct ParticleQuad(Vector3 Position, float Half, RColor Color);

    public BarePicture(AppLog log)
    {
        font = new FontAtlas(FontLocator.Find(), log);
        // A soft white dot that fades to transparent at the rim; being white, it takes on the
        // colour of each particle's vertices.
        var dot = Raylib.GenImageGradientRadial(32, 32, 0.2f, RColor.White, new RColor(255, 255, 255, 0));
        particleTexture = Raylib.LoadTextureFromImage(dot);
        // The GPU has its own copy by now, so the image in main memory can go.
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(particleTexture, TextureFilter.Bilinear);
    }

    /// <summary>Takes down what the scene shows now (not part of either side's timing).</summary>
    public void Capture(EngineContext context, int width, int height)
    {
        collector.Collect(context);
        // Clearing keeps the lists' capacity, so repeated captures of a similar scene need few new
        // allocations.
        opaque.Clear(); blended.Clear(); points.Clear(); quads.Clear(); overlay.Clear(); shadows.Clear();
        var cam = collector.Camera;
        // Without a camera the 3D lists stay empty and the rest of the capture is skipped, so the
        // other fields keep their last values.
        if (cam is null) return;
        var t = cam.transform;
        eye = t.position; eyeRight = t.right; eyeUp = t.up;
        // Raylib wants a point to look at, not a direction, hence eye plus forward.
        camera = new Camera3D(eye, eye + t.forward, eyeUp, cam.fieldOfView, CameraProjection.Perspective);
        near = cam.nearClipPlane; far = cam.farClipPlane;
        background = RaylibConvert.ToRaylib(cam.backgroundColor.WithAlpha(1f));
        horizon = cam.horizonColor is { } h ? RaylibConvert.ToRaylib(h.WithAlpha(1f)) : null;
        fogColor = new Vector3(cam.fogColor.r, cam.fogColor.g, cam.fogColor.b);
        fogDensity = cam.fogDensity;
        effect = PostEffectPass.ActiveSettings(cam);
        if (collector.Light is { } light)
        {
            // Normalizing a zero vector would give NaN, so a light without a direction shines
            // straight down.
            lightDirection = light.direction.LengthSquared() > 0 ? Vector3.Normalize(light.direction) : -Vector3.UnitY;
            lightColor = new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity;
            ambient = new Vector3(light.ambientColor.r, light.ambientColor.g, light.ambientColor.b);
        }
        else { lightDirection = -Vector3.UnitY; lightColor = Vector3.Zero; ambient = Vector3.One; }

        foreach (var mr in collector.Opaque) opaque.Add(MeshOf(mr));
        // Depth is filled in here too, but only the blended list is sorted by it; the overlay
        // keeps the collector's order.
        foreach (var mr in collector.Overlay)
            overlay.Add(new BlendItem { Kind = 0, Mesh = MeshOf(mr), Depth = Vector3.Dot(Vector3.Transform(mr.mesh!.bounds.center, mr.drawnMatrix) - eye, t.forward) });
        if (collector.Shadows is { } plane)
        {
            // Vectors are rows in System.Numerics, so drawnMatrix * flatten below first places the
            // caster in the world and then presses it onto the plane. One opaque, unlit colour
            // keeps overlapping casters from darkening each other.
            var flatten = ShadowPlane.Flattening(collector.Light?.direction ?? -Vector3.UnitY, plane.height);
            shadowColor = RaylibConvert.ToRaylib(plane.ShadowColor(collector.Light).WithAlpha(1f));
            foreach (var mr in collector.Casters)
                shadows.Add(new MeshItem(Upload(mr.mesh!), mr.drawnMatrix * flatten, shadowColor, true));
        }
        var forward = t.forward;
        // Depth is the distance along the view direction, not the straight distance: an item 4
        // ahead and 3 to the right has depth 4, not 5. Types without a case are left out of the
        // picture.
        foreach (var item in collector.Blended)
        {
            switch (item)
            {
                case MeshRenderer mr:
                    blended.Add(new BlendItem { Kind = 0, Mesh = MeshOf(mr), Depth = Vector3.Dot(Vector3.Transform(mr.mesh!.bounds.center, mr.drawnMatrix) - eye, forward) });
                    break;
                case LineRenderer line:
                {
                    // The line's range starts where the previous line's points ended.
                    int first = points.Count;
                    for (int i = 0; i < line.positionCount; i++) points.Add(line.GetWorldPosition(i));
                    // The material's colour multiplies the line's own colours, or replaces them
                    // when vertexColors is off. Without a material the line's own colours stand
                    // unchanged.
                    var tint = line.sharedMaterial?.color ?? Engine.Rendering.Color.white;
                    bool vertex = line.sharedMaterial?.vertexColors ?? true;
                    // The depth is taken midway between the first and last points, so a line needs
                    // at least one point here.
                    blended.Add(new BlendItem
                    {
                        Kind = 1, First = first, Count = line.positionCount, StartWidth = line.startWidth, EndWidth = line.endWidth,
                        StartColor = vertex ? line.startColor * tint : tint, EndColor = vertex ? line.endColor * tint : tint,
                        Depth = Vector3.Dot((points[first] + points[^1]) * 0.5f - eye, forward),
                    });
                    break;
                }
                case Text3D text:
                {
                    // Glyphs are laid out in atlas pixels; this factor makes one line fontSize
                    // units high. With a line height of 64 and a fontSize of 2 it is 0.03125,
                    // applied before the text's own transform.
                    float scale = text.fontSize / font.LineHeight;
                    blended.Add(new BlendItem
                    {
                        Kind = 2, Text = text.text, Anchor = text.anchor, StartColor = text.color,
                        TextWorld = Matrix4x4.CreateScale(scale) * text.transform.localToWorldMatrix,
                        Depth = Vector3.Dot(text.transform.position - eye, forward),
                    });
                    break;
                }
                case ParticleEffect fx:
                {
                    int first = quads.Count;
                    // The tint is optional: with no renderer or material, the particles keep the
                    // effect's colour for their age.
                    var tint = fx.GetComponent<MeshRenderer>()?.sharedMaterial?.color;
                    foreach (var p in fx.Particles)
                    {
                        var c = fx.ColorAt(p.normalizedAge);
                        if (tint is { } m) c *= m;
                        quads.Add(new ParticleQuad(p.position, fx.SizeAt(p.normalizedAge) * 0.5f, RaylibConvert.ToRaylib(c)));
                    }
                    // An effect with no live particles gets a count of 0 and draws nothing.
                    blended.Add(new BlendItem { Kind = 3, First = first, Count = quads.Count - first, Depth = Vector3.Dot(fx.transform.position - eye, forward) });
                    break;
                }
            }
        }
        ui.Capture(context, width, height);
    }

    private MeshItem MeshOf(MeshRenderer mr)
    {
        var material = mr.sharedMaterial;
        // A renderer without a material is drawn white and lit.
        return new MeshItem(Upload(mr.mesh!), mr.drawnMatrix, RaylibConvert.ToRaylib(material?.color ?? Engine.Rendering.Color.white), material?.unlit ?? false);
    }

    private Raylib_cs.Mesh Upload(Engine.Rendering.Mesh mesh)
    {
        // The version tells whether the mesh has changed since its upload. For an unknown mesh the
        // entry is all default values, so VaoId is 0 and the next line unloads nothing; for a
        // changed one the outdated copy is released before the new one is built.
        if (uploads.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version) return entry.Gpu;
        if (entry.Gpu.VaoId != 0) Raylib.UnloadMesh(entry.Gpu);
        entry = (GpuMeshCache.Build(mesh), mesh.Version);
        uploads[mesh] = entry;
        return entry.Gpu;
    }

    /// <summary>
    /// Swapping a and b gives descending order, so depth 9 is drawn before depth 4. List.Sort is
    /// not stable, so items of equal depth may come in either order.
    /// </summary>
    private static readonly Comparison<BlendItem> FarthestFirst = static (a, b) => b.Depth.CompareTo(a.Depth);

    /// <summary>The frame, drawn and shown.</summary>
    public void Draw(int width, int height)
    {
        Raylib.BeginDrawing();
        // Only the 3D scene lies between Begin and End; the interface is drawn afterwards, so the
        // effect doesn't touch it.
        if (effect is { } settings) { post.Begin(width, height); Draw3D(); post.End(settings); }
        else Draw3D();
        DrawInterface(height);
        // EndDrawing flushes what is still batched and presents the frame, so a caller that times
        // Draw times that as well.
        Raylib.EndDrawing();
    }

    private void Draw3D()
    {
        Raylib.ClearBackground(background);
        // Drawn before 3D mode, while the depth test is off, so the gradient writes no depth and
        // the scene covers it.
        if (horizon is { } h) Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), background, h);
        // Must precede BeginMode3D, which builds the projection from these planes.
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(camera);
        lit.SetLight(lightDirection, lightColor, ambient);
        lit.SetFog(fogColor, fogDensity);
        foreach (var m in opaque) { lit.SetUnlit(m.Unlit); lit.Draw(m.Mesh, m.Color, m.World); }
        lit.SetUnlit(true);
        foreach (var m in shadows) lit.Draw(m.Mesh, m.Color, m.World);
        blended.Sort(FarthestFirst);
        // Rlgl collects vertices and draws them later, so the batch is flushed before a state
        // change that must not affect it. With depth writes off, blended items are still hidden by
        // opaque ones but don't cut holes in each other.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var b in blended)
        {
            if (b.Kind == 0) { lit.SetUnlit(b.Mesh.Unlit); lit.Draw(b.Mesh.Mesh, b.Mesh.Color, b.Mesh.World); continue; }
            // Ribbons, glyphs and particle quads are flat, and their winding may face away from
            // the camera, so both sides are drawn.
            Rlgl.DisableBackfaceCulling();
            switch (b.Kind)
            {
                case 1: Ribbon(b); break;
                case 2: Glyphs(b); break;
                case 3: Particles(b); break;
            }
            // Flushed item by item; otherwise these vertices would wait until culling is back on
            // and could land after nearer items, breaking the back-to-front order.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
        // Markers over everything: no depth test, in scene order (outline first).
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        foreach (var b in overlay) { lit.SetUnlit(b.Mesh.Unlit); lit.Draw(b.Mesh.Mesh, b.Mesh.Color, b.Mesh.World); }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        // Depth writes must be on again before the next frame, because OpenGL's clear leaves the
        // depth buffer alone while they are off.
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Builds a strip that faces the camera: each point gets a left and a right edge across the
    /// line, and each pair of neighbours is joined by two triangles. A single point draws nothing.
    /// </summary>
    private void Ribbon(in BlendItem b)
    {
        Rlgl.Begin(DrawMode.Triangles);
        Vector3 prevLeft = default, prevRight = default;
        RColor prevColor = default;
        for (int i = 0; i < b.Count; i++)
        {
            // Runs from 0 at the first point to 1 at the last and blends both width and colour.
            // With widths 0.4 to 0.2 over three points, the middle one has t 0.5, width 0.3 and a
            // half width of 0.15.
            float t = b.Count > 1 ? i / (float)(b.Count - 1) : 0;
            var p = points[b.First + i];
            // The direction comes from the neighbours on both sides, clamped at the ends: of three
            // points, the first uses 1 - 0, the middle 2 - 0 and the last 2 - 1.
            var tangent = points[b.First + Math.Min(b.Count - 1, i + 1)] - points[b.First + Math.Max(0, i - 1)];
            var side = Vector3.Cross(tangent, eye - p);
            // The cross product vanishes where the line points at the eye or the neighbours
            // coincide; the camera's right axis then stands in, as normalizing would give NaN.
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : eyeRight;
            var half = side * ((b.StartWidth + (b.EndWidth - b.StartWidth) * t) * 0.5f);
            var c = RaylibConvert.ToRaylib(Engine.Rendering.Color.Lerp(b.StartColor, b.EndColor, t));
            if (i > 0)
            {
                V(prevLeft, prevColor); V(prevRight, prevColor); V(p + half, c);
                V(prevLeft, prevColor); V(p + half, c); V(p - half, c);
            }
            prevLeft = p - half; prevRight = p + half; prevColor = c;
        }
        Rlgl.End();
    }

    /// <summary>
    /// The colour goes first, because rlgl gives a vertex the colour that is current when it is
    /// added.
    /// </summary>
    private static void V(Vector3 p, RColor c) { Rlgl.Color4ub(c.R, c.G, c.B, c.A); Rlgl.Vertex3f(p.X, p.Y, p.Z); }

    /// <summary>
    /// Lays the text out in its own plane, in atlas pixels with y up and the anchor at the origin;
    /// GlyphVertex then moves each corner into the world.
    /// </summary>
    private void Glyphs(in BlendItem b)
    {
        var f = font.Font;
        var block = font.MeasureBlock(b.Text, out _);
        float h = b.Anchor.Horizontal(), v = b.Anchor.Vertical(), pad = f.GlyphPadding;
        float texW = f.Texture.Width, texH = f.Texture.Height;
        var c = RaylibConvert.ToRaylib(b.StartColor);
        Rlgl.SetTexture(f.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // The anchor's vertical part counts from the bottom: at 0 the block's top is block.Y above
        // the origin, at 1 it is at the origin.
        float top = block.Y * (1f - v);
        int i = 0;
        while (true)
        {
            // Each line is aligned by itself and the sum comes to -h times its width: with h 0.5,
            // a block of 100 and a line of 60, -50 + 20 = -30, which centres it. The call also
            // sets end, where this line stops.
            float x = -h * block.X + h * (block.X - font.MeasureLine(b.Text, i, out int end));
            for (; i < end; i++)
            {
                int index = font.Index(b.Text[i]);
                var glyph = f.Glyphs[index];
                var rec = f.Recs[index];
                if (b.Text[i] != ' ')
                {
                    // The quad and its atlas patch both grow by the padding on each side, so the
                    // glyph keeps its scale: with a pad of 4, a 10 wide glyph gets an 18 wide quad
                    // from 18 texels. OffsetY counts downwards, hence the minus.
                    float x0 = x + glyph.OffsetX - pad, y1 = top - glyph.OffsetY + pad;
                    float x1 = x0 + rec.Width + 2 * pad, y0 = y1 - (rec.Height + 2 * pad);
                    float u0 = (rec.X - pad) / texW, u1 = (rec.X + rec.Width + pad) / texW;
                    float v0 = (rec.Y - pad) / texH, v1 = (rec.Y + rec.Height + pad) / texH;
                    GlyphVertex(b.TextWorld, x0, y1, u0, v0); GlyphVertex(b.TextWorld, x0, y0, u0, v1);
                    GlyphVertex(b.TextWorld, x1, y0, u1, v1); GlyphVertex(b.TextWorld, x1, y1, u1, v0);
                }
                x += font.Advance(index);
            }
            if (end >= b.Text.Length) break;
            // Steps over the character that ended the line.
            i = end + 1;
            top -= font.LineHeight;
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

    /// <summary>
    /// Spans each quad along the camera's right and up axes, so it faces the viewer from any angle.
    /// The corners run top left, bottom left, bottom right, top right.
    /// </summary>
    private void Particles(in BlendItem b)
    {
        Rlgl.SetTexture(particleTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = b.First; i < b.First + b.Count; i++)
        {
            var q = quads[i];
            var r = eyeRight * q.Half;
            var u = eyeUp * q.Half;
            Rlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(q.Position.X - r.X + u.X, q.Position.Y - r.Y + u.Y, q.Position.Z - r.Z + u.Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(q.Position.X - r.X - u.X, q.Position.Y - r.Y - u.Y, q.Position.Z - r.Z - u.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(q.Position.X + r.X - u.X, q.Position.Y + r.Y - u.Y, q.Position.Z + r.Z - u.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(q.Position.X + r.X + u.X, q.Position.Y + r.Y + u.Y, q.Position.Z + r.Z + u.Z);
        }
        Rlgl.End();
        // Lets go of the dot texture, so that shapes batched later aren't drawn with it.
        Rlgl.SetTexture(0);
    }

    private void DrawInterface(int height)
    {
        foreach (var item in ui.Items)
        {
            // Captured bounds count y up from the bottom, Raylib counts down from the top: at
            // height 960, a box at y 100 that is 50 high starts at 960 - 150 = 810.
            var r = new Rectangle(item.Bounds.x, height - (item.Bounds.y + item.Bounds.height), item.Bounds.width, item.Bounds.height);
            if (item.Text is { Length: > 0 } s)
            {
                // The scale turns atlas advances into screen pixels. Half the spare width goes to
                // the left: a line of 80 pixels in a box of 200 starts 60 in.
                float px = item.FontPixels, scale = px / font.LineHeight;
                float x = r.X + (r.Width - font.MeasureLine(s, 0, out _) * scale) * 0.5f, y = r.Y + (r.Height - px) * 0.5f;
                for (int i = 0; i < s.Length; i++)
                {
                    if (s[i] == '\n') { y += px; x = r.X; continue; }
                    if (s[i] != ' ') Raylib.DrawTextCodepoint(font.Font, s[i], new Vector2(x, y), px, item.Color);
                    x += font.Advance(font.Index(s[i])) * scale;
                }
            }
            else if (item.Texture is { } texture)
            {
                // The upload happens inside Draw, so the first frame that shows a texture takes
                // longer.
                if (!textures.TryGetValue(texture, out var t)) textures[texture] = t = Upload(texture);
                Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), r, Vector2.Zero, item.Degrees, item.Color);
            }
            else if (item.Shape == ImageShape.Circle) Raylib.DrawEllipse((int)(r.X + r.Width / 2), (int)(r.Y + r.Height / 2), r.Width / 2, r.Height / 2, item.Color);
            else if (item.Shape == ImageShape.RoundedRectangle) Raylib.DrawRectangleRounded(r, item.Roundness, 8, item.Color);
            else Raylib.DrawRectanglePro(r, Vector2.Zero, item.Degrees, item.Color);
        }
    }

    private static unsafe Texture2D Upload(Engine.Rendering.Texture texture)
    {
        if (texture.filePath is not null) return Raylib.LoadTexture(texture.filePath);
        // Pins the managed array while Raylib copies it to the GPU. The image only borrows that
        // memory, so it must not be unloaded.
        fixed (byte* data = texture.pixels)
        {
            var image = new Raylib_cs.Image { Data = data, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    /// <summary>
    /// Has to run while the window is still open, since these handles belong to its graphics
    /// context.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        Raylib.UnloadTexture(particleTexture);
        font.Dispose();
        post.Dispose();
        lit.Dispose();
        foreach (var (mesh, _) in uploads.Values) Raylib.UnloadMesh(mesh);
    }

    /// <summary>The interface's visible graphics with their screen rectangles, in drawing order.</summary>
    private sealed class UICapture : IUIVisitor
    {
        public readonly record struct Item(Rect Bounds, RColor Color, string? Text, float FontPixels, Engine.Rendering.Texture? Texture, ImageShape Shape, float Roundness, float Degrees);
        public readonly List<Item> Items = new();

        public void Capture(EngineContext context, int width, int height)
        {
            // Cleared before the check, so a scene without a UI system gives an empty interface
            // and not the previous one. Walk hands the graphics it finds back to Visit.
            Items.Clear();
            if (UISystem.For(context) is not { } system) return;
            foreach (var canvas in system.CollectCanvases()) UILayout.Walk(canvas, width, height, this);
        }

        public void Visit(Graphic graphic, in UIPlacement placement, float groupAlpha, bool takesPointer)
        {
            // The graphic's own alpha and its group's multiply, so 0.01 in a group of 0.1 gives
            // 0.001 and is dropped as invisible.
            if (graphic.color.a * groupAlpha <= 0.002f) return;
            var color = RaylibConvert.ToRaylib(graphic.color, groupAlpha);
            var bounds = placement.ScreenBounds;
            var m = placement.ToScreen;
            // The angle of the transformed x axis, negated because y points up here and down in
            // Raylib: a quarter turn anticlockwise has M11 0 and M12 1 and gives -90.
            float degrees = -MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
            switch (graphic)
            {
                case Text text:
                    Items.Add(new Item(bounds, color, text.text, text.fontSize * placement.PixelScale.Y, null, default, 0, 0));
                    break;
                case Engine.UI.Image image:
                    float shortSide = MathF.Min(bounds.width, bounds.height);
                    // Raylib takes roundness as a fraction, the corner's diameter over the shorter
                    // side: a 10 pixel radius on a side of 40 gives 0.5. A box without area gets
                    // 0, which avoids dividing by zero.
                    float roundness = shortSide > 0 ? Math.Clamp(2f * image.cornerRadius * placement.PixelScale.Y / shortSide, 0f, 1f) : 0f;
                    Items.Add(new Item(bounds, color, null, 0, image.texture, image.shape, roundness, degrees));
                    break;
            }
        }
    }
}
