/*
 * Checks what a hit does to an enemy: while it stands it is a frozen ragdoll, and a blast, a
 * bullet or a falling object sets that ragdoll free, with or without a push. The death tests build
 * a weightless scene with Standing, hit the enemy, run a few physics steps so that the force can
 * act, and then read the state, speed or momentum of the parts. The fall tests keep gravity, add a
 * ground and judge the pose once the body has settled.
 */
using System.Numerics;
using SkyVolley.Level;

namespace SkyVolley.Tests.Actors;

public class EnemyDeathTests
{
    /// <summary>A standing enemy in a world without gravity, so every motion is a push.</summary>
    private static (HeadlessHost Host, EnemyController Enemy) Standing()
    {
        // Gravity is cleared after the host is made and before the enemy is spawned, so no step
        // runs with it. The host is handed back with the enemy because the caller must dispose of
        // it.
        var host = ActorHost.Bare();
        Physics.gravity = Vector3.Zero;
        var enemy = ActorHost.Enemy(host, Vector3.Zero);
        return (host, enemy);
    }

    /// <summary>
    /// The largest speed among the parts, so an upper bound on it holds for each of them. Max
    /// throws on an empty list, so a ragdoll without parts cannot pass as being at rest.
    /// </summary>
    private static float FastestPart(EnemyController enemy) => enemy.RagdollParts.Max(p => p.rb.velocity.Length());

    /// <summary>
    /// The reverse of the standing state: the animator no longer poses the bones, the bodies have
    /// lost their constraints, and the colliders are solid instead of triggers, so the parts can
    /// land on things.
    /// </summary>
    private static void AssertDownAndFree(EnemyController enemy)
    {
        Assert.False(enemy.isAlive);
        Assert.False(enemy.GetAnimator().enabled);
        Assert.All(enemy.RagdollParts, p => Assert.Equal(RigidbodyConstraints.None, p.rb.constraints));
        Assert.All(enemy.RagdollParts, p => Assert.False(p.col.isTrigger));
    }

    [Fact]
    public void A_standing_enemy_is_a_frozen_ragdoll_on_the_enemy_layer_with_a_tagged_head()
    {
        var (host, enemy) = Standing();
        using var _ = host;
        Assert.True(enemy.isAlive);
        Assert.Equal(11, enemy.RagdollParts.Count);
        Assert.All(enemy.RagdollParts, p => Assert.Equal(ActorLayers.EnemyBody, p.col.gameObject.layer));
        Assert.All(enemy.RagdollParts, p => Assert.True(p.col.isTrigger));
        Assert.All(enemy.RagdollParts, p => Assert.Equal(RigidbodyConstraints.FreezeAll, p.rb.constraints));
        // Assert.Single fails on none as well as on two, so exactly one part carries the head tag.
        var tagged = enemy.RagdollParts.Where(p => p.col.gameObject.CompareTag(ActorLayers.HeadTag)).ToArray();
        Assert.Equal(ActorBones.Head, Assert.Single(tagged).col.name);
        Assert.Empty(enemy.GetComponentsInChildren<HingeJoint>());
        Assert.Equal(new Vector3(0, 1.3f, 0), enemy.targetPosition);
        Assert.Empty(Physics.OverlapSphere(enemy.gun.fireLocation.position, 0.05f));
    }

    [Fact]
    public void An_explosion_beyond_its_range_knocks_the_enemy_down_without_a_push()
    {
        var (host, enemy) = Standing();
        using var _ = host;
        // The centre is about 20 away and the range is 5. Without a lower limit the falloff 1 − 20
        // / 5 would be −3 and would pull the parts towards the blast, so speeds near zero show
        // that it stops at the range.
        enemy.GetHitByExplosion(new Vector3(0, 1, 20), 5000, 5);
        host.Steps(4);
        AssertDownAndFree(enemy);
        Assert.True(FastestPart(enemy) < 1e-3f, $"a part moves at {FastestPart(enemy)}");
    }

