using System.Globalization;
using Engine.Desktop;

namespace SkyVolley.Replay;

/// <summary>
/// Shows a replay in the window at its own speed: Space pauses, the arrows step a frame (back as well,
/// by playing the try again up to the frame before), 1-4 play at 0.25x, 0.5x, 1x and 2x, R starts it
/// again, Esc closes. The engine runs from a temporary data directory; the player's files are not touched.
/// </summary>
internal sealed class ReplayViewer : IWindowDriver
{
    private static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f];
    private const int NormalSpeed = 2;

    private readonly ReplayFile file;
    private readonly int? pauseAtFrame;
    private ReplayPlayer? player;
    private int speed = NormalSpeed;
    private bool paused;
    private double owed;
    private float? nextDelta;

    private ReplayViewer(ReplayFile file, int? pauseAtFrame)
    {
        this.file = file;
        this.pauseAtFrame = pauseAtFrame;
    }

    /// <summary>Opens the window and plays <paramref name="file"/> (already read and verified).</summary>
    /// <param name="pauseAtFrame">Pause once this frame has played (for pictures).</param>
    /// <param name="picture">Write the window's picture there once paused at <paramref name="pauseAtFrame"/>, then close.</param>
    public static int Run(ReplayFile file, LevelContentLoad content, int? pauseAtFrame = null, string? picture = null)
    {
        var directory = Directory.CreateTempSubdirectory("skyvolley-replay-").FullName;
        try
        {
            var viewer = new ReplayViewer(file, pauseAtFrame);
            var engine = new EngineSettings
            {
                ApplicationName = LaunchSettings.ApplicationName,
                DataDirectory = directory,
                RandomSeed = file.start.RandomSeed,
                EchoLogToConsole = true,
            };
            bool pictureTaken = false;
            var window = new DesktopOptions
            {
                Title = "SkyVolley replay",
                Width = file.start.ScreenWidth,
                Height = file.start.ScreenHeight,
                PauseWhenInactive = false,
                StartInFirstFrame = !file.start.FirstScene,
                Configure = context => viewer.player = ReplayCheck.Prepare(context, file, content),
                Driver = viewer,
                PictureRequest = picture is null ? null : context =>
                {
                    if (pictureTaken || !viewer.paused || viewer.player?.FramesPlayed != pauseAtFrame) return null;
                    pictureTaken = true;
                    return picture;
                },
            };
            using var app = DesktopApp.Open(engine, SkyVolleyScene.Builder(new LaunchSettings { DataDirectory = directory }), window);
            // A picture ends the run once it is written.
            while (app.Step() && !pictureTaken) { }
            return app.ExitCode;
        }
        finally
        {
            try { Directory.Delete(directory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public string? Status => player is null ? null : string.Create(CultureInfo.InvariantCulture,
        $"REPLAY level {file.level}  {Speeds[speed]}x{(paused ? "  PAUSED" : "")}{(player.Finished ? "  END" : "")}  frame {player.FramesPlayed}/{player.FrameCount}\nSpace pause  arrows step  1-4 speed  R restart");

    public void Frame(DesktopApp app, WindowKeys pressed, float realDelta)
    {
        if ((pressed & WindowKeys.Escape) != 0) { app.Context.Quit(); return; }
        if ((pressed & WindowKeys.R) != 0) { Restart(app); return; }
        if ((pressed & WindowKeys.One) != 0) speed = 0;
        if ((pressed & WindowKeys.Two) != 0) speed = 1;
        if ((pressed & WindowKeys.Three) != 0) speed = 2;
        if ((pressed & WindowKeys.Four) != 0) speed = 3;
        if ((pressed & WindowKeys.Space) != 0) paused = !paused;
        if ((pressed & WindowKeys.Right) != 0) { paused = true; Step(app); return; }
        if ((pressed & WindowKeys.Left) != 0)
        {
            paused = true;
            int target = Math.Max(0, player!.FramesPlayed - 1);
            Restart(app);
            while (player!.FramesPlayed < target && Step(app)) { }
            return;
        }
        if (paused) return;
        owed += realDelta * Speeds[speed];
        while (NextDelta() is float delta && owed >= delta)
        {
            owed -= delta;
            Step(app);
            if (pauseAtFrame == player!.FramesPlayed) { paused = true; break; }
        }
        if (player!.Finished) owed = 0;
    }

    /// <summary>The real time of the frame to play next (read ahead), or null at the end.</summary>
    private float? NextDelta()
    {
        if (nextDelta is null && player!.TryNextFrame(out var delta)) nextDelta = delta;
        return nextDelta;
    }

    private bool Step(DesktopApp app)
    {
        if (NextDelta() is not float delta) return false;
        nextDelta = null;
        app.Advance(delta);
        return true;
    }

    private void Restart(DesktopApp app)
    {
        nextDelta = null;
        owed = 0;
        app.Restart();
    }
}
