/*
 * Plays the built scene through one lost and one won level and checks which panels are active,
 * opaque and open to clicks along the way. Buttons are clicked by name, game states are awaited
 * with RunUntilOrFail under a time limit, and short RunSeconds calls let fades finish before exact
 * values are compared. The static instances belong to the current scene, so a reload replaces them
 * and old references must be kept for comparison.
 */
using SkyVolley.Tests.Level;

namespace SkyVolley.Tests.Presentation;

/// <summary>The screens in the whole game: when each panel shows, and what the buttons lead to.</summary>
public class GameScreensTests
{
    [Fact]
    public void A_stage_offers_the_jump_hides_it_on_the_jump_and_a_lost_stage_shows_the_failed_screen_in_gray()
    {
        // Declared before the host so that it is disposed after it: the data folder outlives the
        // game that uses it.
        using var tmp = new TempFolder();
        using var host = HeadlessHost.Start(dataDir: tmp.Path, scene: SkyVolleyScene.Build);
        var ui = UIController.instance;

        host.RunUntilOrFail(() => GameController.instance.state == GameState.PreJump, 5f, "the first stage offers the jump");
        Assert.False(ui.welcomeGroup.gameObject.activeSelf);
        host.RunSeconds(0.3f);
        Assert.Equal(1f, ui.tapToJumpGroup.alpha);
        Assert.True(ui.tapToJumpGroup.interactable);
        Assert.True(UILevelStep.instance.stepsParent.alpha > 0.99f);
        Assert.Equal(LevelController.instance.levelData.bulletCount, UIBulletDisplayer.instance.spawnedBulletItems.Count);

        Assert.True(host.Click(InterfacePanels.JumpButtonName));
        // Clicks are refused from the click itself, while the panel stays active until its fade is
        // over.
        Assert.False(ui.tapToJumpGroup.interactable);
        host.RunSeconds(0.3f);
        Assert.False(ui.tapToJumpGroup.gameObject.activeSelf);

        // Not a shot fired: the stage is lost.
        host.RunUntilOrFail(() => ui.levelFailedGroup.gameObject.activeSelf && ui.levelFailedGroup.interactable, 20f, "the level-failed screen");
        Assert.Equal(255, CameraController.instance.postEffectSettings.colorize.a);
        host.RunSeconds(0.3f);
        Assert.False(UIBulletDisplayer.instance.bulletsParent.gameObject.activeSelf);
        Assert.True(UILevelStep.instance.stepsParent.gameObject.activeSelf); // the step bar stays up

        // The cover is up within its 0.15 s fade; the scene is reloaded just after.
        Assert.True(host.Click(InterfacePanels.RestartButtonName));
        // Taken from ui before the reload, because UIController.instance will then be another
        // object with its own cover.
        var oldCover = ui.levelTransitionGroup;
        host.RunSeconds(0.1f);
        // 0.1 s of a 0.15 s fade is about 0.67, hence the lower bound of 0.6.
        Assert.InRange(oldCover.alpha, 0.6f, 1f);
        // A changed instance is the sign of the reload; ui still holds the old controller.
        host.RunUntilOrFail(() => UIController.instance != ui, 0.2f, "the scene is reloaded");

        // The new scene comes in from behind the cover, in colour.
        var cover = UIController.instance.levelTransitionGroup;
        Assert.True(cover.gameObject.activeSelf);
        host.Tick();
        Assert.Equal(0, CameraController.instance.postEffectSettings.colorize.a);
        host.RunSeconds(0.15f);
        Assert.False(cover.gameObject.activeSelf);
    }

    [Fact]
    public void One_shot_at_the_only_enemy_passes_the_level_with_three_stars_and_hides_the_displays()
    {
        using var tmp = new TempFolder();
        using var host = HeadlessHost.Start(dataDir: tmp.Path, scene: SkyVolleyScene.Build);
        var ui = UIController.instance;
        var level = LevelController.instance;
        // The test rests on this: one shot can pass the level only if a single enemy stands in it.
        Assert.Single(level.spawnedEnemies[0]); // level 1: one enemy, one golden bullet of three

        // Waits for interactable and not just for the panel to be active, since a panel still
        // fading in takes no clicks.
        host.RunUntilOrFail(() => ui.tapToJumpGroup.interactable, 5f, "the jump is offered");
        Assert.True(host.Click(InterfacePanels.JumpButtonName));
        host.RunUntilOrFail(() => GameController.instance.state == GameState.Jumping, 5f, "the jump");

        // One tap when the crosshair crosses the enemy.
        var enemyX = level.spawnedEnemies[0][0].transform.position.X;
        var crossair = level.curves[0].crossair.transform;
        // The window is 0.1 wide in all, so the crosshair must move less than that per frame or it
        // could step over the enemy unseen.
        host.RunUntilOrFail(() => MathF.Abs(crossair.position.X - enemyX) < 0.05f, 10f, "the crosshair reaches the enemy");
        host.ClickAt(new System.Numerics.Vector2(270, 480)); // the desktop build reads the mouse
        // Both counts are read without another tick, so ClickAt alone must have fired the shot; 3
        // bullets less 1 leaves 2.
        Assert.Equal(1, GameController.instance.firedBulletCount);
        Assert.Equal(2, UIBulletDisplayer.instance.remainingBullets);

        host.RunUntilOrFail(() => ui.levelPassedGroup.interactable, 20f, "the level-passed screen");
        // Gives the stars time to finish growing, as their scale is compared exactly with 1.
        host.RunSeconds(2f);
        Assert.All(ui.starDisplayer.starItems, star => Assert.True(star.starOn.activeSelf));
        Assert.All(ui.starDisplayer.starItems, star => Assert.Equal(System.Numerics.Vector3.One, star.starOn.transform.localScale));
        // A won level hides the step bar too, whereas a lost one leaves it up.
        Assert.False(UILevelStep.instance.stepsParent.gameObject.activeSelf);
        Assert.False(UIBulletDisplayer.instance.bulletsParent.gameObject.activeSelf);
        Assert.False(ui.levelFailedGroup.gameObject.activeSelf);
    }
}
