/*
 * Opens the game inside the test process and advances it frame by frame, with the autoplay pilot
 * acting after each frame. The test follows one jump in order: crosshair over the enemy, first
 * shot, hit, kill cam, cut back, passed panel. Most checks read the game's live objects directly;
 * the crosshair's colour is checked in a saved picture. Each stage starts from the frame where the
 * one before it stopped, so the order of the steps matters.
 */
using Engine.Desktop;
using SkyVolley.Autoplay;

namespace SkyVolley.Tests.Windowed;

/// <summary>
/// Level 1 in a real window on a virtual screen, played by the autoplay player one fixed frame at a time:
/// what the player sees of the crosshair, a shot, the hit and the final-kill cam, read from the pictures.
/// Every wait is for a state of the game, never for a length of time.
/// </summary>
public sealed class ShotFeedbackWindowTests
{
    private const int Width = 540, Height = 960;

    [Fact]
    public void The_crosshair_reads_over_the_enemy_the_shot_and_hit_answer_at_once_and_the_kill_cam_cuts_back_before_the_passed_panel()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var display = VirtualDisplay.AcquireForThisProcess(Width, Height);
        var folder = Directory.CreateTempSubdirectory("skyvolley-feedback-window-").FullName;
        // Shared with the `PictureRequest` callback below, which hands the path over once and
        // clears it, so one assignment asks for one picture.
        string? pictureAsked = null;
        try
        {
            File.WriteAllText(Path.Combine(folder, KeyValueStore.DefaultFileName), "{\"ints\":{\"" + ApplicationController.LastUnlockedLevelKey + "\":1}}");
            var pilot = new AutoplayPilot { PressProceed = false };
            // With each frame fixed at 1/60 s, frame limits stand for seconds: 60 * 30 frames are
            // 30 s, however fast the machine draws.
            var options = new DesktopOptions
            {
                Title = "feedback", Width = Width, Height = Height, VSync = false, TargetFps = 0, Resizable = false,
                FixedFrameDelta = 1f / 60f, PauseWhenInactive = false, OpenAudio = false, ProgramPointer = true,
                AfterFrame = pilot.Step,
                PictureRequest = _ => { var p = pictureAsked; pictureAsked = null; return p; },
            };
            var engine = new EngineSettings { ApplicationName = LaunchSettings.ApplicationName, DataDirectory = folder, RandomSeed = 1 };
            using var app = DesktopApp.Open(engine, SkyVolleyScene.Builder(new LaunchSettings { DataDirectory = folder, AbTestSeed = 1 }), options);

            // Tests the condition before each frame, so one that already holds advances nothing
            // and the game stays on the very frame where it came true. The last call lets a
            // condition met by the final allowed frame count; conditions must therefore bear being
            // evaluated again.
            bool Step(Func<bool> until, int maxFrames)
            {
                for (int i = 0; i < maxFrames && !until(); i++) Assert.True(app.Step());
                return until();
            }
            CrossairController? cross = null;
            Assert.True(Step(() => (cross = Crosshair()) is { isOverTarget: true }, 60 * 30), "the crosshair over the enemy");
            // Gives up early if the marker leaves the enemy, so the picture is not delayed past
            // the moment it is meant to show.
            for (int i = 0; i < 8 && cross!.isOverTarget; i++) Assert.True(app.Step()); // it has grown and brightened
            // The picture of the next frame, taken while the marker is on the enemy's body.
            var over = Path.Combine(folder, "over.png");
            pictureAsked = over;
            Assert.True(app.Step());
            var centre = CameraController.instance.cam.WorldToScreenPoint(cross!.transform.position, Width, Height);
            var ring = cross.tinted[0].material.color;
            // The projected point has its y measured from the bottom and the picture from the top,
            // so a y of 700 becomes row 260. Colour channels run from 0 to 1 and are scaled to 0
            // to 255.
            int ringPixels = CountNear(over, (int)centre.X, Height - (int)centre.Y, 40, ((int)(ring.r * 255), (int)(ring.g * 255), (int)(ring.b * 255)));
            Assert.True(ringPixels > 40, $"only {ringPixels} pixels of the ring's hover colour around the marker");

            Assert.True(Step(() => GameController.instance.firedBulletCount > 0, 60 * 5), "the first shot");
            // Works because `Step` stopped on the first frame with a fired bullet; a further frame
            // here would no longer prove an immediate answer.
            Assert.True(ShotFeedback.instance!.muzzleFlash.enabled, "the muzzle flash in the frame of the tap");
            Assert.True(Step(() => ShotFeedback.instance!.impactsAnswered > 0, 60 * 3), "the hit");
            for (int i = 0; i < 6; i++) Assert.True(app.Step()); // 0.1 real s
            Assert.Contains(ShotFeedback.instance!.impactBursts, b => b.isPlaying);
            Assert.True(ShotFeedback.instance!.isFlinching);

            var kill = FinalKillCam.instance!;
            Assert.True(Step(() => kill.isShowing, 60 * 3), "the kill cam after the last knock-down");
            Assert.False(CameraController.instance.cam.enabled);
            Assert.True(Step(() => !kill.isShowing, 60 * 8), "the cut back");
            Assert.Equal(1f, GameController.currentTimeScale, 3); // it ends as normal time returns
            // The panel must not be there yet on the frame of the cut back, which proves the order
            // of the two.
            Assert.False(PanelButtons.Offered(UIController.instance.levelPassedGroup));
            Assert.True(Step(() => PanelButtons.Offered(UIController.instance.levelPassedGroup), 60 * 8), "the passed panel");
            Assert.True(CameraController.instance.cam.enabled);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Null outside the jump, which keeps the wait in the test going; the level's instance is
    /// checked first because the lookup of the current stage's curve needs it.
    /// </summary>
    private static CrossairController? Crosshair()
    {
        if (!LevelController.HasInstance || GameController.instance.state != GameState.Jumping) return null;
        return LevelController.instance.curves[GameController.instance.currentStage].crossair.GetComponent<CrossairController>();
    }

    /// <summary>Pixels within <paramref name="radius"/> of a point (top-left origin) close to a colour.</summary>
    private static int CountNear(string png, int cx, int cy, int radius, (int R, int G, int B) colour)
    {
        var image = Raylib_cs.Raylib.LoadImage(png);
        try
        {
            // Scans a square clipped to the picture, at most 80 by 80 pixels for a radius of 40,
            // so a point near an edge is no error.
            int n = 0;
            for (int y = Math.Max(0, cy - radius); y < Math.Min(image.Height, cy + radius); y++)
            for (int x = Math.Max(0, cx - radius); x < Math.Min(image.Width, cx + radius); x++)
            {
                var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                // The three channel differences are summed: 20 + 10 + 20 = 50 counts as close, 20
                // + 20 + 20 = 60 does not.
                if (Math.Abs(c.R - colour.R) + Math.Abs(c.G - colour.G) + Math.Abs(c.B - colour.B) < 60) n++;
            }
            return n;
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }
}
