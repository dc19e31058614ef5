/*
 * Plays real levels with the autoplay pilot to check the final-kill camera, then checks
 * TransformRingBuffer alone with hand-made rows. Each scene test runs the game with PlayUntil
 * until the replay shows or a stage changes, then reads the replay clock, the cameras or the count
 * of replays, and plays on to the end of the level. Time limits on PlayUntil keep a state that
 * never comes from hanging the run.
 */
using SkyVolley.Autoplay;
using GameScene = SkyVolley.Tests.Autoplay.GameScene;

namespace SkyVolley.Tests.Presentation;

/// <summary>The final-kill cam in the real scene: it replays the last knock-down, slower, and leaves no trace in the game.</summary>
public sealed class FinalKillCamTests
{
    [Fact]
    public void The_last_knock_down_is_shown_again_at_half_speed_then_the_rig_returns_before_the_passed_panel()
    {
        using var scene = GameScene.Start(1, pilot: new AutoplayPilot { PressProceed = false });
        var kill = FinalKillCam.instance!;
        var rig = CameraController.instance.cam;
        scene.PlayUntil(() => kill.isShowing, 30, "the kill cam");
        // The cameras swap for the replay: the rig's is off while the kill camera is on, and it
        // has to be on again after the cut back.
        Assert.False(rig.enabled);
        Assert.True(kill.killCamera.enabled);
        Assert.True(GameController.currentTimeScale < 0.1f, "it fills the slow motion");
        var enemy = scene.Level.spawnedEnemies[0][0];
        var looks = enemy.GetComponentsInChildren<MeshRenderer>();
        // It starts a moment before the knock-down and runs at half the real pace.
        Assert.InRange(kill.replaySecondsAfterKnockDown, -FinalKillCam.PreRoll - 0.01f, -FinalKillCam.PreRoll + 0.05f);
        // The replay clock is negative until the knock-down. It is sampled here so that the next
        // check measures pace alone, whatever the start was.
        float before = kill.replaySecondsAfterKnockDown;
        scene.Host.RunSeconds(1f);
        // One host second moves the replay by about 0.5 s although the game's time scale is below
        // 0.1. A replay tied to that scale would advance by less than 0.1 s.
        Assert.InRange(kill.replaySecondsAfterKnockDown - before, 0.45f, 0.55f);
        // The body is drawn where it was; its parts themselves go on as the physics moves them.
        Assert.All(looks, r => Assert.NotNull(r.drawnPlacement));
        // One displaced part is enough, since a part that has hardly moved may be drawn where its
        // transform is.
        Assert.Contains(looks, r => Vector3.Distance(r.drawnMatrix.Translation, r.transform.position) > 0.01f);

        scene.PlayUntil(() => !kill.isShowing, 10, "the cut back");
        Assert.True(rig.enabled);
        Assert.Equal(GameState.PostJump, scene.Game.state);
        Assert.False(scene.Passed);
        // With the drawn placement back to null, no renderer keeps a replay pose once the replay
        // is over.
        Assert.All(looks, r => Assert.Null(r.drawnPlacement));
        scene.PlayUntil(() => scene.Passed, 10, "the passed panel");
        Assert.Equal(1, kill.timesShown);
    }

    [Fact]
    public void A_tap_ends_it_at_once_and_the_tap_stays_the_games()
    {
        using var scene = GameScene.Start(1, pilot: new AutoplayPilot { PressProceed = false });
        var kill = FinalKillCam.instance!;
        scene.PlayUntil(() => kill.isShowing, 30, "the kill cam");
        // The same click must end the replay and count as a shot: one was fired before the replay,
        // so the count below is 2.
        scene.Host.ClickAt(new Vector2(270, 500));
        scene.Host.Tick();
        Assert.False(kill.isShowing);
        Assert.True(CameraController.instance.cam.enabled);
        // Still slowed: the tap is a shot, as every tap of a jump is.
        Assert.Equal(2, scene.Game.firedBulletCount);
        scene.PlayUntil(() => scene.Passed, 15, "the passed panel");
        Assert.Equal(1, kill.timesShown);
    }

    [Fact]
    public void The_pause_panel_holds_the_replay_with_the_world()
    {
        using var scene = GameScene.Start(1, pilot: new AutoplayPilot { PressProceed = false });
        var kill = FinalKillCam.instance!;
        scene.PlayUntil(() => kill.isShowing, 30, "the kill cam");
        scene.Host.RunSeconds(0.2f);
        PausePanel.instance.Pause();
        float held = kill.replaySecondsAfterKnockDown;
        scene.Host.RunSeconds(1f);
        // Exact equality over a full second shows that the replay does not creep while paused, and
        // the next check that pausing holds it instead of ending it.
        Assert.Equal(held, kill.replaySecondsAfterKnockDown);
        Assert.True(kill.isShowing);
        PausePanel.instance.Resume();
        scene.Host.RunSeconds(0.2f);
        Assert.True(kill.replaySecondsAfterKnockDown > held);
    }

    [Fact]
    public void A_stage_that_is_not_the_last_gets_no_kill_cam()
    {
        // Level 5 has two stages: only the knock-down that ends the level is replayed.
        using var scene = GameScene.Start(5, pilot: new AutoplayPilot { PressProceed = false });
        var kill = FinalKillCam.instance!;
        // Stages count from zero, so 1 is the second. Passed and Failed also end the wait, so a
        // level that finishes early is judged by the checks below.
        scene.PlayUntil(() => scene.Game.currentStage == 1 || scene.Passed || scene.Failed, 30, "the second stage");
        Assert.Equal(0, kill.timesShown);
        scene.PlayUntil(() => scene.Passed || scene.Failed, 30, "the end of the level");
        Assert.True(scene.Passed);
        Assert.Equal(1, kill.timesShown);
    }
}

public sealed class TransformRingBufferTests
{
    [Fact]
    public void It_keeps_the_newest_rows_finds_a_moment_and_allocates_nothing_once_made()
    {
        using var host = HeadlessHost.Start();
        var a = new GameObject("A").transform;
        var buffer = new TransformRingBuffer(capacity: 3, bodies: 2);
        Transform?[] bodies = [a, null];
        // Row n holds X = n at n × 0.5 s. These three rows fill the buffer before allocation is
        // measured.
        for (int frame = 0; frame < 3; frame++) { a.position = new Vector3(frame, 0, 0); buffer.Record(bodies, frame * 0.5); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Frames 3 and 4 push out 0 and 1, leaving 2, 3 and 4 at 1.0, 1.5 and 2.0 s.
        for (int frame = 3; frame < 5; frame++) { a.position = new Vector3(frame, 0, 0); buffer.Record(bodies, frame * 0.5); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Assert.Equal(3, buffer.Count);
        // The second argument counts back from the newest row, so 0 gives frame 4 and 2 gives
        // frame 2.
        Assert.Equal([4f, 3f, 2f], [buffer.Get(0, 0).Position.X, buffer.Get(0, 1).Position.X, buffer.Get(0, 2).Position.X]);
        Assert.Equal(Vector3.Zero, buffer.Get(1, 0).Position); // a missing body
        Assert.Equal(1, buffer.FramesAgoAt(1.6));  // the row of 1.5 s
        Assert.Equal(2, buffer.FramesAgoAt(0.2));  // older than every row kept: the oldest
        // Three rows back would be frame 1, already overwritten; the buffer throws and does not
        // wrap round to a newer row.
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.Get(0, 3));
        // The mean covers the two newest rows: (4 + 3) / 2 = 3.5.
        Assert.Equal(new Vector3(3.5f, 0, 0), buffer.MeanPosition(0, 2));
    }
}
