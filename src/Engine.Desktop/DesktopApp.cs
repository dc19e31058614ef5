using Engine.Desktop.Audio;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// An open window running one engine context, one frame per <see cref="Step"/>. Most callers
/// want <see cref="DesktopHost.Run"/>; tools that time frames drive the steps themselves.
/// Only one can be open at a time (the window library keeps one global window).
/// </summary>
public sealed class DesktopApp : IDisposable
{
    /// <summary>The longest real frame the engine is told about (a stall, a drag of the window).</summary>
    public const float MaxFrameDelta = 0.1f;

    private static DesktopApp? open;

    private readonly DesktopOptions options;
    private readonly InputPoller input;
    private readonly FontAtlas font;
    private readonly SceneRenderer scene;
    private readonly CanvasRenderer canvas;
    private readonly PostEffectPass post;
    /// <summary>The multisampled picture the scene is drawn into (multisampling chosen after the window opened), or null.</summary>
    private readonly MultisampleTarget? multisample;
    private readonly bool smoothEdges;
    private readonly bool audioOpen;
    private TerminationSignals signals;
    private readonly EngineSettings settings;
    private readonly Action sceneBuilder;
    private SceneLoadCollector loadGarbage;
    private bool screenshotWritten;
    private bool disposed;

    public EngineContext Context { get; private set; }
    /// <summary>Frames drawn so far.</summary>
    public int FrameCount { get; private set; }
    /// <summary>0, or non-zero when a requested screenshot could not be written.</summary>
    public int ExitCode { get; private set; }
    /// <summary>The font file in use, or "built-in".</summary>
    public string FontSource => font.Source;
    public bool AudioAvailable => audioOpen;
    /// <summary>The smoothing in use: <see cref="DesktopOptions.Antialias"/> with <see cref="Antialiasing.Auto"/> decided
    /// (never Auto), or what stood in for a multisampling the renderer does not offer.</summary>
    public Antialiasing AntialiasInUse { get; }
    /// <summary>Samples per pixel of the multisampled picture as the driver made it (0: none).</summary>
    public int SamplesPerPixel => multisample?.SamplesGiven ?? 0;
    /// <summary>The renderer's name as its driver gives it ("" when it could not be asked).</summary>
    public string RendererName { get; } = "";

