using SkyVolley.Autoplay;
using SkyVolley.Level;
using static SkyVolley.Tests.Autoplay.TestLevels;

namespace SkyVolley.Tests.Autoplay;

/// <summary>The autoplay player in the real scene: it presses the panels' buttons and taps through the input, and aims by line casts.</summary>
public sealed class AutoplayPilotTests
{
    [Fact]
    public void Presses_jump_then_proceed_through_the_buttons_and_fires_only_while_in_the_air()
    {
        using var scene = GameScene.Start(1);
        var pressed = new List<string>();
        scene.Pilot.ButtonPressed += pressed.Add;
        int firedBeforeJumping = -1;
        scene.PlayUntil(() =>
        {
            if (scene.Game.state == GameState.Jumping && firedBeforeJumping < 0) firedBeforeJumping = scene.Game.firedBulletCount;
            return scene.Passed;
        }, 30, "level 1 is passed");

        Assert.Equal(0, firedBeforeJumping);
        // The proceed button is pressed in the frame the passed panel is offered in full.
        Assert.Equal(["TapToJumpButton", "TapToProceedButton"], pressed);
        // One enemy, one shot: a bullet on its way counts the enemy as taken.
        Assert.Equal(1, scene.Game.firedBulletCount);
        Assert.Equal(ShotTargetKind.Enemy, scene.Pilot.LastShot.kind);
        Assert.Equal(2, ApplicationController.instance.lastUnlockedLevel);
    }

    [Fact]
    public void Restarts_a_lost_level()
    {
        // An enemy far from the crosshair's path cannot be shot: the level is lost and played again.
        var level = OneStage(3, 1, [Enemy(3.5f, 12)], At(-3, Chest, 12), At(0, Chest, 12));
        using var scene = GameScene.Playing(level);
        var pressed = new List<string>();
        scene.Pilot.ButtonPressed += pressed.Add;
        var first = scene.Game;
        scene.PlayToTheEnd();
        Assert.True(scene.Failed);
        Assert.Equal(0, scene.Game.firedBulletCount);

        scene.PlayUntil(() => !ReferenceEquals(GameController.instance, first), 5, "the level is loaded again");
        Assert.Equal(["TapToJumpButton", "TapToRestartButton"], pressed);
        Assert.Equal(1, scene.Game.currentLevel);
    }

    [Fact]
    public void Sets_off_an_explosive_for_the_enemies_around_it_instead_of_shooting_each()
    {
        // The path meets both enemies' chests before the barrel, which takes both of them.
        var level = OneStage(3, 1, [Enemy(-1.2f, 13), Explosive(ExplosiveType.RedBarrel, 0, 13), Enemy(1.2f, 13)],
            At(-3, Chest, 13), At(-1.2f, Chest, 13), At(0, 0.5f, 13), At(1.2f, Chest, 13), At(3, Chest, 13));
        using var scene = GameScene.Playing(level);
        var shots = new List<ShotTarget>();
        scene.Pilot.ShotTaken += shots.Add;
        scene.PlayToTheEnd();

        Assert.True(scene.Passed);
        var shot = Assert.Single(shots);
        Assert.Equal(ShotTargetKind.Explosive, shot.kind);
    }

    [Fact]
    public void Prefers_the_head_when_the_path_crosses_head_and_body()
    {
        // Down through the body, then across at head height.
        var level = OneStage(3, 1, [Enemy(0, 12)], At(-2, Chest, 12), At(-0.05f, Chest, 12), At(0.05f, Head, 12), At(2, Head, 12));
        using var scene = GameScene.Playing(level);
        scene.PlayToTheEnd();

        Assert.True(scene.Passed);
        Assert.Equal(1, scene.Game.firedBulletCount);
        Assert.True(scene.Pilot.LastShot.isHead);
    }

    [Fact]
    public void Holds_fire_where_cover_stands_between_the_muzzle_and_the_enemy()
    {
        // A tall crate in front: the path runs across the enemy's chest, which the crate hides.
        var level = OneStage(3, 1, [Crate(CrateType.Crate2, 0, 11), Enemy(0, 12.5f)], At(-0.3f, Chest, 12.5f), At(0.3f, Chest, 12.5f));
        using var scene = GameScene.Playing(level);
        scene.PlayToTheEnd();

        Assert.True(scene.Failed);
        Assert.Equal(0, scene.Game.firedBulletCount);
    }

    [Fact]
    public void Cuts_the_rope_of_a_crate_hanging_over_an_enemy()
    {
        // The path crosses the rope at the middle of a segment, well above the enemy's head.
        var level = OneStage(2, 1, [RopedBox(0, 4.2f, 13), Enemy(0, 13)], At(-2, 5.61f, 13), At(2, 5.61f, 13));
        using var scene = GameScene.Playing(level);
        scene.PlayToTheEnd();

        Assert.True(scene.Passed);
        Assert.Equal(ShotTargetKind.Rope, scene.Pilot.LastShot.kind);
        Assert.Equal(1, scene.Game.firedBulletCount);
    }
}
