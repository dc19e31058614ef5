using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// An open window running one engine context, one frame per <see cref="Step"/>. Most callers
/// want <see cref="DesktopHost.Run"/>; tools that time frames drive the steps themselves.
/// </summary>
public sealed class DesktopApp : IDisposable
{
    private readonly DesktopOptions options;
    private bool disposed;

    public EngineContext Context { get; }
    public int FrameCount { get; private set; }
    public int ExitCode { get; private set; }

    private DesktopApp(EngineContext context, DesktopOptions options)
    {
        Context = context;
        this.options = options;
    }

    public static DesktopApp Open(EngineSettings settings, Action sceneBuilder, DesktopOptions options)
    {
        var flags = ConfigFlags.Msaa4xHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.TargetFps);
        var context = new EngineContext(settings);
        context.MakeCurrent();
        context.SceneBuilder = sceneBuilder;
        context.LoadFirstScene();
        return new DesktopApp(context, options);
    }

    /// <summary>One frame: input, the engine's frame, drawing. False once the app should stop.</summary>
    public bool Step()
    {
        if (Raylib.WindowShouldClose()) Context.Quit();
        if (Context.QuitRequested) return false;
        Context.MakeCurrent();
        Context.Tick(options.FixedFrameDelta ?? Raylib.GetFrameTime());
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        FrameCount++;
        return options.MaxFrames <= 0 || FrameCount < options.MaxFrames;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Context.Dispose();
        Raylib.CloseWindow();
    }
}