    private DesktopApp(EngineSettings settings, Action sceneBuilder, DesktopOptions options)
    {
        this.options = options;
        this.settings = settings;
        this.sceneBuilder = sceneBuilder;
        input = new InputPoller { KeepPointerPosition = options.ProgramPointer };
        if (options.ScreenshotPath is not null && options.ScreenshotFrame is null && options.ScreenshotAtSeconds is null)
            throw new ArgumentException("A screenshot path needs a frame (ScreenshotFrame) or a game time (ScreenshotAtSeconds).", nameof(options));

        // Multisampling is an offscreen picture chosen once the renderer is known (see ChooseAntialiasing): the
        // window's own hint is fixed before that, and a virtual display's visuals may not honour it.
        ConfigFlags flags = 0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Fullscreen) flags |= ConfigFlags.FullscreenMode;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        NativeMessages.Install(null);
        Raylib.SetConfigFlags(flags);
        // Opening the sound device, rasterising the font and building the scene need no window: they
        // run on workers while it opens (the scene meets the window's size and the sound device as before).
        var audioStart = options.OpenAudio ? Task.Run(Raylib.InitAudioDevice) : Task.CompletedTask;
        var fontPath = options.FontPath ?? FontLocator.Find();
        var glyphs = Task.Run(() => FontAtlas.Rasterize(fontPath));
        var built = Task.Run(() => BuildContext(settings, sceneBuilder, options, audioStart));
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        audioStart.Wait();
        if (!Raylib.IsWindowReady())
        {
            try { built.Wait(); built.Result.Dispose(); }
            catch (AggregateException) { } // the window's failure is the one to report
            if (options.OpenAudio && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
            NativeMessages.ReleaseToConsole();
            throw new InvalidOperationException($"Could not open a {options.Width}x{options.Height} window (DISPLAY='{Environment.GetEnvironmentVariable("DISPLAY")}').");
        }
        var clicks = MouseButtonEvents.TryInstall();
        // Escape is the game's "Cancel" button, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.TargetFps);

        Context = built.GetAwaiter().GetResult();
        Context.MakeCurrent();
        signals = TerminationSignals.QuitOn(Context);
        var log = Context.Log;
        NativeMessages.Install(log);
        if (clicks is not null) log.Debug("Mouse presses are sampled once a frame (" + clicks + "): a click shorter than a frame may be missed.");
        if (options.OpenAudio)
        {
            audioOpen = Raylib.IsAudioDeviceReady();
            if (!audioOpen) log.Info("No sound device: running without sound.");
        }
        font = new FontAtlas(glyphs.Result, log);
        scene = new SceneRenderer(font);
        canvas = new CanvasRenderer(font);
        post = new PostEffectPass();
        (AntialiasInUse, RendererName, multisample) = ChooseAntialiasing(options.Antialias, log);
        smoothEdges = AntialiasInUse == Antialiasing.Fxaa;

        if (options.Driver is null)
        {
            input.Poll(Context.Input, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Context.Render = DrawFrame;
        }
        loadGarbage = new SceneLoadCollector(Context);
    }

    /// <summary>Decides <see cref="Antialiasing.Auto"/> by the renderer and makes the multisampled picture a mode needs.
    /// A renderer without multisampled pictures gets the edge smoothing instead, with a line in the log.</summary>
    private static (Antialiasing Mode, string Renderer, MultisampleTarget? Target) ChooseAntialiasing(Antialiasing asked, AppLog log)
    {
        var gl = GlFunctions.Load(out var problem);
        var renderer = gl?.RendererName() ?? "";
        if (asked is Antialiasing.Off or Antialiasing.Fxaa) return (asked, renderer, null);
        if (asked == Antialiasing.Auto && (gl is null || GlFunctions.IsSoftwareRenderer(renderer)))
        {
            // Multisampling on the processor costs a large share of a frame; one pass over the picture is cheap.
            return (Antialiasing.Fxaa, renderer, null);
        }
        int samples = asked == Antialiasing.Msaa2 ? 2 : 4;
        var target = gl is null ? null : MultisampleTarget.TryCreate(gl, samples, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), out problem);
        if (target is null)
        {
            log.Info($"Antialiasing {Name(asked)}: no multisampled picture ({problem}); the edges are smoothed after drawing (fxaa) instead.");
            return (Antialiasing.Fxaa, renderer, null);
        }
        if (target.SamplesGiven != samples)
            log.Info($"Antialiasing {Name(asked)}: the renderer gave {target.SamplesGiven} samples per pixel for the {samples} asked.");
        return (asked == Antialiasing.Auto ? Antialiasing.Msaa4 : asked, renderer, target);
    }

    /// <summary>The setting's own spelling: auto, off, msaa2, msaa4, fxaa.</summary>
    public static string Name(Antialiasing mode) => mode.ToString().ToLowerInvariant();

    /// <summary>The engine context with its sound output and its first scene, made on a worker thread.</summary>
    private static EngineContext BuildContext(EngineSettings settings, Action sceneBuilder, DesktopOptions options, Task audioStart)
    {
        var context = new EngineContext(settings);
        context.MakeCurrent();
        context.Input.screenWidth = options.Width;
        context.Input.screenHeight = options.Height;
        audioStart.Wait();
        // The device is the host's; the output plays on it and unloads its sounds with the context.
        if (options.OpenAudio && Raylib.IsAudioDeviceReady()) RaylibAudioOutput.TryAttach(context);
        options.Configure?.Invoke(context);
        context.SceneBuilder = sceneBuilder;
        context.LoadFirstScene(options.StartInFirstFrame);
        return context;
    }

