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

    public FontAtlas(string? path, AppLog log)
    {
        if (path is not null && File.Exists(path))
        {
            var codepoints = new int[(126 - 32 + 1) + (383 - 160 + 1)];
            int n = 0;
            for (int c = 32; c <= 126; c++) codepoints[n++] = c;
            for (int c = 160; c <= 383; c++) codepoints[n++] = c;
            var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font) && font.Texture.Id != 0)
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                Font = font;
                Source = path;
                owned = true;
            }
            else
            {
                log.Warning($"Could not load the font '{path}'; using the built-in font.");
                Font = Raylib.GetFontDefault();
                Source = "built-in";
            }
        }
        else
        {
            if (path is not null) log.Warning($"Font file not found: '{path}'; using the built-in font.");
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
}
