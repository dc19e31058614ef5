using SkyVolley.Autoplay;
using GameScene = SkyVolley.Tests.Autoplay.GameScene;

namespace SkyVolley.Tests.Presentation;

/// <summary>The presentation's per-frame work allocates nothing in steady play: the crosshair's hover, the shot
/// feedback (flash, bursts, flinch, blast, shake, vignette) and the kill cam's recording and replay.</summary>
public sealed class FeedbackAllocationTests
{
    [Fact]
    public void A_blast_level_in_slow_motion_allocates_nothing_in_the_presentation()
    {
        // Level 6: a shot, a blast and its knock-downs, then the kill cam.
        using var scene = GameScene.Start(6, pilot: new AutoplayPilot { PressProceed = false });
        scene.PlayUntil(() => scene.Game.state == GameState.Jumping, 20, "slow motion");
        scene.Host.RunSeconds(0.2f); // the first frames of the jump warm up
        var crosshair = scene.Level.curves[0].crossair.GetComponent<CrossairController>()!;
        var steps = new[] { LateUpdateOf(ShotFeedback.instance!), LateUpdateOf(FinalKillCam.instance!), LateUpdateOf(crosshair) };
        long worst = 0;
        int frames = 0;
        scene.PlayUntil(() =>
        {
            frames++;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int k = 0; k < steps.Length; k++) steps[k]();
            worst = Math.Max(worst, GC.GetAllocatedBytesForCurrentThread() - before);
            return scene.Game.state != GameState.Jumping;
        }, 10, "the end of the jump");
        Assert.True(ShotFeedback.instance!.blastsAnswered > 0, "the level's explosive went off");
        Assert.True(frames > 100);
        Assert.Equal(0, worst);
    }

    /// <summary>The behaviour's per-frame work (its late update, where all of it runs), called once more each frame to be measured alone.</summary>
    private static Action LateUpdateOf(Behaviour b) => (Action)Delegate.CreateDelegate(typeof(Action), b,
        b.GetType().GetMethod("LateUpdate", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!);
}
