/*
 * Tests the player's fall, jump, animation speed and template. For the fall, MotionAfter runs a
 * push in a fresh weightless scene and returns the motion of each part, and ByHand builds the same
 * push from single calls; AssertSame then compares the two part by part. The jump tests drive the
 * animator by key or by Jump and sample state, time or hip height as the clock advances. Tests
 * that read what the player sets up at its start tick the host once before looking.
 */
using System.Numerics;
using SkyVolley.Level;

namespace SkyVolley.Tests.Actors;

public class PlayerTests
{
    /// <summary>
    /// Points along −Z, the way the character faces, and is shared by the hit and by the push done
    /// by hand, so that the two can be compared.
    /// </summary>
    private static readonly Vector3 Push = new(0, 0, -500);

    /// <summary>Per part, the velocity and spin once the push has acted (forces act in the step after the next).</summary>
    private static (Vector3 V, Vector3 W)[] MotionAfter(Action<PlayerController> push)
    {
        // A host for each call, so two runs start from the same state and differ only by the push.
        using var host = ActorHost.Bare();
        Physics.gravity = Vector3.Zero;
        // Spawned 5 above the origin on purpose: a force applied at the origin then has a long
        // lever and spins the parts far more than one applied at their own positions, which keeps
        // the two cases apart.
        var player = ActorHost.Spawn(ActorHost.Templates.player, new Vector3(0, 5, 0)).GetComponent<PlayerController>()!;
        host.Steps(1);
        push(player);
        host.Steps(2);
        var parts = player.RagdollParts;
        var motion = new (Vector3, Vector3)[parts.Count];
        for (int i = 0; i < parts.Count; i++) motion[i] = (parts[i].rb.velocity, parts[i].rb.angularVelocity);
        return motion;
    }

    /// <summary>The push done by hand: the animator off, the ragdoll free, the force at a point chosen per part.</summary>
    private static Action<PlayerController> ByHand(Func<RagdollPart, Vector3> point) => player =>
    {
        player.Animator.enabled = false;
        player.EnableRagdoll();
        foreach (var part in player.RagdollParts) part.rb.AddForceAtPosition(Push, point(part), ForceMode.Force);
    };

    private static void AssertSame((Vector3 V, Vector3 W)[] expected, (Vector3 V, Vector3 W)[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            // The index and both values go into the message, as a bare failure would not tell
            // which part differs.
            Assert.True(Vector3.Distance(expected[i].V, actual[i].V) < 1e-5f, $"part {i}: velocity {actual[i].V}, expected {expected[i].V}");
            Assert.True(Vector3.Distance(expected[i].W, actual[i].W) < 1e-5f, $"part {i}: spin {actual[i].W}, expected {expected[i].W}");
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.000001f)]
    public void A_hit_at_the_origin_or_a_hair_from_it_pushes_every_part_at_its_own_position(float x)
    {
        // A hit point of zero, or one as close to it as 0.000001, is taken to mean "no point
        // given", and each part is pushed at its own position instead.
        var atOwn = MotionAfter(ByHand(part => part.rb.position));
        var hit = MotionAfter(p => p.GetHitByBullet(new Vector3(x, 0, 0), Push));
        AssertSame(atOwn, hit);
        // The parts' origins are not their centres of mass: pushing there turns them.
        Assert.Contains(hit, m => m.W.Length() > 1e-3f);
    }

    [Fact]
    public void A_hit_a_centimetre_from_the_origin_pushes_every_part_at_that_point()
    {
        // One centimetre is already a real point and must be used as it is. Together with the test
        // above this brackets the tolerance between 0.000001 and 0.01.
        var point = new Vector3(0.01f, 0, 0);
        var atPoint = MotionAfter(ByHand(_ => point));
        var hit = MotionAfter(p => p.GetHitByBullet(point, Push));
        AssertSame(atPoint, hit);
        // Shows that the two ways of pushing really differ in spin. If they gave the same motion,
        // the comparison above would prove nothing.
        var atOwn = MotionAfter(ByHand(part => part.rb.position));
        Assert.Contains(Enumerable.Range(0, hit.Length), i => Vector3.Distance(hit[i].W, atOwn[i].W) > 1e-3f);
    }

