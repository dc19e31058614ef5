using System.Numerics;
using static SkyVolley.Tests.Game.GameScene;
using static SkyVolley.Tests.Game.UploadedEvents;

namespace SkyVolley.Tests.Game;

/// <summary>Whole levels on the headless host with the real scene, played by injected input.</summary>
public class WholeLevelTests
{
    private static GameController Game => GameController.instance;

    /// <summary>From the first frame to the slow-motion jump: PreGame, PreJump after 1 s, Jumping 0.75 s after the jump button.</summary>
    private static void JumpIntoStage(HeadlessHost host)
    {
        host.RunUntilOrFail(() => Game.state == GameState.PreJump, 1.2f, "the jump offered");
        host.RunSeconds(0.3f); // the jump panel takes taps once its fade-in ends
        int before = Game.firedBulletCount;
        host.ClickAt(new Vector2(270, 700)); // a tap before the jump, away from its button, fires nothing
        Assert.Equal(before, Game.firedBulletCount);
        Assert.True(host.Click("TapToJumpButton"));
        host.RunUntilOrFail(() => Game.state == GameState.Jumping, 0.9f, "slow motion");
        // The numbers the game is tuned to, not the code's own field: a wrong default must fail here.
        Assert.Equal(0.03f, Clock.timeScale);
        Assert.Equal(0.03f, GameController.currentTimeScale);
        Assert.Equal(0.0006f, Clock.fixedDeltaTime, 6);
    }

    [Fact]
    public void The_jump_button_does_nothing_outside_PreJump()
    {
        using var dir = new TempDataDir();
        using var host = Launch(dir);
        var sounds = (NullAudioOutput)host.Context.Audio;

        Game.OnJumpClicked();    // PreGame: the camera is still on its way
        host.RunSeconds(0.9f);
        Assert.Equal(GameState.PreGame, Game.state);
        Assert.Equal(1f, Clock.timeScale);

        JumpIntoStage(host);
        Game.OnJumpClicked();    // Jumping: a second jump would start a second slow motion
        host.RunSeconds(5.9f);
        Assert.Equal(GameState.PostJump, Game.state);
        Game.OnJumpClicked();    // PostJump
        host.RunSeconds(1f);
        Assert.Equal(1, sounds.CountOf("slowMotionStart"));
        Assert.Equal(1f, Clock.timeScale);
    }

    [Theory]
    [InlineData(2147483646, 2147483647)]
    [InlineData(2147483647, 2147483647)]     // the counter stops at its largest value instead of turning negative
    public void Passing_a_level_stores_the_next_one_up_to_the_largest_level_number(int level, int stored)
    {
        using var dir = new TempDataDir();
        using var host = Launch(dir, level: level);
        host.RunUntilOrFail(() => Game.state == GameState.PreJump, 1.2f, "the jump offered");

        Game.LevelSuccess();

        Assert.Equal(stored, ApplicationController.instance.lastUnlockedLevel);
        Assert.Equal(stored, new KeyValueStore(dir.File("prefs.json"), new AppLog(false)).GetInt("lastUnlockedLevel"));
    }

    [Fact]
    public void A_reload_in_slow_motion_starts_the_next_try_at_normal_speed()
    {
        // The retry of a stuck try reloads the scene wherever the try stands, here in the middle of the slow jump.
        using var dir = new TempDataDir();
        using var host = Launch(dir);
        JumpIntoStage(host);

        SceneManager.LoadScene(0);
        host.Tick();

        Assert.Equal(GameState.PreGame, Game.state);
        Assert.Equal(1f, Clock.timeScale);
        Assert.Equal(1f, GameController.currentTimeScale);
        Assert.Equal(0.02f, Clock.fixedDeltaTime);
        host.RunUntilOrFail(() => Game.state == GameState.PreJump, 1.2f, "the jump offered 1 s after the reload");
    }

    [Fact]
    public void A_level_is_played_from_the_first_frame_with_the_stage_timing()
    {
        using var dir = new TempDataDir();
        using var host = Launch(dir);
        Assert.Equal(GameState.PreGame, Game.state);
        host.RunSeconds(0.9f);
        Assert.Equal(GameState.PreGame, Game.state);
        host.RunSeconds(0.2f);
        Assert.Equal(GameState.PreJump, Game.state);

        host.RunSeconds(0.3f);
        Assert.True(host.Click("TapToJumpButton"));
        host.RunSeconds(0.7f);
        Assert.Equal(GameState.PreJump, Game.state);
        host.RunSeconds(0.1f);
        Assert.Equal(GameState.Jumping, Game.state);

        var sounds = (NullAudioOutput)host.Context.Audio;
        Assert.Equal(1, sounds.CountOf("slowMotionStart"));
        host.ClickAt(new Vector2(270, 480));
        Assert.Equal(1, Game.firedBulletCount);
        Assert.True(LevelController.instance.playerBullets[0].isFired);
        Assert.Equal(1, sounds.CountOf("shot"));

        host.RunSeconds(5.6f);
        Assert.Equal(GameState.Jumping, Game.state);
        host.RunSeconds(0.2f);
        Assert.Equal(GameState.PostJump, Game.state);
        Assert.Equal(1f, Clock.timeScale);
        Assert.Equal(0.02f, Clock.fixedDeltaTime);
        Assert.Equal(1, sounds.CountOf("slowMotionEnd"));
        host.ClickAt(new Vector2(270, 480));
        Assert.Equal(1, Game.firedBulletCount);
        Assert.Equal(1, sounds.CountOf("shot"));
    }

