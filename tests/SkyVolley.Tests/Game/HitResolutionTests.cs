/*
 * Runs the shipped scene on the headless host and checks what a bullet hit, an explosion, enemy
 * return fire and a fake time scale do to the actors. Most tests call Ready first, which leaves
 * the game waiting at the jump, then call the controller's own methods directly and read the
 * result from actors, bullet pools and physics bodies. The static Game and Level accessors lead to
 * the running scene, so a host must be launched before either is used.
 */
using System.Numerics;
using SkyVolley.Level;
using static SkyVolley.Tests.Game.GameScene;

namespace SkyVolley.Tests.Game;

/// <summary>Hits, blasts, return fire and the player-only time scale, on the real scene and actors.</summary>
public class HitResolutionTests
{
    /// <summary>
    /// A property and not a stored field: the instance is looked up at each use, so it belongs to
    /// the host that the current test launched.
    /// </summary>
    private static GameController Game => GameController.instance;
    private static LevelController Level => LevelController.instance;

    /// <summary>The shipped level 1 (one stage, one enemy) up to the jump offer: every actor has started.</summary>
    private static HeadlessHost Ready(TempDataDir dir)
    {
        // With the default arguments Launch writes no prefs.json, so the game begins with an empty
        // store at level 1.
        var host = Launch(dir);
        host.RunUntilOrFail(() => Game.state == GameState.PreJump, 1.2f, "the jump offered");
        return host;
    }

    /// <summary>
    /// Builds through the level's own SpawnLevelObject, so the actor is registered as a loaded one
    /// would be. A type that builds nothing ends the test here with a null reference; an object
    /// without a T comes back as null.
    /// </summary>
    private static T Spawn<T>(LevelObjectType type, Vector3 at, int stage = 0) where T : Component
    {
        var data = new LevelObjectData { type = type, transform = new TransformData { position = at } };
        return Level.SpawnLevelObject(data, stage)!.GetComponent<T>()!;
    }

    /// <summary>
    /// Weighting each velocity by its mass makes the forces between jointed parts cancel out in the
    /// sum, so only a push from outside changes it.
    /// </summary>
    private static Vector3 Momentum(EnemyController enemy)
    {
        var sum = Vector3.Zero;
        foreach (var part in enemy.RagdollParts) sum += part.rb.velocity * part.rb.mass;
        return sum;
    }

    /// <summary>In slow motion the push of 50 (50 × 0.03³ = 0.00135) is below what the solver's noise lets a
    /// momentum show, so that row uses a thousand times the force: the push is linear in it.</summary>
    [Theory]
    [InlineData(1f, 50f, 50f)]
    [InlineData(0.03f, 50_000f, 1.35f)]
    public void A_bullet_pushes_an_enemy_with_its_hit_force_times_the_time_scale_cubed(float timeScale, float hitForce, float push)
    {
        using var dir = new TempDataDir();
        using var host = Ready(dir);
        // High up and without gravity, the ragdoll's momentum changes only by the bullet's push.
        Physics.gravity = Vector3.Zero;
        var enemy = Level.spawnedEnemies[0][0];
        enemy.transform.position += new Vector3(0, 5, 0);
        host.RunFrames(2);
        // Knocked down before the bullet arrives, so the ragdoll is already loose, and the 30
        // frames give its joints time to settle before the first momentum is read.
        enemy.GetHitByCollision();
        host.RunFrames(30);

        Game.SetTimeScale(timeScale);
        var bullet = Level.playerBullets[0];
        bullet.hitForce = hitForce;
        bullet.transform.position = enemy.targetPosition;
        // Facing along X puts the whole push into gained.X, which is why Y and Z are expected to
        // stay at zero.
        bullet.transform.LookAt(enemy.targetPosition + Vector3.UnitX);
        var before = Momentum(enemy);
        // Read after SetTimeScale, so that the division below uses the step length in force when
        // the push is applied.
        float step = Clock.fixedDeltaTime;
        // Called directly instead of letting the bullet fly, so collision detection has no part in
        // the measured push.
        Game.OnTargetHit(enemy, bullet, isHeadShot: false);
        host.RunFrames(3);

        // Every body part takes the push once, for one physics step.
        var gained = (Momentum(enemy) - before) / (enemy.RagdollParts.Count * step);
        // The tolerance is 2% of the push. In the slow row 50,000 × 0.03³ = 1.35, so 1.323 to
        // 1.377 passes.
        Assert.Equal(push, gained.X, push * 0.02f);
        Assert.Equal(0f, gained.Y, push * 0.02f);
        Assert.Equal(0f, gained.Z, push * 0.02f);
        Assert.False(enemy.isAlive);
        Assert.Equal(1, ((NullAudioOutput)host.Context.Audio).CountOf("bodyHit"));
    }