    [Fact]
    public void The_fallen_character_is_a_free_ragdoll_with_its_animator_off()
    {
        using var host = ActorHost.Bare();
        var player = ActorHost.Spawn(ActorHost.Templates.player, Vector3.Zero).GetComponent<PlayerController>()!;
        host.Tick();
        Assert.All(player.RagdollParts, p => Assert.True(p.col.isTrigger));
        Assert.All(player.RagdollParts, p => Assert.Equal(RigidbodyConstraints.FreezeAll, p.rb.constraints));

        // No step is run between the hit and the checks, so the release has to happen within the
        // call itself.
        player.GetHitByBullet(Vector3.Zero, Push);
        Assert.False(player.Animator.enabled);
        Assert.All(player.RagdollParts, p => Assert.False(p.col.isTrigger));
        Assert.All(player.RagdollParts, p => Assert.Equal(RigidbodyConstraints.None, p.rb.constraints));
    }

    [Fact]
    public void J_fires_the_jump_trigger_in_any_state()
    {
        using var host = ActorHost.Bare();
        var player = ActorHost.Spawn(ActorHost.Templates.player, Vector3.Zero).GetComponent<PlayerController>()!;
        host.Tick();
        Assert.True(player.Animator.IsInState(ActorAnimations.IdleState));

        host.PressKey(Key.J);
        Assert.True(player.Animator.IsInState(ActorAnimations.JumpState));
        host.RunSeconds(0.5f);
        // About half a second into the jump. A restart sets the state time back, so the reading
        // after the second press must be smaller; a key press that was ignored would leave it
        // larger.
        float before = player.Animator.stateTimeSeconds;
        // Pressed again mid-jump: the jump starts over.
        host.PressKey(Key.J);
        Assert.True(player.Animator.IsInState(ActorAnimations.JumpState));
        Assert.True(player.Animator.stateTimeSeconds < before);

        // Back in idle after the landing, and J still jumps.
        host.RunSeconds(2.2f);
        Assert.True(player.Animator.IsInState(ActorAnimations.IdleState));
        host.PressKey(Key.J);
        Assert.True(player.Animator.IsInState(ActorAnimations.JumpState));
    }

    [Fact]
    public void The_jump_rises_for_three_quarters_of_a_second_and_lands_two_seconds_after_the_start()
    {
        using var host = ActorHost.Bare();
        var player = ActorHost.Spawn(ActorHost.Templates.player, Vector3.Zero).GetComponent<PlayerController>()!;
        var hips = player.transform.FindDeep(ActorBones.Hips)!;
        host.Tick();
        float standing = hips.position.Y;
        player.Jump();
        // The four waits add up to samples at 0.4, 0.75, 1.35 and 2.05 s after the start: on the
        // way up, at the top, in the air, and just after the landing.
        host.RunSeconds(0.4f);
        float rising = hips.position.Y;
        host.RunSeconds(0.35f);
        float top = hips.position.Y;
        host.RunSeconds(0.6f);
        float hanging = hips.position.Y;
        host.RunSeconds(0.7f);
        float landed = hips.position.Y;

        // Needs a gap of 0.3 on both sides, so a jump that leaps to the top at once fails as well
        // as one that has not left the ground.
        Assert.InRange(rising, standing + 0.3f, top - 0.3f);
        Assert.True(top > standing + 1.2f, $"top {top}, standing {standing}");
        Assert.True(hanging > standing + 1.2f, $"hanging {hanging}");
        Assert.True(MathF.Abs(landed - standing) < 0.02f, $"landed {landed}, standing {standing}");
        Assert.True(player.Animator.IsInState(ActorAnimations.IdleState));
    }

