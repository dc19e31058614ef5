namespace Engine.Rendering;

/// <summary>
/// The settings of the full-screen post effect: an asset that outlives scenes, so a value
/// written into it stays until it is written again. The colourise stage blends the picture
/// toward its colourised form (its brightness times the colour's red, green and blue) by the
/// colour's alpha byte: 0 leaves the picture's own colours, 255 replaces them fully.
/// </summary>
public sealed class PostEffectSettings
{
    public string name = "PostEffectSettings";
    public bool colorizeEnabled = true;
    public Color32 colorize = new(255, 255, 255, 0);

    /// <summary>The colourise blend as 0 to 1 (the alpha byte over 255).</summary>
    public float colorizeAmount => colorize.a / 255f;

    public override string ToString() => $"PostEffectSettings '{name}' colorize {colorize}";
}
