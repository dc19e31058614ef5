/*
 * Covers when an explosive goes off and whom it takes with it. Barrel spawns one and ticks the
 * host, after which a test strikes it directly, with a body or with a bullet. Its death range
 * keeps lists of the enemies and explosives near it, filled by the physics, so tests that read
 * them first run the host for 0.2 s. GameController then uses those lists when an explosive is
 * hit, which is why several tests check the lists first and the outcome afterwards.
 */
using System.Numerics;
using SkyVolley.Level;

namespace SkyVolley.Tests.Actors;

/// <summary>Explosives in the running game, on its ground but away from the level's own objects.</summary>
public class ExplosiveTests
{
    /// <summary>
    /// A shared origin on the ground; the tests place their objects by offsets from it, so
    /// distances can be read straight from those offsets.
    /// </summary>
    private static readonly Vector3 Site = new(25, 0, 25);

    private static ExplosiveController Barrel(HeadlessHost host, Vector3 at, ExplosiveType type = ExplosiveType.RedBarrel)
    {
        // The type is set before the tick, because the tick starts the component and its pieces
        // are made at that point. Without the tick the barrel would have nothing prepared to burst
        // into.
        var explosive = ActorHost.Spawn(ActorHost.Templates.explosive, at).GetComponent<ExplosiveController>()!;
        explosive.SetType(type);
        host.Tick();
        return explosive;
    }

    [Fact]
    public void An_impact_just_at_the_threshold_does_not_detonate_and_a_faster_one_does()
    {
        using var host = ActorHost.Game();
        var explosive = Barrel(host, Site);
        Assert.Equal(10f, explosive.impactThresholdToExplode);
        // The length of the vector counts, not one component: √(6² + 8²) is exactly 10, which is
        // not above the threshold. With 8.01 it is about 10.008, which is.
        explosive.OnImpact(new Vector3(6, 8, 0));
        Assert.False(explosive.exploded);
        explosive.OnImpact(new Vector3(6, 8.01f, 0));
        Assert.True(explosive.exploded);
        Assert.Equal(1, explosive.explosionParticles.timesPlayed);
        Assert.False(explosive.explosiveMeshObj.activeSelf);
        // The pieces must be active in the hierarchy while the mesh object is switched off, so
        // they cannot be parented under it.
        var pieces = explosive.explosiveMeshObj.GetComponent<MeshFracture>()!.fragments;
        Assert.True(pieces.Count >= 4);
        Assert.All(pieces, p => Assert.True(p.activeInHierarchy && p.layer == ActorLayers.Debris));
        // Later impacts find it exploded.
        explosive.OnImpact(new Vector3(0, 50, 0));
        Assert.Equal(1, explosive.explosionParticles.timesPlayed);
    }

    [Fact]
    public void A_blast_allocates_nothing_in_its_frame()
    {
        // Cut, pieces, their bodies and the burst's room are made when the barrel starts, not when it goes off.
        using var host = ActorHost.Game();
        // Both barrels are built before the measurement, so the cost of making them stays out of
        // it.
        var warm = Barrel(host, Site);
        var measured = Barrel(host, Site + new Vector3(6, 0, 0));
        // The same calls on another barrel first: what the runtime does on a first call is not ours.
        warm.GetHitByBullet(Vector3.Zero, Vector3.Zero);
        // The counter covers this thread alone. Nothing but the hit may stand between the two
        // readings, as an allocation by the test itself would count too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        measured.GetHitByBullet(Vector3.Zero, Vector3.Zero);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(measured.explosionParticles.isPlaying);
    }

    [Theory]
    [InlineData(3f, false)]
    [InlineData(30f, true)]
    public void A_body_striking_the_barrel_detonates_it_only_when_fast(float speed, bool detonates)
    {
        using var host = ActorHost.Game();
        var explosive = Barrel(host, Site);
        // Time to settle on the ground first, so that an explosion later on is due to the ball and
        // not to the spawn.
        host.RunSeconds(0.3f);
        Assert.False(explosive.exploded);

        var ball = new GameObject("Ball");
        ball.transform.position = Site + new Vector3(0, 0.5f, 1.5f);
        ball.AddComponent<SphereCollider>().radius = 0.2f;
        var body = ball.AddComponent<Rigidbody>();
        body.mass = 2f;
        // Without gravity the ball flies level at height 0.5. It starts 1.5 away, so even at speed
        // 3 it arrives within the second that is run, and the slow case is a real strike rather
        // than a miss.
        body.useGravity = false;
        body.velocity = new Vector3(0, 0, -speed);
        host.RunSeconds(1f);
        Assert.Equal(detonates, explosive.exploded);
    }