    [Fact]
    public void A_bullet_on_explosive_A_sets_off_B_in_its_range_but_not_C_in_Bs_range()
    {
        using var dir = new TempDataDir();
        using var host = Ready(dir);
        // An L behind the start: B beside A, C beside B but out of A's reach; one enemy next to each, alone in its range.
        var a = Spawn<ExplosiveController>(LevelObjectType.Explosive, new Vector3(0, 0, 12));
        var b = Spawn<ExplosiveController>(LevelObjectType.Explosive, new Vector3(2.2f, 0, 12));
        // C is 2.2 from B but about 3.11 from A, the diagonal of a 2.2 square, so the test holds
        // only while the blast reach lies between those two distances.
        var c = Spawn<ExplosiveController>(LevelObjectType.Explosive, new Vector3(2.2f, 0, 14.2f));
        var nearA = Spawn<EnemyController>(LevelObjectType.Enemy, new Vector3(-1.2f, 0, 12));
        var nearB = Spawn<EnemyController>(LevelObjectType.Enemy, new Vector3(3.4f, 0, 11f));
        var nearC = Spawn<EnemyController>(LevelObjectType.Enemy, new Vector3(2.2f, 0, 15.4f));
        host.RunFrames(3);
        // The ranges are checked before the shot, so a changed reach or layout fails here and is
        // not mistaken for a wrong chain rule.
        Assert.Equal(new[] { b }, a.deathRange.explosivesInRange);
        Assert.Equal(new[] { nearA }, a.deathRange.enemiesInRange);
        Assert.Contains(c, b.deathRange.explosivesInRange);
        Assert.Equal(new[] { nearB }, b.deathRange.enemiesInRange);
        Assert.Equal(new[] { nearC }, c.deathRange.enemiesInRange);

        var bullet = Level.playerBullets[0];
        bullet.transform.position = a.transform.position;
        // No frame runs between this call and the checks, so B has to go off within the call
        // itself. The chain stops after that one link: C is in B's range and still stays whole.
        Game.OnExplosiveHit(a, bullet);

        Assert.Equal(1, ((NullAudioOutput)host.Context.Audio).CountOf("explosion")); // one blast sound a frame
        Assert.True(a.exploded);
        Assert.True(b.exploded);
        Assert.False(c.exploded);
        Assert.False(nearA.isAlive);
        Assert.False(nearB.isAlive);
        Assert.True(nearC.isAlive);
    }

