using System.Numerics;
using static SkyVolley.Tests.Game.GameScene;

namespace SkyVolley.Tests.Game;

/// <summary>The stage rule of the hostages, and the passed panel after the last level, on the real scene.</summary>
public class HostageAndLastLevelTests
{
    private static GameController Game => GameController.instance;

    private static void JumpIntoStage(HeadlessHost host)
    {
        host.RunUntilOrFail(() => Game.state == GameState.PreJump, 12f, "the jump offered");
        host.RunSeconds(0.3f);
        Assert.True(host.Click("TapToJumpButton"));
        host.RunUntilOrFail(() => Game.state == GameState.Jumping, 0.9f, "slow motion");
    }

    /// <summary>Level 31 opens with a hostage between the enemies. Every enemy of the stage goes down; a real bullet
    /// fired at the hostage's head loses the stage with the hostage's own line, and without it the stage is won.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hostage_knocked_down_loses_the_stage_with_its_own_line(bool shootHostage)
    {
        using var dir = new TempDataDir();
        using var host = Launch(dir, level: 31);
        var level = LevelController.instance;
        var hostage = Assert.Single(level.spawnedHostages[0]);
        Assert.DoesNotContain(hostage.figure, level.spawnedEnemies[0]);
        JumpIntoStage(host);

        foreach (var enemy in level.GetAliveEnemiesAtStage(0)) enemy.GetHitByCollision();
        if (shootHostage)
        {
            var head = hostage.figure.GetComponentsInChildren<Collider>().First(c => c.gameObject.CompareTag(ActorLayers.HeadTag));
            level.GetFreeBulletForPlayer()!.Fire(Game.player.gun.fireLocation.position, head.bounds.center);
            host.RunUntilOrFail(() => hostage.isDown, 6f, "the hostage hit");
            Assert.Contains(TextAnnouncer.instance.txts, t => t.gameObject.activeSelf && t.text == GameController.HostageHitMessage);
            host.RunUntilOrFail(() => UIController.instance.levelFailedGroup.alpha > 0.99f, 12f, "the failed panel");
            Assert.Equal(GameController.HostageDownHint, UIPanelLines.LineOf(UIController.instance.levelFailedGroup, UIPanelLines.HintName)!.text);
            Assert.Equal(0, Game.currentStage);
        }
        else
        {
            host.RunUntilOrFail(() => Game.currentStage == 1 && Game.state == GameState.PreJump, 12f, "the next stage");
            Assert.False(hostage.isDown);
        }
    }

    /// <summary>The last level's passed panel says the game is played through; any other keeps its praise. Every
    /// stage is won by knocking its enemies down as the jump begins.</summary>
    [Theory]
    [InlineData(1, "Well shot!")]
    [InlineData(60, "You passed all 60 levels!")]
    public void The_passed_panel_of_the_last_level_says_every_level_is_passed(int number, string praise)
    {
        using var dir = new TempDataDir();
        using var host = Launch(dir, level: number);
        Assert.Equal(61, LevelController.instance.RecordCount);
        int stages = LevelController.instance.levelData.stages!.Count;
        for (int stage = 0; stage < stages; stage++)
        {
            host.RunUntilOrFail(() => Game.currentStage == stage, 12f, $"stage {stage + 1}");
            JumpIntoStage(host);
            foreach (var enemy in LevelController.instance.GetAliveEnemiesAtStage(stage)) enemy.GetHitByCollision();
        }
        host.RunUntilOrFail(() => UIController.instance.levelPassedGroup.alpha > 0.99f, 12f, "the passed panel");
        Assert.Equal(praise, UIPanelLines.LineOf(UIController.instance.levelPassedGroup, UIPanelLines.PraiseName)!.text);
        Assert.Equal(number + 1, ApplicationController.instance.lastUnlockedLevel);
        // The numbers go on and the records come round again: 61 plays record 10, as every multiple of the record count does.
        Assert.Equal(10, LevelController.RecordIndexFor(61, 61));
    }
}
