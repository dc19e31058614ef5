namespace Engine.Rendering;

/// <summary>
/// How a surface looks: a colour with alpha. A material is an asset: renderers that share one
/// change together when its colour changes (a fade of a shared material fades every user);
/// <see cref="Renderer.material"/> gives a renderer its own copy. A colour alpha below 1 makes
/// the surface blend with what is behind it.
/// </summary>
public sealed class Material
{
    public string name;
    public Color color;
    /// <summary>Drawn in its own colour without the light (markers, effects).</summary>
    public bool unlit;
    /// <summary>Lines and particles multiply their own colours with the material's; false draws them in the material's colour alone.</summary>
    public bool vertexColors = true;
    /// <summary>Drawn after everything else with no depth test, so nothing in the scene hides it (markers the
    /// player must always see, such as a crosshair); blended like a transparent surface.</summary>
    public bool drawOnTop;

    public Material(Color color, string name = "Material")
    {
        this.color = color;
        this.name = name;
    }

    /// <summary>A copy of another material.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        color = source.color;
        unlit = source.unlit;
        vertexColors = source.vertexColors;
        drawOnTop = source.drawOnTop;
    }

    /// <summary>Blended with what is behind it and drawn after the opaque surfaces.</summary>
    public bool isTransparent => color.a < 0.999f;

    public float alpha
    {
        get => color.a;
        set => color.a = value;
    }

    public override string ToString() => $"Material '{name}' {color}";
}