    [Fact]
    public void An_explosion_within_range_blows_the_parts_away_from_its_centre()
    {
        var (host, enemy) = Standing();
        using var _ = host;
        var centre = new Vector3(0, 1, 2);
        enemy.GetHitByExplosion(centre, 5000, 5);
        host.Steps(2);
        AssertDownAndFree(enemy);
        // The centre lies at z = 2, so away from it means towards −Z. Summing speed times mass
        // cancels what the joints pass from part to part and leaves the push from outside.
        var body = enemy.RagdollParts.Sum(p => p.rb.velocity.Z * p.rb.mass);
        Assert.True(body < -1f, $"momentum along the blast {body}");
    }

    /// <summary>The momentum one physics step of 0.02 s of a continuous force gives, worked out here from the
    /// blast rule (strength × (1 − distance / range), away from the centre) and the parts' own places.
    /// A cap on speed may only lower the outcome, so the upper bound holds with one; the lower bound
    /// still tells a push of the right order from one of a wrong constant or a wrong force mode.</summary>
    [Theory]
    [InlineData("blast")]
    [InlineData("bullet")]
    public void A_push_has_the_size_its_force_gives(string kind)
    {
        var (host, enemy) = Standing();
        using var _ = host;
        const float step = 0.02f;
        var expected = Vector3.Zero;
        if (kind == "blast")
        {
            var centre = new Vector3(0, 1, 2);
            foreach (var part in enemy.RagdollParts)
            {
                // The distance runs to the centre of mass, not to the bone's origin. A part 2
                // away, for example, adds 5000 × (1 − 2 / 5) × 0.02 = 60.
                var offset = part.rb.worldCenterOfMass - centre;
                float d = offset.Length();
                if (d < 5) expected += Vector3.Normalize(offset) * 5000 * (1 - d / 5) * step;
            }
            enemy.GetHitByExplosion(centre, 5000, 5);
        }
        else
        {
            // Every part takes the bullet's whole force at the hit point.
            expected = new Vector3(0, 0, -400) * step * enemy.RagdollParts.Count;
            // For the 11 parts of the ragdoll the expected momentum is 400 × 0.02 × 11 = 88 along
            // −Z, so the accepted range is 26.4 to 96.8.
            enemy.GetHitByBullet(new Vector3(0, 1.2f, 0.3f), new Vector3(0, 0, -400));
        }
        // The force acts during one step; a second shows the parts moving with what it gave.
        host.Steps(2);

        var momentum = enemy.RagdollParts.Aggregate(Vector3.Zero, (sum, p) => sum + p.rb.velocity * p.rb.mass);
        // Projected on the expected direction, so a push of the right size the wrong way comes out
        // negative and fails.
        float along = Vector3.Dot(momentum, Vector3.Normalize(expected));
        Assert.InRange(along, 0.3f * expected.Length(), 1.1f * expected.Length());
    }

    [Fact]
    public void An_explosion_of_radius_0_pushes_at_any_distance()
    {
        var (host, enemy) = Standing();
        using var _ = host;
        // Radius 0 has to be a case of its own, as distance / range has no usable value there. At
        // 50 away the parts must still move.
        enemy.GetHitByExplosion(new Vector3(0, 1, 50), 5000, 0);
        host.Steps(2);
        Assert.True(FastestPart(enemy) > 0.1f);
    }

    [Fact]
    public void A_bullet_without_force_and_a_falling_object_both_just_release_the_ragdoll()
    {
        var (host, enemy) = Standing();
        using var _ = host;
        // The zero force separates the release from the push: the enemy must go down although
        // nothing moves it.
        enemy.GetHitByBullet(new Vector3(0, 1.5f, 0.3f), Vector3.Zero);
        host.Steps(3);
        AssertDownAndFree(enemy);
        Assert.True(FastestPart(enemy) < 1e-3f);

        // Placed 5 to the side, so that the ragdoll already lying there does not touch it.
        var other = ActorHost.Enemy(host, new Vector3(5, 0, 0));
        other.GetHitByCollision();
        host.Steps(3);
        AssertDownAndFree(other);
        Assert.True(FastestPart(other) < 1e-3f);
    }