    [Fact]
    public void Three_standing_enemies_with_one_free_enemy_bullet_all_shoot_and_only_the_first_fires()
    {
        using var dir = new TempDataDir();
        using var host = Ready(dir);
        // These two join the one enemy of level 1, which makes the three shooters counted below.
        Spawn<EnemyController>(LevelObjectType.Enemy, new Vector3(-2, 0, -12));
        Spawn<EnemyController>(LevelObjectType.Enemy, new Vector3(2, 0, -12));
        host.RunFrames(2);
        var shooters = Level.GetAliveEnemiesAtStage(0);
        Assert.Equal(3, shooters.Count);
        var only = Assert.Single(Level.enemyBullets); // one per stage

        Game.MakeEnemiesShoot();

        Assert.All(shooters, e => Assert.True(e.GetAnimator().IsTriggerSet(EnemyController.ShootTrigger)));
        Assert.True(only.isFired);
        // The pool holds one bullet, so the first enemy in the list takes it and the other two
        // only play the animation. The position is compared before a frame can move the bullet.
        Assert.Equal(shooters[0].gun.fireLocation.position, only.transform.position);
        var offset = only.target - Game.player.transform.position;
        // The aim is tested as a box around the player: up to 0.5 to each side and in depth, and 1
        // to 1.5 above its position.
        Assert.InRange(offset.X, -0.5f, 0.5f);
        Assert.InRange(offset.Y, 1f, 1.5f);
        Assert.InRange(offset.Z, -0.5f, 0.5f);
    }

    [Fact]
    public void A_fake_time_scale_slows_the_player_and_its_bullets_in_flight_but_not_the_clock_or_enemy_bullets()
    {
        using var dir = new TempDataDir();
        using var host = Ready(dir);
        var flying = Level.playerBullets[0];
        // Slow enough at normal speed to be still in flight after four frames.
        flying.speed = 50f;
        flying.Fire(Game.player.gun.fireLocation.position, new Vector3(0, 1.3f, -12));
        host.RunFrames(2);
        Assert.Equal(flying.speed, flying.Body.velocity.Length(), flying.speed * 0.01f);

        Game.SetFakeTimeScale(0.5f);

        Assert.Equal(0.5f, GameController.currentTimeScale);
        Assert.Equal(1f, Clock.timeScale);
        Assert.Equal(0.02f, Clock.fixedDeltaTime);
        Assert.Equal(0.5f, Game.player.animSpeed);
        Assert.All(Level.playerBullets, b => Assert.Equal(0.5f, b.speedMultiplier));
        Assert.All(Level.enemyBullets, b => Assert.Equal(1f, b.speedMultiplier));
        // Scaled follows the fake scale although the clock stays at 1: 0.75 × 0.5 = 0.375.
        Assert.Equal(0.375f, Extensions.Scaled(0.75f));
        host.RunFrames(2);
        // The bullet was fired before the scale changed, so its body must be slowed in flight,
        // from 50 to 25. Its speed field stays as it was; the multiplier does the slowing.
        Assert.Equal(flying.speed * 0.5f, flying.Body.velocity.Length(), flying.speed * 0.01f);
    }

    [Theory]
    [InlineData(0.3f, -1, 1, true)]
    [InlineData(0.3f, 0, 1, true)]
    [InlineData(0.7f, 1, 0, false)]
    [InlineData(0.7f, 5, 0, false)]
    public void The_curve_line_follows_the_group_whatever_the_store_held(float playerNumber, int heldBefore, int stored, bool visible)
    {
        using var dir = new TempDataDir();
        // The held flag is seeded with values that disagree with the group, such as 0 for a
        // visible line, to show that the launch overwrites it.
        using var host = Launch(dir, ints: new Dictionary<string, int> { ["ShowCurveLine"] = heldBefore },
            floats: new Dictionary<string, float> { ["abr_CurveVisibility"] = playerNumber });
        Assert.Equal(visible ? 1 : 2, AnalyticsController.instance.curveVisibilityGroup);
        // The default of 99 equals neither expected value, so a key that was never stored fails
        // the check.
        Assert.Equal(stored, Prefs.GetInt("ShowCurveLine", 99));
        Assert.All(Level.curves, c => Assert.Equal(visible, c.GetComponent<LineRenderer>()!.enabled));
        // Assert.All passes on an empty list, so this keeps the check above from passing without
        // any curve.
        Assert.NotEmpty(Level.curves);
    }
}
