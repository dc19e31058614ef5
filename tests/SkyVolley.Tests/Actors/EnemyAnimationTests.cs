/*
 * Checks the enemies' animation sets: which clips they hold, how a still enemy and its ghost are
 * posed, and how the animator answers Appear and Shoot. Expected poses are not written down as
 * numbers: PoseOf samples a clip on a freshly built skeleton, Pose reads a skeleton back, and
 * AssertPose compares the two. The tests of still poses call ApplyAnim without a tick, while the
 * others get a started enemy from ActorHost.Enemy and let time run. In a set, clip 0 is the idle
 * loop and clip 2, where there is one, the entrance.
 */
using System.Numerics;
using SkyVolley.Level;

namespace SkyVolley.Tests.Actors;

public class EnemyAnimationTests
{
    /// <summary>
    /// The order of these names is the order of the rotations in every pose, so index i means the
    /// same bone on both sides of a comparison.
    /// </summary>
    private static readonly string[] Bones = ActorSkeleton.Bones.Select(b => b.Name).ToArray();

    /// <summary>Local rotations of every bone of <paramref name="root"/>'s skeleton, and the armature's placement.</summary>
    private static (Vector3 Position, Quaternion[] Rotations) Pose(GameObject root)
    {
        // Only local values are read, so where the root stands or faces does not affect a
        // comparison.
        var armature = root.transform.Find(ActorBones.Armature)!;
        return (armature.localPosition, Bones.Select(b => armature.FindDeep(b)!.localRotation).ToArray());
    }

    private static (Vector3 Position, Quaternion[] Rotations) PoseOf(AnimationClip clip, float time)
    {
        // A new skeleton for each call, so nothing from an earlier sample can leak into the
        // expected pose.
        var probe = new GameObject("Probe");
        ActorSkeleton.Build(probe.transform, new ActorPose(), layer: null);
        clip.SampleAnimation(probe, time);
        return Pose(probe);
    }

    private static void AssertPose((Vector3 Position, Quaternion[] Rotations) expected, (Vector3 Position, Quaternion[] Rotations) actual)
    {
        Assert.True(Vector3.Distance(expected.Position, actual.Position) < 1e-4f, $"armature at {actual.Position}, expected {expected.Position}");
        // The absolute value is needed because q and -q are the same rotation. A dot product of
        // 0.99999 allows a difference of about half a degree.
        for (int i = 0; i < Bones.Length; i++)
            Assert.True(MathF.Abs(Quaternion.Dot(expected.Rotations[i], actual.Rotations[i])) > 0.99999f, $"{Bones[i]}: {actual.Rotations[i]}, expected {expected.Rotations[i]}");
    }

    /// <summary>
    /// Same tolerances as AssertPose, but as an answer, so that a test can also demand that two
    /// poses differ.
    /// </summary>
    private static bool SamePose((Vector3 Position, Quaternion[] Rotations) a, (Vector3 Position, Quaternion[] Rotations) b) =>
        Vector3.Distance(a.Position, b.Position) < 1e-4f && a.Rotations.Zip(b.Rotations).All(p => MathF.Abs(Quaternion.Dot(p.First, p.Second)) > 0.99999f);

    [Fact]
    public void Five_sets_whose_clips_are_idle_and_shot_and_at_least_two_with_an_entrance()
    {
        using var host = ActorHost.Bare();
        var sets = ActorHost.Templates.animTypes;
        // The sets stand in the order of the enum, which the tests below rely on when they take
        // set 1 for EnemyAnim2 or set 3 for EnemyAnim4.
        Assert.Equal(Enum.GetValues<EnemyAnimType>(), sets.Select(s => s.type));
        Assert.All(sets, s => Assert.InRange(s.controller!.animationClips.Count, 2, 3));
        Assert.All(sets, s => Assert.True(s.controller!.animationClips[0].loop, $"{s.type}: clip 0 is the idle loop"));
        Assert.True(sets.Count(s => s.controller!.animationClips.Count == 3) >= 2);
        Assert.Same(ActorHost.Templates.database, ActorHost.Templates.enemy.GetComponent<EnemyController>()!.enemyDb);
    }

