using SkyVolley.Autoplay;
using GameScene = SkyVolley.Tests.Autoplay.GameScene;

namespace SkyVolley.Tests.Presentation;

/// <summary>The answer to a shot in the real scene: within a frame, on the real clock, and with no trace in the game's outcome.</summary>
public sealed class ShotFeedbackTests
{
    private static ShotFeedback Feedback => ShotFeedback.instance!;

    [Fact]
    public void A_shot_flashes_at_the_muzzle_and_a_hit_bursts_and_flinches_within_a_tenth_of_a_real_second()
    {
        using var scene = GameScene.Start(1);
        scene.PlayUntil(() => scene.Game.firedBulletCount > 0, 20, "the first shot");
        // The frame of the tap: the flash is shown at the gun.
        Assert.True(Feedback.muzzleFlash.enabled);
        Assert.True(Vector3.Distance(Feedback.muzzleFlash.transform.position, scene.Game.player.gun.fireLocation.position) < 0.5f);

        scene.PlayUntil(() => Feedback.impactsAnswered > 0, 3, "the bullet strikes");
        var burst = Array.Find(Feedback.impactBursts, b => b.isPlaying);
        Assert.NotNull(burst);
        Assert.True(Feedback.isFlinching);
        // The flinch is in the looks alone: the hit body's meshes are drawn leaning, its parts are where the physics put them.
        var looks = scene.Level.spawnedEnemies[0][0].GetComponentsInChildren<MeshRenderer>();
        scene.Host.Tick();
        Assert.Equal(looks.Length, Feedback.flinchingRenderers);
        Assert.Contains(looks, r => r.drawnPlacement is { } m && Vector3.Distance(m.Translation, r.transform.position) > 0.005f);
        // 0.1 real s later (3 thousandths of a second of slowed game time) both are still on screen.
        scene.Host.RunSeconds(0.1f);
        Assert.True(burst!.isPlaying && burst.particleCount > 0);
        Assert.True(Feedback.isFlinching);
        Assert.True(GameController.currentTimeScale < 0.1f);
        // Over before the kill cam (the last enemy of level 1) takes the meshes for its replay.
        scene.PlayUntil(() => !Feedback.isFlinching, ShotFeedback.FlinchSeconds, "the flinch over");
        Assert.False(FinalKillCam.instance!.isShowing);
        Assert.All(looks, r => Assert.Null(r.drawnPlacement));
    }

    [Fact]
    public void The_vignette_eases_in_with_slow_motion_and_out_after_it()
    {
        using var scene = GameScene.Start(1);
        scene.PlayUntil(() => scene.Game.state == GameState.Jumping, 10, "slow motion");
        Assert.InRange(Feedback.vignetteAmount, 0f, 0.2f); // it has only begun
        scene.PlayUntil(() => Feedback.vignetteAmount > 0.95f, 2, "the vignette in full");
        scene.PlayUntil(() => scene.Game.state == GameState.PostJump, 10, "normal time");
        scene.PlayUntil(() => Feedback.vignetteAmount == 0f, 2, "the vignette gone");
    }
}