    public static DesktopApp Open(EngineSettings settings, Action sceneBuilder, DesktopOptions options)
    {
        if (open is not null) throw new InvalidOperationException("A window is already open; dispose it before opening another.");
        var app = new DesktopApp(settings, sceneBuilder, options);
        open = app;
        return app;
    }

    /// <summary>One frame: input, the engine's frame (which draws), events. False once the app should stop.</summary>
    public bool Step()
    {
        if (disposed) return false;
        Context.MakeCurrent();
        Context.ApplyPendingQuit(); // a termination signal
        if (Raylib.WindowShouldClose()) Context.Quit();
        if (Context.QuitRequested) return false;

        if (options.PauseWhenInactive)
            Context.SetPaused(Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused());
        if (Context.IsPaused)
        {
            // The game stands still; keep the window answering (and restored windows drawn).
            DrawFrame();
            return true;
        }

        if (options.Driver is { } driver)
        {
            driver.Frame(this, PressedKeys(), MathF.Min(Raylib.GetFrameTime(), MaxFrameDelta));
            if (Context.QuitRequested) return false;
            Context.MakeCurrent();
            DrawFrame();
            return !Context.QuitRequested;
        }

        // Whole microseconds: the time a replay stores is the time the engine was given.
        float delta = options.FixedFrameDelta ?? (float)(Math.Round(MathF.Min(Raylib.GetFrameTime(), MaxFrameDelta) * 1e6) / 1e6);
        input.Poll(Context.Input, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Context.Tick(delta);
        loadGarbage.AfterFrame();
        options.AfterFrame?.Invoke(Context);
        if (Context.QuitRequested) return false;
        return options.MaxFrames <= 0 || FrameCount < options.MaxFrames;
    }

    /// <summary>For a driver: one engine frame of <paramref name="realDelta"/> seconds (the window draws once the driver is done).</summary>
    public void Advance(float realDelta)
    {
        Context.MakeCurrent();
        Context.Tick(realDelta);
        loadGarbage.AfterFrame();
        options.AfterFrame?.Invoke(Context);
    }

    /// <summary>For a driver: the engine context is ended and made anew, as at the start (its scene built again).</summary>
    public void Restart()
    {
        signals.Dispose();
        Context.MakeCurrent();
        Context.Quit();
        Context.Dispose();
        Context = BuildContext(settings, sceneBuilder, options, Task.CompletedTask);
        Context.MakeCurrent();
        signals = TerminationSignals.QuitOn(Context);
        loadGarbage = new SceneLoadCollector(Context);
    }

    private static WindowKeys PressedKeys()
    {
        var keys = WindowKeys.None;
        if (Raylib.IsKeyPressed(KeyboardKey.Space)) keys |= WindowKeys.Space;
        if (Raylib.IsKeyPressed(KeyboardKey.Left) || Raylib.IsKeyPressedRepeat(KeyboardKey.Left)) keys |= WindowKeys.Left;
        if (Raylib.IsKeyPressed(KeyboardKey.Right) || Raylib.IsKeyPressedRepeat(KeyboardKey.Right)) keys |= WindowKeys.Right;
        if (Raylib.IsKeyPressed(KeyboardKey.One)) keys |= WindowKeys.One;
        if (Raylib.IsKeyPressed(KeyboardKey.Two)) keys |= WindowKeys.Two;
        if (Raylib.IsKeyPressed(KeyboardKey.Three)) keys |= WindowKeys.Three;
        if (Raylib.IsKeyPressed(KeyboardKey.Four)) keys |= WindowKeys.Four;
        if (Raylib.IsKeyPressed(KeyboardKey.R)) keys |= WindowKeys.R;
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) keys |= WindowKeys.Escape;
        return keys;
    }

