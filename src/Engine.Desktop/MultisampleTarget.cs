using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// An offscreen picture with several samples per pixel (colour and depth) that the 3D scene is drawn
/// into and that is then resolved, one colour per pixel, onto the screen or into the post effect's
/// texture. The window's own multisampling is fixed when the window opens; this one is chosen after,
/// with any sample count the driver offers.
/// </summary>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    private readonly GlFunctions gl;
    private uint framebuffer, colour, depth;
    private int width, height;

    /// <summary>The samples asked for.</summary>
    public int Samples { get; }
    /// <summary>The samples the driver gave (it may round a count up to one it has).</summary>
    public int SamplesGiven { get; private set; }

    private MultisampleTarget(GlFunctions gl, int samples)
    {
        this.gl = gl;
        Samples = samples;
    }

    /// <summary>A target of <paramref name="samples"/> samples (fewer when the driver's limit is lower), or null
    /// with the reason when the driver offers none.</summary>
    public static MultisampleTarget? TryCreate(GlFunctions gl, int samples, int screenWidth, int screenHeight, out string? problem)
    {
        int limit = 0;
        gl.GetIntegerv(GlFunctions.MaxSamples, &limit);
        if (limit < 2) { problem = $"the renderer offers no multisampled pictures (at most {limit} sample)"; return null; }
        var target = new MultisampleTarget(gl, Math.Min(samples, limit));
        if (!target.Allocate(screenWidth, screenHeight)) { target.Dispose(); problem = "the renderer refused a multisampled picture"; return null; }
        problem = null;
        return target;
    }

    private bool Allocate(int w, int h)
    {
        Release();
        width = w;
        height = h;
        uint id;
        gl.GenFramebuffers(1, &id); framebuffer = id;
        gl.GenRenderbuffers(1, &id); colour = id;
        gl.GenRenderbuffers(1, &id); depth = id;
        gl.BindFramebuffer(GlFunctions.Framebuffer, framebuffer);
        gl.BindRenderbuffer(GlFunctions.Renderbuffer, colour);
        gl.RenderbufferStorageMultisample(GlFunctions.Renderbuffer, Samples, GlFunctions.Rgba8, w, h);
        gl.FramebufferRenderbuffer(GlFunctions.Framebuffer, GlFunctions.ColorAttachment0, GlFunctions.Renderbuffer, colour);
        int given = 0;
        gl.GetRenderbufferParameteriv(GlFunctions.Renderbuffer, GlFunctions.RenderbufferSamples, &given);
        SamplesGiven = given;
        gl.BindRenderbuffer(GlFunctions.Renderbuffer, depth);
        gl.RenderbufferStorageMultisample(GlFunctions.Renderbuffer, Samples, GlFunctions.DepthComponent24, w, h);
        gl.FramebufferRenderbuffer(GlFunctions.Framebuffer, GlFunctions.DepthAttachment, GlFunctions.Renderbuffer, depth);
        bool complete = gl.CheckFramebufferStatus(GlFunctions.Framebuffer) == GlFunctions.FramebufferComplete;
        gl.BindRenderbuffer(GlFunctions.Renderbuffer, 0);
        gl.BindFramebuffer(GlFunctions.Framebuffer, 0);
        return complete;
    }

    /// <summary>Starts drawing into the target (made again at a new window size).</summary>
    public void Begin(int screenWidth, int screenHeight)
    {
        if (screenWidth != width || screenHeight != height) Allocate(screenWidth, screenHeight);
        // The window library's own texture mode sets the viewport and projection from the texture's size.
        var texture = new Texture2D { Id = 0, Width = width, Height = height, Mipmaps = 1 };
        Raylib.BeginTextureMode(new RenderTexture2D { Id = framebuffer, Texture = texture });
    }

    /// <summary>Ends drawing and resolves the picture into the framebuffer <paramref name="destination"/> (0: the screen).</summary>
    public void End(uint destination)
    {
        Raylib.EndTextureMode();
        gl.BindFramebuffer(GlFunctions.ReadFramebuffer, framebuffer);
        gl.BindFramebuffer(GlFunctions.DrawFramebuffer, destination);
        gl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, GlFunctions.ColorBufferBit, GlFunctions.Nearest);
        gl.BindFramebuffer(GlFunctions.Framebuffer, 0);
    }

    private void Release()
    {
        uint id;
        if (framebuffer != 0) { id = framebuffer; gl.DeleteFramebuffers(1, &id); framebuffer = 0; }
        if (colour != 0) { id = colour; gl.DeleteRenderbuffers(1, &id); colour = 0; }
        if (depth != 0) { id = depth; gl.DeleteRenderbuffers(1, &id); depth = 0; }
    }

    public void Dispose() => Release();
}
