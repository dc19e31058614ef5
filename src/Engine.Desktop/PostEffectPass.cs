using Raylib_cs;
using Color = Engine.Rendering.Color;

namespace Engine.Desktop;

/// <summary>
/// The full-screen post effect: the 3D picture is drawn into a render texture, then onto the
/// screen through the colourise shader. Skipped (the picture goes straight to the screen)
/// while the effect would change nothing.
/// </summary>
internal sealed class PostEffectPass : IDisposable
{
    private readonly Shader shader;
    private readonly int colorizeLoc;
    private RenderTexture2D target;
    private int width, height;

    public PostEffectPass()
    {
        shader = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.ColorizeFragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("The colourise shader did not compile (see the log above).");
        colorizeLoc = Raylib.GetShaderLocation(shader, "colorize");
    }

    /// <summary>The settings to apply this frame, or null when the effect would leave the picture as it is.</summary>
    public static PostEffectSettings? ActiveSettings(Camera? camera)
    {
        var effect = camera?.gameObject.GetComponent<PostEffect>();
        if (effect is not { enabled: true } || effect.settings is not { colorizeEnabled: true } settings) return null;
        return settings.colorize.a == 0 ? null : settings;
    }

    /// <summary>Starts drawing the 3D picture into the effect's texture.</summary>
    public void Begin(int screenWidth, int screenHeight)
    {
        if (target.Id == 0 || width != screenWidth || height != screenHeight)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(screenWidth, screenHeight);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
            width = screenWidth;
            height = screenHeight;
        }
        Raylib.BeginTextureMode(target);
    }

    /// <summary>Ends the 3D picture and draws it onto the screen through the effect.</summary>
    public void End(PostEffectSettings settings)
    {
        Raylib.EndTextureMode();
        Color c = settings.colorize;
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, colorizeLoc, new Vector4(c.r, c.g, c.b, c.a), ShaderUniformDataType.Vec4);
        // Render textures are stored bottom row first: a negative height flips them upright.
        Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        Raylib.UnloadShader(shader);
    }
}