    internal (int Meshes, int Batches) Batching => scene.Batching;
    internal (int Kept, int Writes) LineBuffers => scene.LineBuffers;
    internal int MeshRecords => scene.MeshRecords;

    /// <summary>The window open now, if any (for tests and benchmarks that look inside it).</summary>
    internal static DesktopApp? Current => open;

    /// <summary>Whether the last frame went through the full-screen pass (edge smoothing or the colourise effect), for benchmarks.</summary>
    internal bool PostPassOn { get; private set; }

    /// <summary>Bytes allocated on the window's thread while drawing, over all frames (for benchmarks).</summary>
    internal long DrawnBytes { get; private set; }

    private void DrawFrame()
    {
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        scene.Collect(Context);
        Raylib.BeginDrawing();
        var effect = PostEffectPass.ActiveSettings(scene.Camera);
        PostPassOn = effect is not null || smoothEdges;
        if (PostPassOn)
        {
            if (multisample is not null)
            {
                multisample.Begin(w, h);
                scene.Draw();
                multisample.End(post.Target(w, h, smoothEdges));
            }
            else
            {
                post.Begin(w, h, smoothEdges);
                scene.Draw();
                PostEffectPass.EndPicture();
            }
            post.Present(effect, smoothEdges);
        }
        else if (multisample is not null)
        {
            multisample.Begin(w, h);
            scene.Draw();
            multisample.End(0);
        }
        else
        {
            scene.Draw();
        }
        canvas.Draw(UISystem.For(Context), w, h);
        if (options.Driver?.Status is { } status) DrawStatus(status, w);
        FrameCount++;
        if (ScreenshotDue()) WriteScreenshot(options.ScreenshotPath!);
        else if (options.PictureRequest?.Invoke(Context) is { } picture) WritePicture(picture);
        Raylib.EndDrawing();
        DrawnBytes += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
    }

    private const int StatusFontSize = 18;

    private static void DrawStatus(string status, int width)
    {
        int lines = 1;
        foreach (char c in status) if (c == '\n') lines++;
        Raylib.DrawRectangle(0, 0, width, lines * (StatusFontSize + 4) + 8, new Raylib_cs.Color(0, 0, 0, 170));
        Raylib.DrawText(status, 8, 6, StatusFontSize, Raylib_cs.Color.White);
    }

    private bool ScreenshotDue()
    {
        if (options.ScreenshotPath is null || screenshotWritten) return false;
        if (options.ScreenshotAtSeconds is { } seconds) return Context.Clock.Time >= seconds;
        return FrameCount >= options.ScreenshotFrame;
    }

    private void WriteScreenshot(string path)
    {
        screenshotWritten = true;
        if (!WritePicture(path)) ExitCode = 2;
        Context.Quit();
    }

    /// <summary>Writes the frame drawn so far as a PNG; false (and an error in the log) when it could not be written.</summary>
    private bool WritePicture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!Raylib.ExportImage(image, full))
            {
                Context.Log.Error($"Could not write the screenshot '{full}'.");
                return false;
            }
            Context.Log.Info($"Screenshot of frame {FrameCount} (game time {Context.Clock.Time:0.###} s) written to '{full}'.");
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        MouseButtonEvents.Forget();
        if (disposed) return;
        disposed = true;
        signals.Dispose();
        // Every ending (the frame limit, an exception, a signal) runs the quit calls once, as a quit does.
        Context.MakeCurrent();
        Context.Quit();
        if (options.ScreenshotPath is not null && !screenshotWritten && ExitCode == 0)
        {
            Console.Error.WriteLine($"No screenshot was written to '{options.ScreenshotPath}': the game ended after {FrameCount} frames, first.");
            ExitCode = 3;
        }
        Context.Dispose();
        post.Dispose();
        multisample?.Dispose();
        canvas.Dispose();
        scene.Dispose();
        font.Dispose();
        if (audioOpen) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
        open = null;
    }
}
