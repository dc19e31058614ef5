using Raylib_cs;
using Color = Engine.Rendering.Color;

namespace Engine.Desktop;

/// <summary>
/// The full-screen passes over the finished 3D picture: the camera's colourise effect and the
/// edge smoothing (FXAA). The picture is drawn into a render texture, then onto the screen through
/// one shader that does what this frame needs. Skipped (the picture goes straight to the screen)
/// while neither would change anything.
/// </summary>
internal sealed class PostEffectPass : IDisposable
{
    private readonly Shader colorizeShader;
    private readonly int colorizeLoc;
    private readonly Shader smoothShader;
    private readonly int smoothColorizeLoc, smoothTexelLoc;
    private RenderTexture2D target;
    private int width, height;
    private bool filtered;

    public PostEffectPass()
    {
        colorizeShader = Load(Shaders.ColorizeFragment, "colourise");
        colorizeLoc = Raylib.GetShaderLocation(colorizeShader, "colorize");
        smoothShader = Load(Shaders.SmoothEdgesFragment, "edge smoothing");
        smoothColorizeLoc = Raylib.GetShaderLocation(smoothShader, "colorize");
        smoothTexelLoc = Raylib.GetShaderLocation(smoothShader, "texel");
    }

    private static Shader Load(string fragment, string what)
    {
        var shader = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException($"The {what} shader did not compile (see the log above).");
        return shader;
    }

    /// <summary>The settings to apply this frame, or null when the effect would leave the picture as it is.</summary>
    public static PostEffectSettings? ActiveSettings(Camera? camera)
    {
        var effect = camera?.gameObject.GetComponent<PostEffect>();
        if (effect is not { enabled: true } || effect.settings is not { colorizeEnabled: true } settings) return null;
        return settings.colorize.a == 0 ? null : settings;
    }

    /// <summary>The framebuffer of the effect's texture, made at the screen's size (a multisampled picture is resolved into it).</summary>
    public uint Target(int screenWidth, int screenHeight, bool smoothing)
    {
        if (target.Id == 0 || width != screenWidth || height != screenHeight)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(screenWidth, screenHeight);
            width = screenWidth;
            height = screenHeight;
            filtered = !smoothing;
        }
        // The smoothing samples between pixels; the colourise alone copies them one to one.
        if (filtered != smoothing)
        {
            Raylib.SetTextureFilter(target.Texture, smoothing ? TextureFilter.Bilinear : TextureFilter.Point);
            filtered = smoothing;
        }
        return target.Id;
    }

    /// <summary>Starts drawing the 3D picture into the effect's texture.</summary>
    public void Begin(int screenWidth, int screenHeight, bool smoothing)
    {
        Target(screenWidth, screenHeight, smoothing);
        Raylib.BeginTextureMode(target);
    }

    /// <summary>Ends the 3D picture begun with <see cref="Begin"/>.</summary>
    public static void EndPicture() => Raylib.EndTextureMode();

    /// <summary>Draws the picture onto the screen through the colourise effect (null: none) and, if asked, the smoothing.</summary>
    public void Present(PostEffectSettings? settings, bool smoothing)
    {
        Color c = settings?.colorize ?? default;
        var colorize = settings is null ? Vector4.Zero : new Vector4(c.r, c.g, c.b, c.a);
        if (smoothing)
        {
            Raylib.BeginShaderMode(smoothShader);
            Raylib.SetShaderValue(smoothShader, smoothColorizeLoc, colorize, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(smoothShader, smoothTexelLoc, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        }
        else
        {
            Raylib.BeginShaderMode(colorizeShader);
            Raylib.SetShaderValue(colorizeShader, colorizeLoc, colorize, ShaderUniformDataType.Vec4);
        }
        // Render textures are stored bottom row first: a negative height flips them upright.
        Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        Raylib.UnloadShader(colorizeShader);
        Raylib.UnloadShader(smoothShader);
    }
}
