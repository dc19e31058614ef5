/*
 * Turns a walk over the interface canvases into immediate Raylib draw calls. Draw stores the
 * screen height and hands this object to the layout walk as its visitor; Visit then drops nearly
 * invisible graphics and sends images and texts to their own methods. Placements have Y growing
 * upward, so rectangles and pivots are flipped against the stored height before drawing. Textures
 * are uploaded on first use, remembered both on the engine texture and in a list here, and
 * unloaded by Dispose, which must run while the window is still open.
 */
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Image = Engine.UI.Image;

namespace Engine.Desktop;

/// <summary>Draws the interface canvases over the picture, back to front, in screen pixels.</summary>
internal sealed unsafe class CanvasRenderer : IUIVisitor, IDisposable
{
    private const int RoundSegments = 8;
    private readonly FontAtlas font;
    /// <summary>
    /// Uploads this renderer made and must unload; the font is only borrowed, and DesktopApp
    /// disposes it.
    /// </summary>
    private readonly List<(Engine.Rendering.Texture Source, Texture2D Gpu)> textures = new();
    /// <summary>
    /// Set by Draw before the walk, because each flip from Y-up to Y-down reads it.
    /// </summary>
    private int screenHeight;

    public CanvasRenderer(FontAtlas font) => this.font = font;

    public void Draw(UISystem? ui, int screenWidth, int height)
    {
        if (ui is null) return;
        screenHeight = height;
        var canvases = ui.CollectCanvases();
        for (int i = 0; i < canvases.Count; i++) UILayout.Walk(canvases[i], screenWidth, height, this);
    }

    public void Visit(Graphic graphic, in UIPlacement placement, float groupAlpha, bool takesPointer)
    {
        // At 0.002 the alpha is about half a step of an 8-bit channel (0.002 * 255 = 0.51), so
        // nothing visible is lost. A skipped image does not load its texture either.
        float alpha = graphic.color.a * groupAlpha;
        if (alpha <= 0.002f) return;
        var color = RaylibConvert.ToRaylib(graphic.color, groupAlpha);
        switch (graphic)
        {
            case Image image: DrawImage(image, placement, color); break;
            case Text text: DrawText(text, placement, color); break;
        }
    }

    /// <summary>An engine rectangle (bottom-left origin) as a Raylib one (top-left origin).</summary>
    private Rectangle ToScreen(Rect r) => new(r.x, screenHeight - (r.y + r.height), r.width, r.height);

    private void DrawImage(Image image, in UIPlacement placement, RColor color)
    {
        var m = placement.ToScreen;
        // The matrix's first row is where the element's X axis points, so its angle is the turn.
        // Below 0.0001 radians the end of a 1000 pixel edge moves only 0.1 pixel, which counts as
        // straight.
        float angle = MathF.Atan2(m.M12, m.M11);
        bool turned = MathF.Abs(angle) > 1e-4f;
        // A texture takes precedence over the shape: a textured image returns from here before its
        // shape is looked at.
        if (image.texture is { } texture)
        {
            var gpu = TextureFor(texture);
            var src = new Rectangle(0, 0, gpu.Width, gpu.Height);
            DrawTurnedOrStraight(placement, turned, angle, color, gpu, src);
            return;
        }
        if (turned || image.shape == ImageShape.Rectangle)
        {
            DrawTurnedOrStraight(placement, turned, angle, color, default, default);
            return;
        }
        // Only unturned elements get here, since the ellipse and rounded rectangle calls take no
        // angle.
        var rect = ToScreen(placement.ScreenBounds);
        if (image.shape == ImageShape.Circle)
        {
            Raylib.DrawEllipse((int)MathF.Round(rect.X + rect.Width * 0.5f), (int)MathF.Round(rect.Y + rect.Height * 0.5f), rect.Width * 0.5f, rect.Height * 0.5f, color);
            return;
        }
        float radiusPx = image.cornerRadius * placement.PixelScale.Y;
        float shortSide = MathF.Min(rect.Width, rect.Height);
        // Raylib wants the radius as a share of half the short side. A 10 pixel radius on a 100x40
        // rectangle gives 2 * 10 / 40 = 0.5; from 20 pixels up it stays at 1. An empty rectangle
        // gets 0 instead of a division by zero.
        float roundness = shortSide > 0 ? Math.Clamp(2f * radiusPx / shortSide, 0f, 1f) : 0f;
        Raylib.DrawRectangleRounded(rect, roundness, RoundSegments, color);
    }

