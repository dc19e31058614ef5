using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The window's one font, with glyph lookups and measuring that do not allocate (Raylib's
/// string calls marshal a new buffer on every call, so text is drawn glyph by glyph).
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    private const int BaseSize = 64;
    private readonly bool owned;
    private readonly int[] glyphIndex = new int[512];

    public Font Font { get; }
    public string Source { get; }

    public FontAtlas(string? path, AppLog log) : this(Rasterize(path), log) { }

    /// <summary>Finishes a font rasterised by <see cref="Rasterize"/> (on any thread): the atlas goes to the GPU here, on the window's thread.</summary>
    public FontAtlas(Glyphs glyphs, AppLog log)
    {
        var path = glyphs.Path;
        if (glyphs.Ready)
        {
            var font = glyphs.ToFont();
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            Font = font;
            Source = path!;
            owned = true;
        }
        else
        {
            if (path is not null && File.Exists(path)) log.Warning($"Could not load the font '{path}'; using the built-in font.");
            else if (path is not null) log.Warning($"Font file not found: '{path}'; using the built-in font.");
            Font = Raylib.GetFontDefault();
            Source = "built-in";
        }
        for (int i = 0; i < glyphIndex.Length; i++) glyphIndex[i] = -1;
    }

    public int Index(int codepoint)
    {
        if ((uint)codepoint < (uint)glyphIndex.Length)
        {
            ref int cached = ref glyphIndex[codepoint];
            if (cached < 0) cached = Raylib.GetGlyphIndex(Font, codepoint);
            return cached;
        }
        return Raylib.GetGlyphIndex(Font, codepoint);
    }

    /// <summary>Horizontal advance of a glyph in font units (base size).</summary>
    public float Advance(int index)
    {
        var glyph = Font.Glyphs[index];
        return glyph.AdvanceX != 0 ? glyph.AdvanceX : Font.Recs[index].Width;
    }

    public float LineHeight => Font.BaseSize;

    /// <summary>Width in font units of the line of <paramref name="text"/> starting at <paramref name="start"/> (up to a newline); returns where the line ends.</summary>
    public float MeasureLine(string text, int start, out int end)
    {
        float width = 0;
        int i = start;
        for (; i < text.Length && text[i] != '\n'; i++) width += Advance(Index(text[i]));
        end = i;
        return width;
    }

    /// <summary>The widest line and the number of lines, in font units.</summary>
    public Vector2 MeasureBlock(string text, out int lines)
    {
        float widest = 0;
        lines = 0;
        int i = 0;
        while (true)
        {
            widest = MathF.Max(widest, MeasureLine(text, i, out int end));
            lines++;
            if (end >= text.Length) break;
            i = end + 1;
        }
        return new Vector2(widest, lines * LineHeight);
    }

    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(Font);
    }

    /// <summary>Reads the font file and rasterises its glyphs into an atlas image: CPU work only, so it
    /// can run while the window opens. The same steps as the window library's own font loading.</summary>
    public static Glyphs Rasterize(string? path)
    {
        if (path is null || !File.Exists(path)) return new Glyphs(path);
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (IOException) { return new Glyphs(path); }
        catch (UnauthorizedAccessException) { return new Glyphs(path); }
        var codepoints = new int[(126 - 32 + 1) + (383 - 160 + 1)];
        int n = 0;
        for (int c = 32; c <= 126; c++) codepoints[n++] = c;
        for (int c = 160; c <= 383; c++) codepoints[n++] = c;
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(file, data.Length, BaseSize, points, codepoints.Length, FontType.Default);
        if (glyphs is null) return new Glyphs(path);
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, Padding, 0);
        // Each glyph keeps its own picture cut from the atlas, as the library's loader leaves it.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        // Mipmaps made here on the CPU: the software renderer takes a tenth of a second to make them on the window's thread.
        Raylib.ImageMipmaps(ref atlas);
        return new Glyphs(path) { Info = glyphs, Recs = recs, Count = codepoints.Length, Atlas = atlas };
    }

    /// <summary>The window library's padding around each glyph of a TrueType font.</summary>
    private const int Padding = 4;

    /// <summary>A rasterised font waiting for its GPU upload.</summary>
    internal sealed class Glyphs(string? path)
    {
        public readonly string? Path = path;
        public GlyphInfo* Info;
        public Rectangle* Recs;
        public int Count;
        public Raylib_cs.Image Atlas;
        public bool Ready => Info is not null && Atlas.Data is not null;

        public Font ToFont()
        {
            var texture = Raylib.LoadTextureFromImage(Atlas);
            Raylib.UnloadImage(Atlas);
            var font = new Font { BaseSize = BaseSize, GlyphCount = Count, GlyphPadding = Padding, Texture = texture, Recs = Recs, Glyphs = Info };
            return font;
        }
    }
}
