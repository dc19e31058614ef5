/*
 * Tests how an Animator moves between states, poses a hierarchy and notifies state behaviours, and
 * how a clip is sampled without an animator. Most tests build the same two-state character with
 * JumpController and Character inside a headless host, fire triggers by name, let the host run for
 * a stretch of game time and then check state, pose and counters. The clips have simple linear
 * keys, so the expected values can be worked out by hand.
 */
using System.Numerics;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>Counts the exits (and entries) of the state it is attached to.</summary>
    private sealed class ExitCounter : StateMachineBehaviour
    {
        public int exits;
        public int entries;
        public string? lastState;
        public override void OnStateEnter(Animator animator, AnimatorState state) => entries++;
        public override void OnStateExit(Animator animator, AnimatorState state)
        {
            exits++;
            lastState = state.name;
        }
    }

    /// <summary>A character with an arm: idle holds the arm down (looping), "Jump" raises it over one second.</summary>
    private static AnimatorController JumpController()
    {
        // Idle has keys for the same two targets as Jump. Returning to it therefore puts the arm
        // and the root back to zero, wherever Jump left them.
        var idle = new AnimationClip("Idle", 1, loop: true)
            .AddRotationKey("Arm", 0, Vector3.Zero)
            .AddPositionKey("", 0, Vector3.Zero);
        // The empty path means the animated object itself and "Arm" its child. The height goes
        // from 0 to 2 and back within the second while the arm turns steadily to 90 degrees.
        var jump = new AnimationClip("Jump", 1)
            .AddRotationKey("Arm", 0, Vector3.Zero)
            .AddRotationKey("Arm", 1, new Vector3(90, 0, 0))
            .AddPositionKey("", 0, Vector3.Zero)
            .AddPositionKey("", 0.5f, new Vector3(0, 2, 0))
            .AddPositionKey("", 1, Vector3.Zero);
        var controller = new AnimatorController("Player");
        var idleState = controller.AddState("Idle", idle);
        var jumpState = controller.AddState("Jump", jump);
        // Only Jump carries the counter, so its numbers count visits to Jump and not to Idle.
        jumpState.AddBehaviour<ExitCounter>();
        // Jump gets no transition for its end: playing out leads back to Idle without a trigger.
        // The "Idle" trigger below works from any state and cuts Jump short.
        idleState.AddTransition(jumpState, "Jump");
        controller.AddAnyStateTransition(idleState, "Idle");
        return controller;
    }

    private static (Animator Animator, Transform Arm) Character(AnimatorController controller)
    {
        var root = new GameObject("Player");
        // The child's name must equal the path in the clips, or the rotation keys would find no
        // target.
        var arm = new GameObject("Arm", root.transform);
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return (animator, arm.transform);
    }

    [Fact]
    public void A_trigger_plays_a_clip_which_returns_to_idle_at_its_end_telling_the_state_behaviour()
    {
        Animator? animator = null;
        Transform? arm = null;
        // The scene callback has run by the time Start returns, which is why the variables it
        // fills can be used right after.
        using var host = HeadlessHost.Start(scene: () => (animator, arm) = Character(JumpController()));
        host.RunSeconds(0.5f);
        Assert.True(animator!.IsInState("Idle"));
        var counter = animator.GetBehaviour<ExitCounter>()!;

        animator.SetTrigger("Jump");
        host.RunSeconds(0.5f);
        Assert.True(animator.IsInState("Jump"));
        Assert.Equal(1, counter.entries);
        Assert.Equal(0, counter.exits);
        Assert.InRange(animator.transform.localPosition.Y, 1.8f, 2f); // half way: the top of the jump
        // Half of the 90 degree turn is 45; the margin allows for where the frames fall.
        Assert.InRange(arm!.localEulerAngles.X, 40, 50);

        // This brings the total to 1.1 seconds, past the end of the one-second clip.
        host.RunSeconds(0.6f);
        Assert.True(animator.IsInState("Idle"));
        Assert.Equal(1, counter.exits);
        Assert.Equal("Jump", counter.lastState);
        Assert.InRange(arm.localEulerAngles.X, -0.01f, 0.01f);
        // Taking the transition uses the trigger up; if it stayed set, the character would jump
        // again from Idle.
        Assert.False(animator.IsTriggerSet("Jump"));
    }

    [Fact]
    public void The_first_trip_through_a_state_in_play_allocates_nothing()
    {
        Animator? warm = null, measured = null;
        using var host = HeadlessHost.Start(scene: () =>
        {
            (warm, _) = Character(JumpController());
            (measured, _) = Character(JumpController());
        });
        host.RunFrames(2);
        // Calls Advance directly so that the host's own frame work is not measured, and being
        // static it captures nothing that would need an allocation. Five steps reach 0.5 of 1
        // second, so Jump is still playing when the second trigger ends it.
        static void Trip(Animator a)
        {
            a.SetTrigger("Jump");
            for (int i = 0; i < 5; i++) a.Advance(0.1f);
            a.SetTrigger("Idle");
            a.Advance(0.1f);
        }
        // The same calls on another animator first: what the runtime does on a first call is not ours.
        Trip(warm!);
        // The counter covers only the current thread, so work on other threads does not disturb
        // it. The asserts come after the second reading because they may allocate themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Trip(measured!);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(measured!.IsInState("Idle"));
        Assert.Equal(1, measured.GetBehaviour<ExitCounter>()!.exits);
    }

    [Fact]
    public void Leaving_a_state_early_through_a_trigger_also_tells_its_behaviour()
    {
        Animator? animator = null;
        using var host = HeadlessHost.Start(scene: () => (animator, _) = Character(JumpController()));
        animator!.SetTrigger("Jump");
        host.RunSeconds(0.2f);
        animator.SetTrigger("Idle");
        host.RunFrames(1);
        Assert.True(animator.IsInState("Idle"));
        Assert.Equal(1, animator.GetBehaviour<ExitCounter>()!.exits);
    }

    [Fact]
    public void Each_animator_has_its_own_state_behaviours()
    {
        // One controller is shared on purpose: separate behaviours must then come from the
        // animators, not from separate controllers.
        var controller = JumpController();
        Animator? a = null, b = null;
        using var host = HeadlessHost.Start(scene: () =>
        {
            (a, _) = Character(controller);
            (b, _) = Character(controller);
        });
        Assert.NotSame(a!.GetBehaviour<ExitCounter>(), b!.GetBehaviour<ExitCounter>());
        var clone = GameObject.Instantiate(a.gameObject).GetComponent<Animator>()!;
        Assert.NotSame(a.GetBehaviour<ExitCounter>(), clone.GetBehaviour<ExitCounter>());
        Assert.True(clone.IsInState("Idle"));
    }

    [Fact]
    public void Speed_scales_playback_and_the_game_time_scale_slows_it_too()
    {
        Animator? animator = null;
        using var host = HeadlessHost.Start(scene: () => (animator, _) = Character(JumpController()));
        animator!.speed = 0.03f;
        animator.SetTrigger("Jump");
        host.RunSeconds(1);
        Assert.True(animator.IsInState("Jump"));
        Assert.InRange(animator.stateTimeSeconds, 0.029f, 0.031f); // 3 % of one second

        animator.speed = 1;
        // The stretch adds 1 × 0.5 = 0.5 seconds to the 0.03 already played, giving 0.53. That is
        // still inside the clip, so the state has not changed.
        host.Context.Clock.TimeScale = 0.5f;
        host.RunSeconds(1);
        Assert.InRange(animator.stateTimeSeconds, 0.52f, 0.54f);
    }

    [Fact]
    public void A_disabled_animator_no_longer_drives_the_pose()
    {
        Animator? animator = null;
        Transform? arm = null;
        using var host = HeadlessHost.Start(scene: () => (animator, arm) = Character(JumpController()));
        animator!.SetTrigger("Jump");
        host.RunSeconds(0.25f);
        animator.enabled = false;
        var pose = arm!.localRotation;
        // Enabled, the animator would have passed the end of the clip at 1.25 seconds. That it is
        // still in Jump at the end of the test shows that its time stopped too.
        host.RunSeconds(1);
        Assert.Equal(pose, arm.localRotation);
        arm.localRotation = Quaternion.Identity; // physics or game code may pose it now
        host.RunSeconds(0.5f);
        Assert.Equal(Quaternion.Identity, arm.localRotation);
        Assert.True(animator.IsInState("Jump"));
    }

    [Fact]
    public void Sampling_a_clip_poses_a_hierarchy_and_holds_the_ends()
    {
        using var host = HeadlessHost.Start(scene: () => { });
        var root = new GameObject("Enemy");
        var hand = new GameObject("Hand", new GameObject("Arm", root.transform).transform);
        // The last key names a path that does not exist below the root, so each sample also checks
        // that a missing target is skipped without an exception.
        var clip = new AnimationClip("Wave", 2)
            .AddPositionKey("Arm/Hand", 0, new Vector3(0, 0, 0))
            .AddPositionKey("Arm/Hand", 2, new Vector3(4, 0, 0))
            .AddRotationKey("Arm", 0, Vector3.Zero)
            .AddRotationKey("Arm", 2, new Vector3(0, 90, 0))
            .AddPositionKey("Missing/Bone", 0, Vector3.One);
        // 0.5 of 2 seconds is a quarter of the way: 4 × 0.25 = 1 for the hand and 90 × 0.25 = 22.5
        // degrees for the arm.
        clip.SampleAnimation(root, 0.5f);
        Assert.Equal(new Vector3(1, 0, 0), hand.transform.localPosition);
        Assert.InRange(root.transform.Find("Arm")!.localEulerAngles.Y, 22.4f, 22.6f);
        clip.SampleAnimation(root, clip.length);
        Assert.Equal(new Vector3(4, 0, 0), hand.transform.localPosition);
        clip.SampleAnimation(root, 10);
        Assert.Equal(new Vector3(4, 0, 0), hand.transform.localPosition);
        clip.loop = true;
        // With looping on, 2.5 wraps around the length of 2 to 0.5 and gives the first sample's
        // position again, where a clip that does not loop holds its last key.
        clip.SampleAnimation(root, 2.5f);
        Assert.Equal(new Vector3(1, 0, 0), hand.transform.localPosition);
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.AddPositionKey("Arm", -1, Vector3.Zero));
    }
}
