/*
 * Plays real levels on a headless host to check what the reduce-motion setting changes. The first
 * test sets the flag straight on ApplicationController and samples ShotFeedback until the jump
 * ends; the second clicks through the settings panel and reads the stored preference. Both reach
 * the game through static instances, so a GameScene has to be started before any of them is read.
 */
using SkyVolley.Autoplay;
using GameScene = SkyVolley.Tests.Autoplay.GameScene;

namespace SkyVolley.Tests.Presentation;

/// <summary>The "reduce motion" switch: stored like sound and vibration, and it takes away shake, flashes and the vignette.</summary>
public sealed class ReduceMotionTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_blast_shakes_and_flashes_within_the_cap_unless_motion_is_reduced(bool reduce)
    {
        using var scene = GameScene.Start(6, pilot: new AutoplayPilot { PressProceed = false });
        ApplicationController.instance.reduceMotion = reduce;
        var feedback = ShotFeedback.instance!;
        float mostShake = 0, mostFlash = 0, mostVignette = 0;
        bool muzzle = false;
        // The condition doubles as the sampler: it keeps the peak of each effect whenever it is
        // evaluated, because a value read only after the jump could already have faded back.
        scene.PlayUntil(() =>
        {
            mostShake = MathF.Max(mostShake, feedback.shakeOffset.Length());
            mostFlash = MathF.Max(mostFlash, feedback.screenFlash!.color.a);
            mostVignette = MathF.Max(mostVignette, feedback.vignetteAmount);
            muzzle |= feedback.muzzleFlash.enabled;
            return scene.Game.state == GameState.PostJump;
        }, 20, "the end of the jump");
        Assert.True(feedback.blastsAnswered > 0);
        Assert.True(feedback.impactsAnswered > 0); // the bursts where bullets strike stay either way
        if (reduce)
        {
            Assert.Equal(0f, mostShake);
            Assert.Equal(0f, mostFlash);
            Assert.Equal(0f, mostVignette);
            Assert.False(muzzle);
        }
        else
        {
            // With both axes at the cap the offset's length is √2, about 1.414 times MaxShake, so
            // 1.42 leaves a little room for rounding.
            Assert.InRange(mostShake, 0.001f, ShotFeedback.MaxShake * 1.42f); // two axes, each within the cap
            Assert.True(mostFlash > 0.05f);
            Assert.True(mostVignette > 0.9f);
            Assert.True(muzzle);
        }
    }

    [Fact]
    public void The_settings_row_flips_the_stored_switch_which_starts_off()
    {
        using var scene = GameScene.Start(1);
        var host = scene.Host;
        Assert.False(ApplicationController.instance.reduceMotion);
        host.RunUntilOrFail(() => GameController.instance.state == GameState.PreJump, 3, "the jump offered");
        host.RunSeconds(0.4f);
        Assert.True(host.Click("SettingsButton"));
        host.RunSeconds(0.4f);
        Assert.True(host.Click("ReduceMotionToggle"));
        // The default of -1 tells a key that was not written from a stored 0, which matters for
        // the second click below.
        Assert.Equal(1, host.Context.Prefs.GetInt(ApplicationController.ReduceMotionKey, -1));
        Assert.True(SettingsPanel.instance.reduceMotionSwitch!.isOn);
        Assert.True(host.Click("ReduceMotionToggle"));
        Assert.Equal(0, host.Context.Prefs.GetInt(ApplicationController.ReduceMotionKey, -1));
    }
}
