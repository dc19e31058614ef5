/*
 * Checks how a Rigidbody answers gravity, hits, forces, explosions, frozen axes, time scale and
 * transforms moved from outside. Each test creates its bodies in the callback of
 * PhysicsScene.Start, keeps them in captured locals, acts on them, then steps the world and
 * compares the result with a value worked out by hand. A push shows in the velocity only after a
 * step, so Steps comes between acting and asserting. Unless a test changes the clock, a step is
 * 0.02 s, and the default box weighs 1 kg, which the expected numbers rely on.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

using Physics = Engine.Physics.Physics;

public class RigidbodyTests
{
    [Fact]
    public void A_ball_falls_under_gravity_and_rests_on_the_ground()
    {
        Rigidbody? ball = null;
        using var host = PhysicsScene.Start(() =>
        {
            PhysicsScene.Ground();
            ball = PhysicsScene.Ball(new Vector3(0, 5, 0));
        });
        // After 0.2 s the speed is about 9.81 × 0.2 = 1.96 m/s downward, so -1 leaves ample room
        // for damping.
        PhysicsScene.Steps(host, 10);
        Assert.True(ball!.transform.position.Y < 5);
        Assert.True(ball.velocity.Y < -1);
        PhysicsScene.Steps(host, 200);
        // The ball's radius is 0.5 and the ground lies at Y 0, so its centre rests at 0.5. The 4.5
        // m drop takes about a second; the remaining steps let it settle.
        Assert.InRange(ball.transform.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_kinematic_body_is_not_moved_by_a_hit_and_falls_once_made_dynamic()
    {
        Rigidbody? target = null, projectile = null;
        using var host = PhysicsScene.Start(() =>
        {
            target = PhysicsScene.Box(new Vector3(0, 3, 0), Vector3.One, name: "Target");
            target.isKinematic = true;
            projectile = PhysicsScene.Ball(new Vector3(-3, 3, 0), radius: 0.3f, mass: 50);
            projectile.useGravity = false;
            projectile.velocity = new Vector3(20, 0, 0);
        });
        // Contact comes when the ball's centre reaches X -0.8, after 2.2 m or about 0.11 s. Had it
        // passed through, it would be near X 9 by the end of these 0.6 s.
        PhysicsScene.Steps(host, 30);
        Assert.True(projectile!.transform.position.X < 0, "the projectile bounced off");
        Assert.Equal(new Vector3(0, 3, 0), target!.transform.position);
        Assert.Equal(Quaternion.Identity, target.transform.rotation);
        // Gravity, forces and impulses do not move it either.
        target.AddForce(new Vector3(0, 1000, 0), ForceMode.Impulse);
        PhysicsScene.Steps(host, 5);
        Assert.Equal(new Vector3(0, 3, 0), target.transform.position);

        // The fall starts from rest only if nothing was stored while the body was kinematic; a
        // kept upward impulse of 1000 would send it far above the range checked below.
        target.isKinematic = false;
        PhysicsScene.Steps(host, 25); // 0.5 s: 1.2 m of free fall
        Assert.InRange(target.transform.position.Y, 1.6f, 1.9f);
    }

    [Fact]
    public void A_body_with_every_axis_frozen_follows_its_animated_parent_and_moves_once_released()
    {
        Rigidbody? part = null;
        GameObject? bone = null;
        using var host = PhysicsScene.Start(() =>
        {
            bone = new GameObject("Bone");
            bone.transform.position = new Vector3(0, 2, 0);
            part = PhysicsScene.Box(Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), name: "Part", parent: bone.transform);
            // Placed relative to the bone, replacing the world position given at creation, so the
            // part should ride exactly 0.5 above the bone.
            part.transform.localPosition = new Vector3(0, 0.5f, 0);
            part.constraints = RigidbodyConstraints.FreezeAll;
            var animator = bone.AddComponent<Animator>();
            // The bone goes from X 0 to 4 in one second at constant height, so it is near X 2
            // after the half second run below.
            var clip = new AnimationClip("Sway", 1, loop: true)
                .AddPositionKey("", 0, new Vector3(0, 2, 0))
                .AddPositionKey("", 1, new Vector3(4, 2, 0));
            var controller = new AnimatorController("Bone");
            controller.AddState("Sway", clip);
            animator.runtimeAnimatorController = controller;
        });
        host.RunSeconds(0.5f);
        var bonePos = bone!.transform.position;
        Assert.True(bonePos.X > 1, "the animation moved the bone");
        Assert.Equal(bonePos + new Vector3(0, 0.5f, 0), part!.transform.position);
        // The body itself is where the transform is (a ray meets it there).
        Assert.True(Physics.Raycast(part.transform.position + new Vector3(0, 0, 3), -Vector3.UnitZ, out var hit, 5));
        // The ray meets the collider in the physics world, so this fails if only the transform
        // followed the bone and the body stayed behind.
        Assert.Same(part, hit.rigidbody);

        // Stops the animation first, so that the bone no longer carries its child along and the
        // later motion is the part's own.
        bone.GetComponent<Animator>()!.enabled = false;
        part.constraints = RigidbodyConstraints.None;
        var before = part.transform.position;
        PhysicsScene.Steps(host, 25);
        Assert.True(part.transform.position.Y < before.Y - 1, "released, it falls");
    }

    [Fact]
    public void Frozen_axes_stop_motion_along_and_about_them()
    {
        Rigidbody? rb = null;
        using var host = PhysicsScene.Start(() =>
        {
            rb = PhysicsScene.Box(new Vector3(0, 5, 0), Vector3.One);
            // Gravity stays on, so the frozen Y axis has to hold the box up, while X is left free
            // to show that the push still works.
            rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        });
        // Applied at the top face, half a metre above the centre, so it would spin the box if
        // rotation were free. Along X it gives 100 m/s to 1 kg, about 40 m in the 0.4 s that
        // follow.
        rb!.AddForceAtPosition(new Vector3(100, 0, 0), new Vector3(0, 5.5f, 0), ForceMode.Impulse);
        PhysicsScene.Steps(host, 20);
        Assert.Equal(5f, rb.transform.position.Y, 3);
        Assert.True(rb.transform.position.X > 10);
        Assert.Equal(Quaternion.Identity, rb.transform.rotation);
    }

    [Fact]
    public void A_force_at_a_point_off_the_centre_adds_spin_and_one_at_the_centre_does_not()
    {
        Rigidbody? offCentre = null, central = null;
        using var host = PhysicsScene.Start(() =>
        {
            offCentre = PhysicsScene.Box(new Vector3(0, 10, 0), Vector3.One, name: "Off");
            central = PhysicsScene.Box(new Vector3(5, 10, 0), Vector3.One, name: "Centre");
            // With gravity off, velocity and spin come from the pushes alone and can be compared
            // directly.
            offCentre.useGravity = central.useGravity = false;
        });
        // A continuous force along +X at the top edge turns the box about -Z.
        offCentre!.AddForceAtPosition(new Vector3(500, 0, 0), new Vector3(0, 10.5f, 0));
        central!.AddForceAtPosition(new Vector3(500, 0, 0), new Vector3(5, 10, 0));
        PhysicsScene.Steps(host, 2);
        // The torque is 0.5 m × 500 N = 250 about -Z; over 0.02 s, on a unit cube's inertia of
        // 1/6, that is about 30 rad/s. The test asks only for the direction and a clear amount.
        Assert.True(offCentre.angularVelocity.Z < -1, $"spin {offCentre.angularVelocity}");
        Assert.Equal(0f, central.angularVelocity.Length(), 3);
        // The same push moves both centres alike: 500 N for one 0.02 s step on 1 kg.
        Assert.Equal(10f, central.velocity.X, 1);
        Assert.Equal(10f, offCentre.velocity.X, 1);
    }

    /// <summary>
    /// Inside the radius the fraction is 1 - distance / radius: at 5 of 10 it is 0.5, so an impulse
    /// of 100 on 2 kg gives 25 m/s. Past the radius that would turn negative and pull the body in,
    /// so the result must stop at 0. A radius of 0 cannot go through the division and is a case of
    /// its own.
    /// </summary>
    [Theory]
    [InlineData(10f, 15f, 0f)]      // beyond the radius: nothing
    [InlineData(10f, 10f, 0f)]      // on the radius: nothing
    [InlineData(10f, 5f, 0.5f)]     // half way: half strength
    [InlineData(0f, 50f, 1f)]       // radius 0: full strength at any distance
    public void The_explosion_push_falls_linearly_to_zero_at_the_radius(float radius, float distance, float fraction)
    {
        Rigidbody? rb = null;
        using var host = PhysicsScene.Start(() =>
        {
            rb = PhysicsScene.Ball(new Vector3(distance, 0, 0), mass: 2);
            rb.useGravity = false;
        });
        rb!.AddExplosionForce(100, Vector3.Zero, radius, ForceMode.Impulse);
        PhysicsScene.Steps(host, 1);
        // An impulse of 100 × fraction on 2 kg, away from the centre (less a step of damping).
        Assert.InRange(rb.velocity.X, 50 * fraction * 0.99f, 50 * fraction + 1e-4f);
        // The push runs along the line from the explosion's centre to the body, here the X axis,
        // so nothing may leak into Y.
        Assert.Equal(0f, rb.velocity.Y, 3);
    }

    [Fact]
    public void An_explosion_in_continuous_force_mode_pushes_for_one_step()
    {
        Rigidbody? rb = null;
        using var host = PhysicsScene.Start(() =>
        {
            rb = PhysicsScene.Ball(new Vector3(0, 0, 3), mass: 1);
            rb.useGravity = false;
        });
        rb!.AddExplosionForce(1000, Vector3.Zero, 6);
        // Three steps are run on purpose: a force that stayed on for all of them would give about
        // 30 m/s instead of 10.
        PhysicsScene.Steps(host, 3);
        // 1000 × (1 - 3/6) N for one 0.02 s step on 1 kg.
        Assert.Equal(10f, rb.velocity.Z, 1);
    }

    [Fact]
    public void A_body_thrown_in_slow_motion_reaches_the_same_place_after_one_game_second()
    {
        static Vector3 Throw(float timeScale)
        {
            Rigidbody? rb = null;
            using var host = PhysicsScene.Start(() =>
            {
                // Far below the path, so the ball never lands and the two throws differ only in
                // step length.
                PhysicsScene.Ground(-50);
                rb = PhysicsScene.Ball(new Vector3(0, 0, 0), radius: 0.1f);
            });
            host.Context.Clock.TimeScale = timeScale;
            // The step shrinks with the time scale, so slow motion simulates the same second in
            // finer steps: 0.0006 s at scale 0.03.
            host.Context.Clock.FixedDeltaTime = 0.02f * timeScale;
            rb!.velocity = new Vector3(6, 8, 0);
            PhysicsScene.Steps(host, 50); // 50 steps of 0.02 × scale: one game second at scale 1
            // Steps in one game second: 50 at scale 1, which leaves 0 more to run, and 1667 at
            // scale 0.03, which leaves 1617. Rounding matters because the cast alone would cut
            // 49.99 to 49.
            var steps = (int)MathF.Round(1f / host.Context.Clock.FixedDeltaTime);
            PhysicsScene.Steps(host, steps - 50);
            return rb.transform.position;
        }

        var normal = Throw(1);
        var slow = Throw(0.03f);
        // Air damping takes about a tenth of the speed per second.
        Assert.InRange(normal.X, 5.6f, 5.8f);
        // Without air the ball would be at 8 - 4.9 = 3.1 m; damping takes the rest.
        Assert.InRange(normal.Y, 2.7f, 3.0f);
        // Damping applied per step instead of per second would slow the 1667-step throw far more
        // and fail here. The tolerance is also tighter than the 0.1 m or so by which plain
        // semi-implicit stepping at 0.02 s would fall too low.
        Assert.True(Vector3.Distance(normal, slow) < 0.03f, $"normal {normal}, slow {slow}");
    }

    [Fact]
    public void A_transform_moved_by_game_code_carries_its_body_and_clones_get_their_own_bodies()
    {
        Rigidbody? rb = null;
        GameObject? template = null;
        using var host = PhysicsScene.Start(() =>
        {
            rb = PhysicsScene.Box(new Vector3(0, 0, 0), Vector3.One);
            rb.useGravity = false;
            template = GameObject.CreateTemplate("Crate");
            template.AddComponent<BoxCollider>();
            template.AddComponent<Rigidbody>().useGravity = false;
        });
        // Moves only the transform; the step after it must bring the body along. The later ray
        // down at X 0 hitting nothing also shows that the body left its old place.
        rb!.transform.position = new Vector3(10, 0, 0);
        PhysicsScene.Steps(host, 1);
        Assert.Equal(10f, rb.worldCenterOfMass.X, 3);
        Assert.True(Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(rb, hit.rigidbody);
        // The template has no body in the world; each clone has its own.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        var a = GameObject.Instantiate(template!, new Vector3(-5, 0, 0), Quaternion.Identity);
        // Cloned from a live clone, not from the template, and before a gets its velocity, so b is
        // expected to stay at rest. If the two shared a body, b would rise with a.
        var b = GameObject.Instantiate(a, new Vector3(-10, 0, 0), Quaternion.Identity);
        a.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 1, 0);
        PhysicsScene.Steps(host, 50);
        Assert.InRange(a.transform.position.Y, 0.93f, 0.97f); // 1 m/s for a second, less air damping
        Assert.Equal(0f, b.transform.position.Y, 2);
        Assert.True(Physics.Raycast(new Vector3(-10, 5, 0), -Vector3.UnitY, out hit));
        Assert.Same(b.GetComponent<Rigidbody>(), hit.rigidbody);
    }
}