    [Fact]
    public void A_dead_enemy_hit_again_takes_the_new_push()
    {
        var (host, enemy) = Standing();
        using var _ = host;
        // The first hit carries no force, so the momentum measured at the end can come only from
        // the second one.
        enemy.GetHitByBullet(new Vector3(0, 1.2f, 0.3f), Vector3.Zero);
        host.Steps(3);
        enemy.GetHitByBullet(new Vector3(0, 1.2f, 0.3f), new Vector3(0, 0, -400));
        host.Steps(2);
        AssertDownAndFree(enemy);
        Assert.True(enemy.RagdollParts.Sum(p => p.rb.velocity.Z * p.rb.mass) < -1f);
    }

    [Fact]
    public void A_missing_skin_or_animation_set_fails_with_its_name()
    {
        using var host = ActorHost.Bare();
        var enemy = ActorHost.Spawn(ActorHost.Templates.enemy, Vector3.Zero).GetComponent<EnemyController>()!;
        // An empty database holds neither the skin nor the animation set, so both lookups fail.
        // The message must name the missing value, which tells whoever reads it what to add.
        enemy.enemyDb = new GameDatabase();
        enemy.activeSkin = EnemySkinType.EnemySkin4;
        Assert.Contains("EnemySkin4", Assert.Throws<InvalidOperationException>(enemy.ApplySkin).Message);
        enemy.activeAnim = EnemyAnimType.EnemyAnim3;
        Assert.Contains("EnemyAnim3", Assert.Throws<InvalidOperationException>(enemy.ApplyAnim).Message);
    }
}

public class RagdollFallTests
{
    /// <summary>
    /// Runs once at normal speed and once in slow motion, where the physics step is as short as
    /// 0.02 × 0.03 = 0.0006 s. The joints must hold in both.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.03f)]
    public void A_knocked_down_enemy_falls_in_one_piece_and_comes_to_rest_on_the_ground(float timeScale)
    {
        using var host = ActorHost.Bare();
        ActorHost.Wall(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), name: "Ground");
        var enemy = ActorHost.Enemy(host, Vector3.Zero);
        host.Context.Clock.TimeScale = timeScale;
        // The step shrinks with the time scale, so the number of physics steps per real second
        // stays the same: 0.0006 / 0.03 is 0.02 again.
        host.Context.Clock.FixedDeltaTime = 0.02f * timeScale;
        enemy.GetHitByBullet(new Vector3(0, 1.4f, 0.3f), new Vector3(0, 0, -300) * timeScale * timeScale * timeScale);
        host.RunSeconds(3f);
        // Normal time returns before the checks, which gives the slow case another 3 s at full
        // speed to finish its fall.
        host.Context.Clock.TimeScale = 1f;
        host.Context.Clock.FixedDeltaTime = 0.02f;
        host.RunSeconds(3f);

        foreach (var joint in enemy.GetComponentsInChildren<CharacterJoint>())
        {
            // A bone's position in the skeleton is given relative to its parent, so the connected
            // body's transform turns it into the place in the world where the pivot belongs.
            var parentSide = joint.connectedBody!.transform;
            // The child's pivot stays where the parent bone holds it.
            var expected = parentSide.TransformPoint(ActorSkeleton.Find(joint.name).Position);
            Assert.True(Vector3.Distance(expected, joint.transform.position) < 0.05f, $"{joint.name} is {Vector3.Distance(expected, joint.transform.position):0.000} from its socket");
        }
        foreach (var part in enemy.RagdollParts)
        {
            // The ground's top is at y = 0. The lower bound allows for a slight sinking in, and
            // the upper one fails a body that is still upright or hanging.
            Assert.InRange(part.rb.worldCenterOfMass.Y, -0.05f, 0.8f);
            Assert.True(part.rb.velocity.Length() < 0.3f, $"{part.rb.name} still moves at {part.rb.velocity.Length()}");
        }
    }
}
