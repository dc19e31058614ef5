/*
 * Fires single bullets in the running game and checks what they hit, what gets announced and how
 * they fly. Each test starts the game through ActorHost.Game, places its targets, ticks the host
 * so that they are started, and only then fires a bullet made by NewBullet, either directly or
 * through FireAcross. The results are read from the bullet, from the state of its targets and from
 * the announcer's labels. The game must be running before NewBullet or Shown is called, since both
 * go through the instances of its scene.
 */
using System.Numerics;
using SkyVolley.Level;

namespace SkyVolley.Tests.Actors;

/// <summary>Bullets in the running game, away from the level's own objects (which stand near the origin).</summary>
public class BulletTests
{
    private static readonly Vector3 Site = new(40, 0, 0);

    /// <summary>
    /// What stands in the bullet's way. DeadEnemy and ExplodedBarrel are killed or blown up before
    /// the shot, to show that a second hit adds nothing; Ground is a plain wall of scenery.
    /// </summary>
    public enum Struck { EnemyBody, EnemyHead, Rope, Explosive, Ground, DeadEnemy, ExplodedBarrel, Player }

    /// <summary>A bullet of the template at 50 units a second: these tests run at normal speed, where 50 puts
    /// one unit between two physics steps (the template's own speed is meant for slow motion).</summary>
    private static BulletController NewBullet()
    {
        // The clone is hidden until Fire shows it, so an inactive bullet after firing means that
        // its flight is over.
        var bullet = GameObject.Instantiate(ActorHost.Templates.bullet, LevelController.instance.levelParent).GetComponent<BulletController>()!;
        bullet.gameObject.SetActive(false);
        bullet.speed = 50f;
        return bullet;
    }

    /// <summary>
    /// Counts the visible labels with exactly this text, so a result of 1 also rules out a message
    /// announced twice.
    /// </summary>
    private static int Shown(string message) =>
        TextAnnouncer.instance.txts.Count(t => t.gameObject.activeSelf && t.text == message);

    /// <summary>Fires across the site at <paramref name="height"/>, from +Z toward -Z, and waits until the bullet is gone.</summary>
    private static BulletController FireAcross(HeadlessHost host, float height)
    {
        // The bullet starts 5 units before the site and needs about 0.1 s to reach it at 50 units
        // a second, well inside the limit of 1.
        var bullet = NewBullet();
        bullet.Fire(Site + new Vector3(0, height, 5), Site + new Vector3(0, height, -5));
        host.RunUntilOrFail(() => !bullet.gameObject.activeSelf, 1f, "the bullet hides");
        return bullet;
    }

    [Theory]
    [InlineData(Struck.EnemyBody)]
    [InlineData(Struck.EnemyHead)]
    [InlineData(Struck.Rope)]
    [InlineData(Struck.Explosive)]
    [InlineData(Struck.Ground)]
    [InlineData(Struck.DeadEnemy)]
    [InlineData(Struck.ExplodedBarrel)]
    [InlineData(Struck.Player)]
    public void A_bullet_reports_what_it_touches_once_and_always_hides(Struck struck)
    {
        using var host = ActorHost.Game();
        EnemyController? enemy = null;
        ExplosiveController? explosive = null;
        RopedPlatformController? platform = null;
        // Chest height, used for the living and the dead enemy and for the player; the other cases
        // set their own height or a target that covers this one.
        float height = 1.3f;
        switch (struck)
        {
            case Struck.EnemyBody:
            case Struck.EnemyHead:
            case Struck.DeadEnemy:
                enemy = ActorHost.Enemy(host, Site);
                if (struck == Struck.EnemyHead) height = 1.74f;
                if (struck == Struck.DeadEnemy)
                {
                    // Without gravity the killed enemy's body is not pulled down out of the
                    // bullet's line before the shot.
                    Physics.gravity = Vector3.Zero;
                    enemy.GetHitByCollision();
                }
                break;
            case Struck.Rope:
                platform = ActorHost.Spawn(ActorHost.Templates.ropedPlatform, Site + new Vector3(0, 3, 0)).GetComponent<RopedPlatformController>()!;
                host.Tick();
                // The joints are gathered and frozen only after the tick that starts the platform.
                // The line at 4.3 runs 1.3 above the platform's origin at 3, where it meets the
                // first rope.
                HingeJointManager.instance.Init();
                HingeJointManager.instance.FreezeAll();
                height = 4.3f;
                break;
            case Struck.Explosive:
            case Struck.ExplodedBarrel:
                explosive = ActorHost.Spawn(ActorHost.Templates.explosive, Site).GetComponent<ExplosiveController>()!;
                host.Tick();
                if (struck == Struck.ExplodedBarrel) explosive.GetHitByObject();
                height = 0.5f;
                break;
            case Struck.Ground:
                // The wall is 2 high around a centre at 1, so it spans 0 to 2 and covers the shot
                // at 1.3.
                ActorHost.Wall(Site + new Vector3(0, 1, 0), new Vector3(3, 2, 0.5f));
                break;
            case Struck.Player:
                ActorHost.Spawn(ActorHost.Templates.player, Site, 180);
                break;
        }
        host.Tick();

        var bullet = FireAcross(host, height);

        Assert.True(bullet.isFired);
        Assert.False(bullet.gameObject.activeSelf);
        Assert.False(bullet.bulletMark.activeSelf);
        // Each message must appear once in its own case and not at all in the others: a headshot
        // does not also say "Hit!", and a dead enemy says nothing.
        Assert.Equal(struck == Struck.EnemyBody ? 1 : 0, Shown("Hit!"));
        Assert.Equal(struck == Struck.EnemyHead ? 1 : 0, Shown("Headshot!"));
        Assert.Equal(struck == Struck.Rope ? 1 : 0, Shown("Cut!"));
        if (enemy is not null) Assert.False(enemy.isAlive);
        if (platform is not null) Assert.True(platform.ropes[0].broken);
        if (explosive is not null)
        {
            Assert.True(explosive.exploded);
            // One play in both barrel cases: the bullet sets off the fresh barrel, and does not
            // set off the exploded one again.
            Assert.Equal(1, explosive.explosionParticles.timesPlayed);
        }
    }

