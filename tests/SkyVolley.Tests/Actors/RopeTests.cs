/*
 * Checks that hitting a rope segment cuts the rope there, and that hanging platforms stay still
 * until they are hit. Host builds the scene with a hinge manager, Platform spawns into it, and
 * FreezeLevel makes the manager collect the joints and hold their bodies. That order matters,
 * since a platform spawned after the freeze would not be in the manager's lists. Hit then releases
 * one platform and cuts a rope, and the joint breaks during the physics steps that follow, not
 * within the call.
 */
using System.Numerics;
using SkyVolley.Level;

namespace SkyVolley.Tests.Actors;

public class RopeTests
{
    private static readonly Vector3 Push = new(0, 0, -500);

    /// <summary>A bare scene with a hinge manager, as the game has one.</summary>
    private static HeadlessHost Host()
    {
        var host = ActorHost.Bare();
        // The tests reach the manager through its static instance, so it must exist before
        // FreezeLevel or Hit is called.
        new GameObject("Joints").AddComponent<HingeJointManager>();
        ActorHost.Wall(new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), name: "Ground");
        return host;
    }

    private static RopedPlatformController Platform(HeadlessHost host, RopedPlatformType type, Vector3 at)
    {
        var platform = ActorHost.Spawn(ActorHost.Templates.ropedPlatform, at).GetComponent<RopedPlatformController>()!;
        // Set before the tick, so the platform starts with the ropes of the wanted type.
        platform.SetType(type);
        host.Tick();
        return platform;
    }

    private static void FreezeLevel()
    {
        // Init gathers the joints that exist at this moment, and FreezeAll then makes their bodies
        // kinematic. Swapped round, the freeze would not have these joints to work on.
        HingeJointManager.instance.Init();
        HingeJointManager.instance.FreezeAll();
    }

    /// <summary>What the game does for a rope hit: the platform's bodies move, then the rope is cut.</summary>
    private static void Hit(RopedPlatformController platform, GameObject segment)
    {
        // A kinematic body ignores forces, so the platform must be released before the push, or
        // the cut rope would go on hanging in the air.
        HingeJointManager.instance.UnfreezeRopedPlatform(platform);
        platform.GetHitByBullet(segment, Push);
    }

    /// <summary>
    /// Looks at the joints themselves rather than at the rope's broken flag: none may be destroyed
    /// and none may have given way.
    /// </summary>
    private static bool Whole(RopeController rope) => rope.parts.All(j => j.IsAlive && !j.isBroken);

    private static Vector3[] Positions(RopedPlatformController platform) =>
        platform.GetComponentsInChildren<Rigidbody>().Select(b => b.position).ToArray();

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(-1)]
    public void A_hit_on_any_segment_cuts_its_rope_at_that_segment_s_own_joint(int index)
    {
        using var host = Host();
        var platform = Platform(host, RopedPlatformType.OneRopeBox, new Vector3(0, 3, 0));
        FreezeLevel();
        var rope = platform.ropes[0];
        var joints = rope.parts.ToArray();
        // A negative index counts from the end, so −1 picks the last segment. First, inner and
        // last segment are the cases, as the ends are tied to something other than a segment on
        // one side.
        var struck = joints[index < 0 ? joints.Length + index : index];

        Hit(platform, struck.gameObject);
        // The flag is set by the hit itself, while the joint goes in the step and tick that
        // follow.
        Assert.True(rope.broken);
        host.Steps(1);
        host.Tick();
        // For each joint "is the struck one" must equal "is gone", so this fails if the struck
        // joint survives and also if a neighbour breaks.
        Assert.All(joints, j => Assert.Equal(j == struck, !j.IsAlive));
        Assert.False(rope.ContainsPart(struck.gameObject));
        // The box falls.
        host.RunSeconds(0.5f);
        Assert.True(platform.platform.transform.position.Y < 2.5f, $"platform at {platform.platform.transform.position}");
    }

    [Fact]
    public void A_second_hit_on_a_cut_rope_changes_nothing()
    {
        // Plays the same scene from the start in its own host, with or without the extra hits, and
        // returns where the bodies end up. With both runs taking 23 steps, a difference in
        // position can come only from those hits.
        Vector3[] Run(bool secondHit)
        {
            using var host = Host();
            var platform = Platform(host, RopedPlatformType.OneRopeBox, new Vector3(0, 3, 0));
            FreezeLevel();
            var rope = platform.ropes[0];
            Hit(platform, rope.parts[3].gameObject);
            host.Steps(3);
            if (secondHit)
            {
                var other = rope.parts[1];
                Hit(platform, other.gameObject);
                Hit(platform, rope.parts[4].gameObject);
                // Cutting works by lowering a joint's break force, so a value that is still
                // infinite shows that the second hit did not touch this one.
                Assert.True(float.IsPositiveInfinity(other.breakForce));
            }
            host.Steps(20);
            // The list keeps its entry for the destroyed joint, so exactly one of its members is
            // dead, however many hits there were.
            Assert.Equal(rope.parts.Count - 1, rope.parts.Count(j => j.IsAlive));
            return Positions(platform);
        }

        var once = Run(secondHit: false);
        var twice = Run(secondHit: true);
        Assert.Equal(once.Length, twice.Length);
        for (int i = 0; i < once.Length; i++)
            Assert.True(Vector3.Distance(once[i], twice[i]) < 1e-5f, $"body {i}: {twice[i]}, without the second hit {once[i]}");
    }

    [Fact]
    public void Cutting_one_of_two_ropes_leaves_the_other_whole_until_it_is_hit()
    {
        using var host = Host();
        var platform = Platform(host, RopedPlatformType.TwoRopesVertical, new Vector3(0, 3, 0));
        FreezeLevel();
        var (first, second) = (platform.ropes[0], platform.ropes[1]);

        // The full second that follows gives the remaining rope time to take the swinging load, so
        // it must hold the weight and not just survive the first step.
        Hit(platform, first.parts[2].gameObject);
        host.RunSeconds(1f);
        Assert.True(first.broken);
        Assert.False(second.broken);
        Assert.True(Whole(second));
        // Every body of the platform moves from the first hit on.
        Assert.All(HingeJointManager.instance.jointBodiesByRope[platform], b => Assert.False(b.isKinematic));

        Hit(platform, second.parts[4].gameObject);
        host.Steps(2);
        Assert.True(second.broken);
        Assert.False(second.parts[4].IsAlive);
    }

    [Fact]
    public void The_top_segment_hangs_from_the_world_and_breaks_free_without_a_push()
    {
        using var host = Host();
        var platform = Platform(host, RopedPlatformType.OneRopeBox, new Vector3(0, 3, 0));
        FreezeLevel();
        var top = platform.ropes[0].parts[0];
        // A joint without a connected body is fixed to the world. This one therefore has no
        // segment above it, and cutting it frees the whole rope.
        Assert.Null(top.connectedBody);
        Hit(platform, top.gameObject);
        host.Steps(2);
        Assert.False(top.IsAlive);
    }

    [Fact]
    public void Before_any_hit_no_jointed_body_moves_even_when_struck()
    {
        using var host = Host();
        // Covers the platform types by their enum values, spaced 6 apart so that they do not
        // touch: value 0 stands at x = −6, value 1 at 0. They are all spawned before the one
        // freeze.
        var platforms = Enum.GetValues<RopedPlatformType>()
            .Select(t => Platform(host, t, new Vector3((int)t * 6 - 6, 3, 0))).ToArray();
        FreezeLevel();
        var before = platforms.Select(Positions).ToArray();

        // Heavy boxes dropped on the platforms and thrown at the ropes.
        foreach (var p in platforms)
        {
            var box = ActorHost.Wall(p.platform.transform.position + new Vector3(0, 1.5f, 0), new Vector3(0.5f, 0.5f, 0.5f), name: "Box");
            box.AddComponent<Rigidbody>().mass = 40f;
            var ball = ActorHost.Wall(p.ropes[0].parts[1].transform.position + new Vector3(0, 0, 2), new Vector3(0.3f, 0.3f, 0.3f), name: "Ball");
            var thrown = ball.AddComponent<Rigidbody>();
            thrown.mass = 20f;
            thrown.useGravity = false;
            // Starts 2 in front of the rope and comes at it with speed 15, so it arrives well
            // within the 1.5 s that are run.
            thrown.velocity = new Vector3(0, 0, -15);
        }
        host.RunSeconds(1.5f);

        for (int i = 0; i < platforms.Length; i++)
        {
            var after = Positions(platforms[i]);
            // Compared body by body by index, because one shifted segment would vanish in an
            // average.
            for (int b = 0; b < after.Length; b++)
                Assert.True(Vector3.Distance(before[i][b], after[b]) < 1e-5f, $"{platforms[i].type} body {b} moved to {after[b]} from {before[i][b]}");
        }
    }

    [Fact]
    public void The_manager_lists_every_joint_s_body_and_groups_them_by_platform()
    {
        using var host = Host();
        var one = Platform(host, RopedPlatformType.OneRopeBox, new Vector3(-3, 3, 0));
        var two = Platform(host, RopedPlatformType.TwoRopesHorizontal, new Vector3(3, 3, 0));
        FreezeLevel();
        var manager = HingeJointManager.instance;
        Assert.Equal(manager.joints.Count, manager.jointBodies.Count);
        // The two lists run in parallel, with the body at an index belonging to the joint at that
        // index, so the order is compared too.
        Assert.Equal(manager.joints.Select(j => j.GetComponent<Rigidbody>()), manager.jointBodies);
        // The two groups add up to the whole list, so no body is left out of the groups.
        Assert.Equal(manager.jointBodies.Count, manager.jointBodiesByRope[one].Count + manager.jointBodiesByRope[two].Count);
        // The plank hangs by one joint per rope, so its body is listed once per joint.
        var plank = two.platform.GetComponent<Rigidbody>()!;
        Assert.Equal(2, manager.jointBodiesByRope[two].Count(b => b == plank));
        Assert.All(manager.jointBodies, b => Assert.True(b.isKinematic));

        // Releasing one platform must leave the other kinematic, or a hit on one rope would set
        // the whole level moving.
        manager.UnfreezeRopedPlatform(one);
        Assert.All(manager.jointBodiesByRope[one], b => Assert.False(b.isKinematic));
        Assert.All(manager.jointBodiesByRope[two], b => Assert.True(b.isKinematic));
        manager.UnfreezeAll();
        Assert.All(manager.jointBodies, b => Assert.False(b.isKinematic));
    }

    [Fact]
    public void A_cut_platform_falling_on_an_enemy_knocks_it_down()
    {
        using var host = Host();
        var enemy = ActorHost.Enemy(host, new Vector3(0, 0, 0));
        var platform = Platform(host, RopedPlatformType.OneRopeBox, new Vector3(0, 4.5f, 0));
        FreezeLevel();
        // The enemy stands right under the box, so this wait shows that it is still up while the
        // rope holds. Its fall can then be put down to the cut.
        host.RunSeconds(0.5f);
        Assert.True(enemy.isAlive);

        Hit(platform, platform.ropes[0].parts[2].gameObject);
        host.RunUntilOrFail(() => !enemy.isAlive, 2f, "the falling box knocks the enemy down");
    }
}