    [Fact]
    public void A_failed_stage_reports_it_turns_gray_and_restart_replays_the_same_level_after_the_cover()
    {
        using var dir = new TempDataDir();
        using var server = new LocalHttpServer();
        using var host = Launch(dir, server);
        JumpIntoStage(host); // no shot: the enemy stands
        host.RunUntilOrFail(() => Game.state == GameState.PostJump, 6.5f, "the jump's end");
        host.RunSeconds(3f);
        Assert.Equal(255, CameraController.instance.postEffectSettings.colorize.a);
        Assert.True(host.Click("TapToRestartButton"));
        host.RunSeconds(0.3f);
        Assert.Equal(1, Game.currentLevel);
        Assert.Equal(GameState.PreGame, Game.state);
        host.TickUntil(() => From(server).Any(e => Type(e) == "level_failed"), 10, "the failure event");
        var failed = From(server).First(e => Type(e) == "level_failed");
        Assert.Equal(new[] { "Stage", "level_id" }, OwnKeys(failed));
        Assert.Equal(1, failed.GetProperty("Stage").GetInt32());
        Assert.Equal(new[] { "install", "session_start", "level_start" }, From(server).Select(Type).Take(3));
    }

    [Fact]
    public void A_passed_level_unlocks_the_next_and_proceed_plays_it()
    {
        using var dir = new TempDataDir();
        using var host = Launch(dir);
        JumpIntoStage(host);
        foreach (var enemy in LevelController.instance.GetAliveEnemiesAtStage(0)) enemy.GetHitByCollision();
        host.RunUntilOrFail(() => ApplicationController.instance.lastUnlockedLevel == 2, 9, "the level passed");
        host.RunSeconds(1.5f);
        Assert.True(host.Click("TapToProceedButton"));
        host.RunSeconds(0.3f);
        Assert.Equal(2, Game.currentLevel);
    }

    [Fact]
    public void A_negative_stored_level_plays_level_1_with_a_warning()
    {
        using var dir = new TempDataDir();
        using var host = Launch(dir, level: -4);
        Assert.Equal(1, Game.currentLevel);
    }

    /// <summary>Real shots through the real input path: the autoplay player aims at the enemy, its
    /// bullet knocks it down, the level is passed and its press on next loads level 2.</summary>
    [Fact]
    public void Real_shots_pass_level_1_and_next_loads_level_2()
    {
        using var dir = new TempDataDir();
        using var host = Launch(dir);
        var first = Game;
        var pilot = new SkyVolley.Autoplay.AutoplayPilot();
        int shotsBeforePass = -1;
        for (int frame = 0; frame < 60 * 20 && !(GameController.instance != first && Game.state == GameState.PreJump); frame++)
        {
            host.Tick();
            pilot.Step(host.Context);
            if (shotsBeforePass < 0 && ApplicationController.instance.lastUnlockedLevel == 2) shotsBeforePass = first.firedBulletCount;
        }
        Assert.NotSame(first, Game);
        Assert.Equal(GameState.PreJump, Game.state);
        Assert.Equal(2, Game.currentLevel);
        Assert.InRange(shotsBeforePass, 1, 3); // passed by the bullets it fired, not by anything else
    }

    [Fact]
    public void The_hold_fire_pilot_jumps_fails_without_a_shot_and_restarts_the_same_level()
    {
        using var dir = new TempDataDir();
        using var host = Launch(dir);
        var first = Game;
        var pilot = new SkyVolley.Cli.DemoPilot();
        bool grayed = false;
        for (int frame = 0; frame < 60 * 20 && ReferenceEquals(GameController.instance, first); frame++)
        {
            host.Tick();
            pilot.Step(host.Context);
            grayed |= CameraController.instance.postEffectSettings?.colorize.a == 255;
        }
        Assert.NotSame(first, Game);
        Assert.Equal(0, first.firedBulletCount);
        Assert.True(grayed);
        Assert.Equal(1, Game.currentLevel);
    }

    /// <summary>Level 5 has two stages: a won first stage turns to the second, only the last one passes the level.</summary>
    [Fact]
    public void A_won_stage_turns_to_the_next_and_only_the_last_one_passes_the_level()
    {
        using var dir = new TempDataDir();
        using var host = Launch(dir, level: 5);
        host.RunUntilOrFail(() => Game.state == GameState.PreJump, 1.2f, "the jump offered");
        Assert.Equal(2, LevelController.instance.levelData.stages!.Count);
        Assert.Equal(1, UILevelStep.instance.currentStep);

        Game.StageSuccess();
        host.Tick();

        Assert.Equal(1, Game.currentStage);
        Assert.Equal(2, UILevelStep.instance.currentStep);
        Assert.Equal(5, ApplicationController.instance.lastUnlockedLevel);
        var secondView = LevelController.instance.camTransforms.stages![1].camCharacterView!;
        host.RunUntilOrFail(() => Game.state == GameState.PreJump && Vector3.Distance(CameraController.instance.transform.position, secondView.position) < 0.01f,
            1.5f, "the second stage's jump offered from its character view");

        Game.StageSuccess();
        host.Tick();

        Assert.Equal(2, Game.currentStage);
        Assert.Equal(6, ApplicationController.instance.lastUnlockedLevel);
    }
}