    [Fact]
    public void A_thin_collider_passed_between_two_physics_steps_is_caught_by_the_line_check()
    {
        using var host = ActorHost.Game();
        // The enemy stands 10 units behind the site and owns the sheet as a child, so touching the
        // sheet counts as hitting the enemy.
        var enemy = ActorHost.Enemy(host, Site + new Vector3(0, 0, -10));
        // A sheet on the enemy layer, halfway between two of the bullet's step positions (1 unit apart).
        var sheet = new GameObject("Sheet", enemy.transform) { layer = ActorLayers.EnemyBody };
        sheet.transform.position = Site + new Vector3(0, 1, 0.5f);
        var box = sheet.AddComponent<BoxCollider>();
        box.size = new Vector3(2, 2, 0.01f);
        box.isTrigger = true;
        host.Tick();

        var bullet = FireAcross(host, 1f);
        Assert.False(enemy.isAlive);
        Assert.Equal(1, Shown("Hit!"));
        // The steps fall on whole units, so the sheet at 0.5 is crossed between 1 and 0. The range
        // allows one more step, to -1, and still proves that the bullet never reached the enemy's
        // own body at -10.
        Assert.InRange(bullet.transform.position.Z, Site.Z - 1f, Site.Z + 0.5f);
    }

    [Fact]
    public void The_first_line_check_starts_at_the_muzzle_not_at_the_world_origin()
    {
        using var host = ActorHost.Game();
        // The enemy is far from the flight, which stays at X = 40; only a hit on its sheet could
        // kill it.
        var enemy = ActorHost.Enemy(host, new Vector3(20, 0, 30));
        var from = Site + new Vector3(0, 1, 5);
        // A sheet across the line from the world origin to the muzzle: the bullet never passes it.
        var sheet = new GameObject("Sheet", enemy.transform) { layer = ActorLayers.EnemyBody };
        sheet.transform.position = from * 0.5f;
        sheet.transform.rotation = Transform.LookRotation(from, Vector3.UnitY);
        var box = sheet.AddComponent<BoxCollider>();
        box.size = new Vector3(3, 3, 0.05f);
        box.isTrigger = true;
        host.Tick();

        var bullet = NewBullet();
        bullet.Fire(from, from + new Vector3(0, 0, 20));
        // Fire must set the previous position to the muzzle. Left at zero, the first check would
        // run from the origin through the sheet at (20, 0.5, 2.5) and kill the enemy.
        Assert.Equal(from, bullet.PreviousPosition);
        host.RunFrames(10);
        Assert.True(bullet.gameObject.activeSelf);
        Assert.True(enemy.isAlive);
    }

    [Fact]
    public void The_velocity_is_written_every_step_along_the_bullet_and_follows_the_speed_factor_in_flight()
    {
        using var host = ActorHost.Game();
        var bullet = NewBullet();
        var from = Site + new Vector3(0, 1, 0);
        var target = Site + new Vector3(10, 3, -30);
        bullet.Fire(from, target);
        Assert.Equal(target, bullet.target);
        Assert.True(bullet.bulletMark.activeSelf);
        // The mark hangs under the level, not under the bullet, and so does not travel with it.
        Assert.Same(LevelController.instance.levelParent, bullet.bulletMark.transform.parent);
        Assert.True(Vector3.Distance(target, bullet.bulletMark.transform.position) < 1e-4f);

        host.Steps(3);
        Assert.True(bullet.gameObject.activeSelf);
        var along = Vector3.Normalize(target - from);
        AssertVelocity(along * bullet.speed, bullet.Body.velocity);

        // Knocks the bullet off its course; the next step has to overwrite this with the velocity
        // along the line, now at half speed, 25 units a second. In all it covers about 4 of the
        // 31.7 units to the target, so it is still in flight.
        bullet.Body.velocity = new Vector3(0, 100, 0);
        bullet.speedMultiplier = 0.5f;
        host.Steps(2);
        AssertVelocity(along * bullet.speed * 0.5f, bullet.Body.velocity);
        // The mark stays at the aimed point while the bullet flies on.
        Assert.True(Vector3.Distance(target, bullet.bulletMark.transform.position) < 1e-4f);
    }

    /// <summary>Within the little the body's damping takes off during the step.</summary>
    private static void AssertVelocity(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < expected.Length() * 0.005f, $"velocity {actual}, expected {expected}");

    [Fact]
    public void An_enemy_shot_leaves_its_own_body_and_kills_the_enemy_in_its_way()
    {
        using var host = ActorHost.Game();
        var shooter = ActorHost.Enemy(host, Site, heading: 0);
        var victim = ActorHost.Enemy(host, Site + new Vector3(0, 0, -6), heading: 180);
        host.Tick();
        var bullet = NewBullet();
        var muzzle = shooter.gun.fireLocation.position;
        // The aim keeps the muzzle's X and ends 14 units beyond the victim, so the line passes
        // through the victim on its way. It starts at the shooter's own gun, which is why the
        // shooter's survival is worth checking.
        bullet.Fire(muzzle, new Vector3(muzzle.X, 1.3f, Site.Z - 20));
        host.RunUntilOrFail(() => !bullet.gameObject.activeSelf, 1f, "the bullet hides");
        Assert.True(shooter.isAlive);
        Assert.False(victim.isAlive);
    }
}