    [Fact]
    public void The_animation_speed_is_the_animator_speed()
    {
        using var host = ActorHost.Bare();
        var player = ActorHost.Spawn(ActorHost.Templates.player, Vector3.Zero).GetComponent<PlayerController>()!;
        host.Tick();
        // Written through one property and read through the other, and the reverse at the end, so
        // neither may hold a copy of its own.
        player.animSpeed = 0.03f;
        Assert.Equal(0.03f, player.Animator.speed);
        player.Jump();
        host.RunSeconds(1f);
        // One second at speed 0.03 advances the state by about 0.03 s. The margin of 0.005 leaves
        // room for the frames in which the jump begins.
        Assert.InRange(player.Animator.stateTimeSeconds, 0.025f, 0.035f);
        player.Animator.speed = 0.5f;
        Assert.Equal(0.5f, player.animSpeed);
    }

    [Fact]
    public void Leaving_the_jump_logs_on_state_exit_with_or_without_the_character_set()
    {
        using var host = ActorHost.Bare();
        var lines = new List<string>();
        host.Context.Log.MessageReceived += (message, _, _) => lines.Add(message);
        var player = ActorHost.Spawn(ActorHost.Templates.player, Vector3.Zero).GetComponent<PlayerController>()!;
        var hook = player.Animator.GetBehaviour<PlayerStateMachineBehaviour>()!;
        // The hook must point at this player and not at the template it was made from.
        Assert.Same(player, hook.player);
        host.Tick();

        player.Jump();
        host.RunSeconds(2.2f);
        Assert.Equal(1, lines.Count(l => l == PlayerStateMachineBehaviour.ExitMessage));

        // The exit message must not depend on the reference. The list keeps growing, so the
        // expected count is 2 and not 1.
        hook.player = null;
        player.Jump();
        host.RunSeconds(2.2f);
        Assert.Equal(2, lines.Count(l => l == PlayerStateMachineBehaviour.ExitMessage));
    }

    [Fact]
    public void Start_hides_the_ghosts_and_records_the_heading()
    {
        using var host = ActorHost.Bare();
        var player = ActorHost.Spawn(ActorHost.Templates.player, Vector3.Zero, heading: 270).GetComponent<PlayerController>()!;
        host.Tick();
        // Assert.All passes on an empty list, so the ghosts must be shown to exist first.
        Assert.NotEmpty(player.ghosts);
        Assert.All(player.ghosts, g => Assert.False(g.activeSelf));
        Assert.Equal(270f, player.initYRot, 3);
    }

    [Fact]
    public void The_character_template_is_a_ragdoll_of_ball_joints_with_its_muzzle_clear_of_the_body()
    {
        using var host = ActorHost.Bare();
        var player = ActorHost.Spawn(ActorHost.Templates.player, Vector3.Zero).GetComponent<PlayerController>()!;
        host.Tick();
        Assert.Equal(11, player.RagdollParts.Count);
        Assert.All(player.RagdollParts, p => Assert.Same(p.rb.gameObject, p.col.gameObject));
        Assert.All(player.RagdollParts, p => Assert.Equal(ActorLayers.PlayerBody, p.rb.gameObject.layer));
        // Inactive children are searched too, so a hinge on a hidden object would also be found.
        Assert.Empty(player.GetComponentsInChildren<HingeJoint>(includeInactive: true));
        // One fewer than the 11 parts: a joint ties each part to its parent, and the root part has
        // none.
        Assert.Equal(10, player.GetComponentsInChildren<CharacterJoint>().Length);

        var muzzle = player.gun.fireLocation.position;
        // A bullet starts at the muzzle, so a collider within 0.05 of it could be struck at once.
        Assert.Empty(Physics.OverlapSphere(muzzle, 0.05f));
        // And it points ahead of the character (forward is -Z).
        Assert.True(muzzle.Z < -0.6f, $"muzzle at {muzzle}");
    }
}