    /// <summary>A rectangle or a texture: straight when the element is not turned, turned about its pivot otherwise.</summary>
    private void DrawTurnedOrStraight(in UIPlacement placement, bool turned, float angle, RColor color, Texture2D texture, Rectangle src)
    {
        Rectangle dst;
        Vector2 origin;
        float degrees;
        if (!turned)
        {
            dst = ToScreen(placement.ScreenBounds);
            origin = Vector2.Zero;
            degrees = 0;
        }
        else
        {
            // Turned about the element's pivot: Raylib turns clockwise on a Y-down screen, the engine counter-clockwise on Y-up.
            var scale = placement.PixelScale;
            var pivot = Vector2.Transform(Vector2.Zero, placement.ToScreen);
            var size = placement.Size * scale;
            dst = new Rectangle(pivot.X, screenHeight - pivot.Y, size.X, size.Y);
            // Raylib places the origin point of the rectangle at dst's position and turns around
            // it, so origin is the pivot measured right and down from the top-left corner. For a
            // 100x40 element with a centred pivot and scale 1, RectMin is (-50, -20), the corner
            // is (-50, 20) from the pivot, and origin becomes (50, 20).
            var topLeftFromPivot = new Vector2(placement.RectMin.X, placement.RectMin.Y + placement.Size.Y) * scale;
            origin = new Vector2(-topLeftFromPivot.X, topLeftFromPivot.Y);
            degrees = -angle * 180f / MathF.PI;
        }
        // Id 0 means no texture: the default passed for plain shapes, or a load that failed, which
        // shows as a coloured rectangle.
        if (texture.Id != 0) Raylib.DrawTexturePro(texture, src, dst, origin, degrees, color);
        else Raylib.DrawRectanglePro(dst, origin, degrees, color);
    }

    private void DrawText(Text text, in UIPlacement placement, RColor color)
    {
        var s = text.text;
        if (s.Length == 0) return;
        var f = font.Font;
        float px = text.fontSize * placement.PixelScale.Y;
        float scale = px / font.LineHeight;
        var rect = ToScreen(placement.ScreenBounds);
        var block = font.MeasureBlock(s, out _) * scale;
        float h = text.alignment.Horizontal(), v = text.alignment.Vertical();
        // Raylib's Y grows downward: a top alignment (v = 1) puts the block at the rectangle's top.
        float y = rect.Y + (rect.Height - block.Y) * (1f - v);
        int i = 0;
        while (true)
        {
            float lineWidth = font.MeasureLine(s, i, out int end) * scale;
            // Each line is aligned by its own width: an 80 pixel line in a 200 pixel rectangle
            // with h = 0.5 starts 60 pixels in.
            float x = rect.X + (rect.Width - lineWidth) * h;
            for (; i < end; i++)
            {
                int index = font.Index(s[i]);
                if (s[i] != ' ') Raylib.DrawTextCodepoint(f, s[i], new Vector2(x, y), px, color);
                x += font.Advance(index) * scale;
            }
            if (end >= s.Length) break;
            // Steps over the character at end, which separates the lines and is not drawn.
            i = end + 1;
            y += px;
        }
    }

    private Texture2D TextureFor(Engine.Rendering.Texture texture)
    {
        // The list is checked too, so a handle that this renderer did not upload is not reused.
        // While the cached handle is found, later changes to the texture's pixels are not
        // uploaded.
        if (texture.platformData is Texture2D cached && HasTexture(texture)) return cached;
        Texture2D gpu;
        if (texture.filePath is not null)
        {
            gpu = Raylib.LoadTexture(texture.filePath);
        }
        else
        {
            // The array is pinned only for the upload, which copies it to the graphics card. It
            // needs four bytes per pixel, and the image must not be unloaded because its memory is
            // managed.
            fixed (byte* data = texture.pixels)
            {
                var image = new Raylib_cs.Image
                {
                    Data = data,
                    Width = texture.width,
                    Height = texture.height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                gpu = Raylib.LoadTextureFromImage(image);
            }
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        texture.platformData = gpu;
        textures.Add((texture, gpu));
        return gpu;
    }

    private bool HasTexture(Engine.Rendering.Texture texture)
    {
        for (int i = 0; i < textures.Count; i++)
            if (textures[i].Source == texture) return true;
        return false;
    }

    public void Dispose()
    {
        foreach (var (source, gpu) in textures)
        {
            Raylib.UnloadTexture(gpu);
            // Clearing the handle keeps a later renderer from finding a freed texture and makes it
            // upload again.
            source.platformData = null;
        }
        textures.Clear();
    }
}