    [Fact]
    public void The_death_range_lists_each_enemy_once_and_the_explosives_beside_it()
    {
        using var host = ActorHost.Game();
        var explosive = Barrel(host, Site);
        var near = ActorHost.Enemy(host, Site + new Vector3(1.2f, 0, 0), heading: 90);
        var far = ActorHost.Enemy(host, Site + new Vector3(6, 0, 0), heading: 90);
        var neighbour = Barrel(host, Site + new Vector3(0, 0, 1.5f), ExplosiveType.Dynamite);
        var distant = Barrel(host, Site + new Vector3(0, 0, -5f), ExplosiveType.GreyBarrel);
        host.RunSeconds(0.2f);

        // The enemy has many colliders in the range but must appear once. The comparison is with a
        // whole list, so a duplicate or the far enemy would fail it.
        Assert.Equal([near], explosive.deathRange.enemiesInRange);
        Assert.Equal([neighbour], explosive.deathRange.explosivesInRange);
        Assert.DoesNotContain(distant, explosive.deathRange.explosivesInRange);

        // A bullet on it: its range is knocked down and its neighbour goes off; the enemy away from it stands.
        GameController.instance.OnExplosiveCollided(explosive);
        Assert.False(near.isAlive);
        Assert.True(far.isAlive);
        Assert.False(neighbour.exploded);
    }

    [Fact]
    public void A_bullet_on_an_explosive_sets_off_its_range_one_step_further_and_no_more()
    {
        using var host = ActorHost.Game();
        var a = Barrel(host, Site);
        var b = Barrel(host, Site + new Vector3(2, 0, 0));
        var c = Barrel(host, Site + new Vector3(4, 0, 0));
        var nearB = ActorHost.Enemy(host, Site + new Vector3(2, 0, 1.2f));
        host.RunSeconds(0.2f);
        // The barrels stand 2 apart in a row. A reaches B and B reaches C, but A does not reach C,
        // which is 4 away; without this layout the end of the chain could not be seen.
        Assert.Contains(b, a.deathRange.explosivesInRange);
        Assert.Contains(c, b.deathRange.explosivesInRange);
        Assert.DoesNotContain(c, a.deathRange.explosivesInRange);

        var bullet = GameObject.Instantiate(ActorHost.Templates.bullet).GetComponent<BulletController>()!;
        bullet.gameObject.SetActive(false);
        // The path runs along Z through A at height 0.5 and keeps 2 away from B, so the bullet
        // itself strikes A and not B.
        bullet.Fire(Site + new Vector3(0, 0.5f, 4), Site + new Vector3(0, 0.5f, -4));
        host.RunUntilOrFail(() => a.exploded, 1f, "the bullet sets off A");
        Assert.True(b.exploded);
        Assert.False(nearB.isAlive);
        Assert.False(c.exploded);
    }

    [Fact]
    public void An_enemy_half_inside_leaves_the_range_when_one_of_its_colliders_leaves()
    {
        using var host = ActorHost.Game();
        var explosive = Barrel(host, Site);
        var centre = Site + new Vector3(0, 0.5f, 0);
        float radius = ActorExplosiveTemplate.DeathRangeRadius;
        var enemy = ActorHost.Enemy(host, Site + new Vector3(2.0f, 0, 0), heading: 90);
        // With the animator off the pose stays put, so moving the root shifts the head and the
        // shins by the same amount.
        enemy.GetAnimator().enabled = false;
        host.RunSeconds(0.2f);
        Assert.Equal([enemy], explosive.deathRange.enemiesInRange);

        // Moved out until the head is outside while the feet are still in.
        enemy.transform.position = Site + new Vector3(2.5f, 0, 0);
        host.RunSeconds(0.2f);
        var head = enemy.RagdollParts.Single(p => p.col.name == ActorBones.Head).col.bounds;
        var shin = enemy.RagdollParts.Single(p => p.col.name == ActorBones.LowerLegL).col.bounds;
        // The extents are added for the head and taken off for the shin, so the first is wholly
        // outside along the axis used and the second wholly inside, not just their centres.
        Assert.True(Vector3.Distance(head.center, centre) > radius + head.extents.Y, "the head is out");
        Assert.True(Vector3.Distance(shin.center, centre) < radius - shin.extents.X, "a shin is in");
        // One collider leaving is enough to drop the enemy from the list, even with others still
        // inside. Since the blast goes by the list and not by distance, the enemy survives it.
        Assert.Empty(explosive.deathRange.enemiesInRange);

        GameController.instance.OnExplosiveCollided(explosive);
        Assert.True(enemy.isAlive);
    }

    [Fact]
    public void A_collider_under_both_an_enemy_and_an_explosive_counts_as_the_enemy()
    {
        using var host = ActorHost.Game();
        var explosive = Barrel(host, Site);
        // Created inactive so that the explosive component can be disabled before the object
        // becomes active.
        var hybridObject = new GameObject("Hybrid", null, active: false);
        hybridObject.transform.position = Site + new Vector3(1.2f, 0, 0);
        var hybridExplosive = hybridObject.AddComponent<ExplosiveController>();
        hybridExplosive.enabled = false;
        hybridObject.SetActive(true);
        // Parented under the explosive, so a search upwards from any of the enemy's colliders
        // meets both components. The enemy has to win.
        var enemy = GameObject.Instantiate(ActorHost.Templates.enemy, hybridObject.transform).GetComponent<EnemyController>()!;
        enemy.transform.localPosition = Vector3.Zero;
        host.RunSeconds(0.2f);
        Assert.Equal([enemy], explosive.deathRange.enemiesInRange);
        Assert.DoesNotContain(hybridExplosive, explosive.deathRange.explosivesInRange);
    }
}