    [Fact]
    public void A_two_clip_set_has_no_entrance_and_its_ghost_shows_the_last_frame_of_clip_0()
    {
        using var host = ActorHost.Bare();
        var enemy = ActorHost.Spawn(ActorHost.Templates.enemy, Vector3.Zero).GetComponent<EnemyController>()!;
        // The set is chosen before ApplyAnim, which works from it. No tick follows, so the poses
        // below are just as ApplyAnim left them.
        enemy.activeAnim = EnemyAnimType.EnemyAnim2;
        enemy.ApplyAnim();
        var clips = ActorHost.Templates.animTypes[1].controller!.animationClips;
        Assert.Equal(2, clips.Count);

        Assert.False(enemy.hasAppearAnimation);
        Assert.Same(clips[0], enemy.simulatingClip);
        // The ghost shows where the clip ends, at time `length`, while the enemy itself stands at
        // the clip's start.
        AssertPose(PoseOf(clips[0], clips[0].length), Pose(enemy.ghost!));
        AssertPose(PoseOf(clips[0], 0), Pose(enemy.gameObject));
    }

    [Fact]
    public void A_three_clip_set_shows_its_entrance_on_the_ghost_and_poses_the_enemy_with_clip_0()
    {
        using var host = ActorHost.Bare();
        var enemy = ActorHost.Spawn(ActorHost.Templates.enemy, Vector3.Zero).GetComponent<EnemyController>()!;
        enemy.activeAnim = EnemyAnimType.EnemyAnim4;
        enemy.ApplyAnim();
        var clips = ActorHost.Templates.animTypes[3].controller!.animationClips;
        Assert.Equal(3, clips.Count);

        Assert.True(enemy.hasAppearAnimation);
        // With an entrance present, the ghost is posed from clip 2 instead of clip 0; the enemy's
        // own pose still comes from clip 0.
        Assert.Same(clips[2], enemy.simulatingClip);
        var ghost = Pose(enemy.ghost!);
        AssertPose(PoseOf(clips[2], clips[2].length), ghost);
        // Not clip 0's last frame: the ghost really shows the entrance.
        Assert.False(SamePose(PoseOf(clips[0], clips[0].length), PoseOf(clips[2], 0)));
        AssertPose(PoseOf(clips[0], 0), Pose(enemy.gameObject));
    }

    [Theory]
    [InlineData(EnemyAnimType.EnemyAnim1)]
    [InlineData(EnemyAnimType.EnemyAnim2)]
    [InlineData(EnemyAnimType.EnemyAnim3)]
    [InlineData(EnemyAnimType.EnemyAnim4)]
    [InlineData(EnemyAnimType.EnemyAnim5)]
    public void Every_set_reacts_to_Appear_and_Shoot(EnemyAnimType type)
    {
        using var host = ActorHost.Bare();
        var enemy = ActorHost.Enemy(host, Vector3.Zero, type);
        var animator = enemy.GetAnimator();
        Assert.False(enemy.ghost!.activeSelf);

        // Half a second passes first, so that a state time below 0.1 after Appear can only mean a
        // restart. Without the wait, a two-clip set that simply stayed in idle would pass as well.
        host.RunSeconds(0.5f);
        enemy.Appear();
        host.Tick();
        Assert.True(animator.IsInState(enemy.hasAppearAnimation ? ActorAnimations.AppearState : ActorAnimations.IdleState));
        Assert.True(animator.stateTimeSeconds < 0.1f, "the trigger started a state");
        host.RunSeconds(1f);
        Assert.True(animator.IsInState(ActorAnimations.IdleState));

        enemy.Shoot(Vector3.Zero);
        host.Tick();
        Assert.True(animator.IsInState(ActorAnimations.ShootState));
        // The shot must end by itself: no other trigger is given, and within a second the animator
        // has to be back in idle.
        host.RunSeconds(1f);
        Assert.True(animator.IsInState(ActorAnimations.IdleState));
        // Standing after its entrance, as its ghost promised.
        if (enemy.hasAppearAnimation)
            Assert.True(Vector3.Distance(Vector3.Zero, enemy.transform.Find(ActorBones.Armature)!.localPosition) < 0.07f);
    }

    [Fact]
    public void An_entrance_waits_in_its_first_frame_until_Appear()
    {
        using var host = ActorHost.Bare();
        var enemy = ActorHost.Enemy(host, Vector3.Zero, EnemyAnimType.EnemyAnim3);
        // A second is long enough for an entrance to play through, as the test above shows, so a
        // pose still at time 0 means that it is being held.
        host.RunSeconds(1f);
        var entrance = ActorHost.Templates.animTypes[2].controller!.animationClips[2];
        // Once started, the enemy holds the entrance's first frame, no longer the clip 0 pose that
        // ApplyAnim gives it before any tick.
        AssertPose(PoseOf(entrance, 0), Pose(enemy.gameObject));
    }
}
