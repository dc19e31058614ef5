namespace Engine.Rendering;

/// <summary>A picture for interface images: a PNG file, or RGBA pixels made in code.</summary>
public sealed class Texture
{
    public string name;
    /// <summary>A PNG file the window loads on first use; null for a texture made from pixels.</summary>
    public string? filePath { get; }
    public int width { get; }
    public int height { get; }
    /// <summary>Rows from the top, four bytes per pixel; null for a file texture.</summary>
    public byte[]? pixels { get; }

    /// <summary>The window's upload of this texture (owned by the window).</summary>
    internal object? platformData;

    private Texture(string name, string? filePath, int width, int height, byte[]? pixels)
    {
        this.name = name;
        this.filePath = filePath;
        this.width = width;
        this.height = height;
        this.pixels = pixels;
    }

    public static Texture FromFile(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"Texture file not found: {path}", path);
        return new Texture(Path.GetFileNameWithoutExtension(path), path, 0, 0, null);
    }

    public static Texture FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture '{name}': size {width}x{height} must be positive.");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Texture '{name}': {rgba.Length} bytes for {width}x{height} RGBA pixels (need {width * height * 4}).", nameof(rgba));
        return new Texture(name, null, width, height, rgba);
    }

    public override string ToString() => $"Texture '{name}'";
}
