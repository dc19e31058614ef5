using System.Numerics;

namespace SkyVolley.Tests.Autoplay;

/// <summary>The slow-motion moment in the real scene: shots land while the world is slowed, and blasts throw bodies the same at any speed.</summary>
public sealed class SlowMotionMomentTests
{
    /// <summary>Level 6: two enemies beside a barrel, one bullet for three stars.</summary>
    private const int BarrelLevel = 6;

    [Fact]
    public void In_a_shipped_level_with_a_barrel_every_knock_down_comes_in_slow_motion_and_the_blast_throws_the_bodies()
    {
        using var scene = GameScene.Start(BarrelLevel);
        scene.Host.RunUntilOrFail(() => GameController.HasInstance && LevelController.instance.levelData is not null, 2, "the level is built");
        var enemies = scene.Level.spawnedEnemies[0];
        var scales = new float?[enemies.Count];
        var startHips = new Vector3[enemies.Count];
        float highest = float.MinValue;
        for (int i = 0; i < enemies.Count; i++) startHips[i] = Hips(enemies[i]).position;

        float scaleDuringFrame = GameController.currentTimeScale;
        scene.PlayUntil(() =>
        {
            for (int i = 0; i < enemies.Count; i++)
            {
                if (scales[i] is null && !enemies[i].isAlive) scales[i] = scaleDuringFrame;
                if (!enemies[i].isAlive) highest = MathF.Max(highest, Hips(enemies[i]).position.Y - startHips[i].Y);
            }
            scaleDuringFrame = GameController.currentTimeScale;
            return scene.Passed;
        }, 30, "the barrel level is passed");

        Assert.Equal(1, scene.Game.firedBulletCount);
        Assert.All(scales, s => Assert.Equal(scene.Game.slowMotionTimeScale, s));
        // Thrown, not dropped: off the ground and more than a metre from where each stood.
        Assert.True(highest > 0.3f, $"the hips rose {highest:0.00} m at most");
        for (int i = 0; i < enemies.Count; i++)
        {
            float travelled = Vector3.Distance(startHips[i], Hips(enemies[i]).position);
            Assert.True(travelled > 1f, $"{enemies[i].name}'s hips moved {travelled:0.00} m");
        }
    }

    [Fact]
    public void The_same_blast_gives_parts_about_the_same_speed_in_slow_motion_and_at_normal_speed_and_never_more_than_the_limit()
    {
        var (slow, limit) = FastestPartAfterBlast(0.03f);
        var (normal, _) = FastestPartAfterBlast(1f);
        // Before the limit the same blast threw parts about 33 times faster at normal speed. The ragdoll's
        // joints may whip a light limb a little past the limit its heavier neighbour was pushed to.
        var both = $"fastest part {slow:0.00} m/s in slow motion, {normal:0.00} m/s at normal speed";
        const float JointWhip = 1.15f;
        Assert.True(normal >= limit * 0.5f && normal <= limit * JointWhip, both);
        Assert.True(slow >= normal * 0.5f && slow <= limit * JointWhip, both);
    }

    [Theory]
    [InlineData(0.03f, false)]
    [InlineData(1f, false)]
    [InlineData(0.03f, true)]
    [InlineData(1f, true)]
    public void A_hit_or_a_blast_at_any_speed_leaves_the_body_on_the_ground(float timeScale, bool blast)
    {
        // Pushed too hard at the long step of normal speed, a ragdoll's joints come apart and it sinks.
        using var scene = GameScene.Start(BarrelLevel);
        scene.Host.RunUntilOrFail(() => GameController.HasInstance && LevelController.instance.levelData is not null, 2, "the level is built");
        scene.Host.RunFrames(2);
        scene.Game.SetTimeScale(timeScale);
        var enemy = scene.Level.spawnedEnemies[0][0];
        var chest = enemy.RagdollParts[1].rb.transform.position + new Vector3(0, 0.2f, 0);
        var along = Vector3.Normalize(chest - scene.Game.player.gun.fireLocation.position);
        var start = Hips(enemy).position;
        float s = GameController.currentTimeScale;
        var barrel = scene.Level.GetStageParent(0).GetComponentInChildren<ExplosiveController>()!;
        if (blast) enemy.GetHitByExplosion(barrel.transform.position, barrel.explosionForce, barrel.explosionRange);
        else enemy.GetHitByBullet(chest, along * ActorBulletTemplate.HitForce * s * s * s);
        scene.Host.RunSeconds(timeScale < 1 ? 4f : 0.12f);
        float moved = Vector3.Distance(start, Hips(enemy).position);
        scene.Game.SetTimeScale(1f);
        float lowest = float.MaxValue;
        for (int i = 0; i < 180; i++)
        {
            scene.Host.Tick();
            foreach (var part in enemy.RagdollParts) lowest = MathF.Min(lowest, part.rb.transform.position.Y);
        }
        Assert.True(moved > 0.3f, $"the hips moved {moved:0.00} m in the first 0.12 s of game after the push");
        Assert.True(lowest > -0.2f, $"a part sank to {lowest:0.00} m");
    }

    /// <summary>A barrel blast on the first enemy of the barrel level at <paramref name="timeScale"/>, and the fastest
    /// part over the next three physics steps, less what gravity added since.</summary>
    private static (float Fastest, float Limit) FastestPartAfterBlast(float timeScale)
    {
        using var scene = GameScene.Start(BarrelLevel);
        scene.Host.RunUntilOrFail(() => GameController.HasInstance && LevelController.instance.levelData is not null, 2, "the level is built");
        scene.Host.RunFrames(2);
        scene.Game.SetTimeScale(timeScale);
        var enemy = scene.Level.spawnedEnemies[0][0];
        var barrel = scene.Level.GetStageParent(0).GetComponentInChildren<ExplosiveController>()!;
        enemy.GetHitByExplosion(barrel.transform.position, barrel.explosionForce, barrel.explosionRange);
        var clock = scene.Host.Context.Clock;
        double blastAt = clock.FixedTime;
        float fastest = 0;
        while (clock.FixedTime - blastAt < 3 * clock.FixedDeltaTime * 0.999)
        {
            scene.Host.Tick();
            float fallen = 9.81f * (float)(clock.FixedTime - blastAt);
            foreach (var part in enemy.RagdollParts) fastest = MathF.Max(fastest, part.rb.velocity.Length() - fallen);
        }
        return (fastest, enemy.maxBlastPushSpeed);
    }

    [Fact]
    public void An_enemy_bullet_after_slow_motion_is_seen_over_many_frames()
    {
        // The player's bullets are fast enough for slow motion; the enemies' own speed keeps theirs visible at normal speed.
        using var scene = GameScene.Start(1);
        scene.Host.RunUntilOrFail(() => GameController.HasInstance && LevelController.instance.levelData is not null, 2, "the level is built");
        scene.Host.RunFrames(2);
        var enemy = scene.Level.spawnedEnemies[0][0];
        var aim = scene.Game.player.transform.position + new Vector3(0, 1.2f, 0);
        var bullet = scene.Level.GetFreeBulletForEnemy()!;
        var from = enemy.gun.fireLocation.position;
        bullet.Fire(from, aim);
        int frames = 0;
        while (bullet.gameObject.activeSelf && Vector3.Distance(bullet.transform.position, from) < Vector3.Distance(aim, from) && frames < 600)
        {
            scene.Host.Tick();
            frames++;
        }
        Assert.InRange(frames, 10, 60);
        Assert.True(scene.Level.playerBullets[0].speed > 10 * bullet.speed);
    }

    private static Transform Hips(EnemyController enemy) => enemy.RagdollParts[0].rb.transform;
}
