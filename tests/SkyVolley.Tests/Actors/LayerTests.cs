/*
 * Checks which layers collide, first in the collision matrix and then in play. The first test
 * reads pairs through Meet; the second fires a bullet through two sensor volumes and expects it to
 * fly on. The last loads levels 1 to 10 and makes sure that no enemy starts inside a killer
 * volume, comparing bounding boxes with Overlap.
 */
using System.Numerics;
using SkyVolley.Level;

namespace SkyVolley.Tests.Actors;

public class LayerTests
{
    /// <summary>
    /// The engine stores which pairs are ignored, so the answer is negated to read as "these two
    /// collide".
    /// </summary>
    private static bool Meet(int a, int b) => !Physics.GetIgnoreLayerCollision(a, b);

    [Fact]
    public void Bullets_meet_their_targets_the_scenery_and_the_player_and_never_bullets_or_sensors()
    {
        using var host = ActorHost.Bare();
        // The value is thrown away: the property is read for what its getter sets up, and that has
        // to happen before the matrix is looked at.
        _ = ActorHost.Templates;
        // 3328 is 2048 + 1024 + 256, so the mask has bits 11, 10 and 8 set.
        Assert.Equal(3328, ActorLayers.BulletTargetMask);
        foreach (var layer in new[] { ActorLayers.EnemyBody, ActorLayers.Rope, ActorLayers.Explosive, ActorLayers.Scenery, ActorLayers.PlayerBody })
            Assert.True(Meet(ActorLayers.Bullet, layer), $"bullets meet layer {layer}");
        Assert.False(Meet(ActorLayers.Bullet, ActorLayers.Bullet));
        Assert.False(Meet(ActorLayers.Bullet, ActorLayers.Sensor));

        Assert.True(Meet(ActorLayers.Sensor, ActorLayers.EnemyBody));
        Assert.True(Meet(ActorLayers.Sensor, ActorLayers.Explosive));
        foreach (var layer in new[] { ActorLayers.Scenery, ActorLayers.Rope, ActorLayers.PlayerBody, ActorLayers.Sensor, ActorLayers.Debris })
            Assert.False(Meet(ActorLayers.Sensor, layer), $"sensors ignore layer {layer}");

        Assert.False(Meet(ActorLayers.Debris, ActorLayers.Bullet));
        Assert.False(Meet(ActorLayers.Debris, ActorLayers.Explosive));
        Assert.True(Meet(ActorLayers.Debris, ActorLayers.Scenery));
    }

    [Fact]
    public void A_bullet_passes_through_a_death_range_and_trips_no_killer_volume()
    {
        using var host = ActorHost.Game();
        var site = new Vector3(-25, 0, 25);
        var explosive = ActorHost.Spawn(ActorHost.Templates.explosive, site).GetComponent<ExplosiveController>()!;
        var platform = ActorHost.Spawn(ActorHost.Templates.ropedPlatform, site + new Vector3(6, 3, 0)).GetComponent<RopedPlatformController>()!;
        host.Tick();
        var bullet = GameObject.Instantiate(ActorHost.Templates.bullet).GetComponent<BulletController>()!;
        bullet.gameObject.SetActive(false);
        // Through the death range above the barrel, then through the killer volume under the box.
        var from = site + new Vector3(0, 2.2f, 0);
        var killerAt = platform.platform.transform.position + new Vector3(0, -0.62f, 0);
        // The aim point lies as far behind the killer volume as the start lies before it, so the
        // path goes right through.
        bullet.Fire(from, killerAt + (killerAt - from));
        host.RunSeconds(0.5f);
        Assert.True(bullet.gameObject.activeSelf);
        Assert.False(explosive.exploded);
        // A bullet that is still active might simply have stalled. The distance proves that it has
        // flown on.
        Assert.True(Vector3.Distance(from, bullet.transform.position) > 12f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void Every_shipped_level_starts_with_its_enemies_standing_and_no_killer_volume_on_them(int level)
    {
        using var host = ActorHost.Game(level);
        host.RunSeconds(1.5f);
        var enemies = LevelController.instance.spawnedEnemies.Values.SelectMany(e => e).ToArray();
        Assert.NotEmpty(enemies);
        Assert.All(enemies, e => Assert.True(e.isAlive, $"{e.name} at {e.transform.position} is down at the start of level {level}"));

        // Taken after the level has run, at the same moment as the parts' bounds, so both describe
        // one state.
        var killers = SceneQuery.FindAll<KillerObjectController>().Select(k => k.GetComponent<Collider>()!.bounds).ToArray();
        foreach (var enemy in enemies)
            foreach (var part in enemy.RagdollParts)
                Assert.DoesNotContain(killers, k => Overlap(k, part.col.bounds));
    }

    /// <summary>
    /// Boxes overlap only if their ranges meet on all three axes. Touching counts: 0 to 1 and 1 to
    /// 2 meet at 1. As bounds enclose their colliders, this may report a near miss but overlooks no
    /// real contact.
    /// </summary>
    private static bool Overlap(Bounds a, Bounds b) =>
        a.min.X <= b.max.X && b.min.X <= a.max.X && a.min.Y <= b.max.Y && b.min.Y <= a.max.Y && a.min.Z <= b.max.Z && b.min.Z <= a.max.Z;
}
