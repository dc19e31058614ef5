namespace Engine.Desktop;

/// <summary>How the desktop window runs. Every value has a working default.</summary>
public sealed class DesktopOptions
{
    public string Title { get; init; } = "Game";
    /// <summary>Window size in pixels; portrait 540 x 960 by default.</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Fullscreen { get; init; }
    public bool Resizable { get; init; } = true;
    public bool VSync { get; init; } = true;
    /// <summary>Frames per second the loop aims at; 0 runs as fast as it can.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Write a PNG here and exit, at <see cref="ScreenshotFrame"/> or <see cref="ScreenshotAtSeconds"/>.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>The frame (counted from 1) whose picture is written; used when no time is given.</summary>
    public int? ScreenshotFrame { get; init; }
    /// <summary>Write the first frame whose game time has reached this many seconds.</summary>
    public float? ScreenshotAtSeconds { get; init; }

    /// <summary>The program moves the pointer itself (an autoplay player): the window's pointer position is not copied into the input.</summary>
    public bool ProgramPointer { get; init; }

    /// <summary>
    /// Asked after each frame is drawn: a path to write that frame's picture to (the run goes on),
    /// or null for none. For tools that take several pictures of one run.
    /// </summary>
    public Func<EngineContext, string?>? PictureRequest { get; init; }

    /// <summary>Real seconds per frame given to the engine instead of the measured time (repeatable runs).</summary>
    public float? FixedFrameDelta { get; init; }
    /// <summary>Stop after this many frames (0: run until the window closes or the game quits).</summary>
    public int MaxFrames { get; init; }

    /// <summary>A TrueType font file; null looks one up with fontconfig, and the built-in font is the last resort.</summary>
    public string? FontPath { get; init; }
    /// <summary>Pause the game while the window is minimised or loses focus.</summary>
    public bool PauseWhenInactive { get; init; } = true;
    /// <summary>Open the sound device (no device is not an error).</summary>
    public bool OpenAudio { get; init; } = true;
    /// <summary>Called with the fresh engine context before its first scene is built (a replay recorder, a
    /// replay's starting state); again for every context <see cref="DesktopApp.Restart"/> makes.</summary>
    public Action<EngineContext>? Configure { get; init; }
    /// <summary>The first scene's before-first-frame calls wait for the first frame, as after a reload.</summary>
    public bool StartInFirstFrame { get; init; }
    /// <summary>Runs the engine instead of the window's loop (see <see cref="IWindowDriver"/>).</summary>
    public IWindowDriver? Driver { get; init; }

    /// <summary>Also called once per frame after the engine's frame, before drawing (tools, benchmarks).</summary>
    public Action<EngineContext>? AfterFrame { get; init; }
}
