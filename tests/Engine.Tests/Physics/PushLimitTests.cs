using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>The push speed limit of a body: what every push together may give it toward one step, at any step length.</summary>
public sealed class PushLimitTests
{
    private static (HeadlessHost Host, Rigidbody Body) FloatingBall(float timeScale, float limit)
    {
        Rigidbody? rb = null;
        var host = PhysicsScene.Start(() =>
        {
            rb = PhysicsScene.Ball(Vector3.Zero, mass: 2);
            rb.useGravity = false;
            rb.maxPushSpeed = limit;
        });
        host.Context.Clock.TimeScale = timeScale;
        host.Context.Clock.FixedDeltaTime = 0.02f * timeScale;
        PhysicsScene.Steps(host, 1); // in the world and stepped once, as a body is when a hit comes
        return (host, rb!);
    }

    [Theory]
    // Force mode: 1000 N on 2 kg for one step gives 10 m/s at 0.02 s and 0.3 m/s at 0.0006 s.
    [InlineData(1f, ForceMode.Force, 1000f, 4f)]
    [InlineData(0.03f, ForceMode.Force, 1000f, 0.3f)]
    [InlineData(1f, ForceMode.Impulse, 100f, 4f)]
    [InlineData(1f, ForceMode.VelocityChange, 7f, 4f)]
    [InlineData(1f, ForceMode.Acceleration, 500f, 4f)]
    public void A_push_gives_at_most_the_limit_and_a_smaller_one_is_left_whole(float timeScale, ForceMode mode, float push, float expected)
    {
        var (host, rb) = FloatingBall(timeScale, limit: 4);
        using (host)
        {
            rb.AddForce(new Vector3(push, 0, 0), mode);
            PhysicsScene.Steps(host, 3);
            Assert.Equal(expected, rb.velocity.X, 1);
        }
    }

    [Fact]
    public void Pushes_toward_the_same_step_share_the_limit_and_the_next_step_has_it_anew()
    {
        var (host, rb) = FloatingBall(1f, limit: 4);
        using (host)
        {
            // Three blasts at once from the same side: 3 × 10 m/s asked, 4 given.
            for (int i = 0; i < 3; i++) rb.AddExplosionForce(2000, new Vector3(-3, 0, 0), 6);
            PhysicsScene.Steps(host, 3);
            Assert.Equal(4f, rb.velocity.X, 1);

            rb.AddForceAtPosition(new Vector3(1000, 0, 0), rb.worldCenterOfMass);
            PhysicsScene.Steps(host, 3);
            Assert.InRange(rb.velocity.X, 7.8f, 8.01f); // less a few steps of damping
        }
    }

    [Fact]
    public void A_push_off_the_centre_shares_the_limit_between_moving_and_turning()
    {
        var (host, rb) = FloatingBall(1f, limit: 4);
        using (host)
        {
            // At the rim of a solid ball (inertia 2/5 m r^2) a push turns 2.5 times the energy it moves:
            // 1/2 v^2 (1 + 2.5) = 1/2 4^2, so v = 4 / sqrt(3.5).
            rb.AddForceAtPosition(new Vector3(10_000, 0, 0), rb.worldCenterOfMass + new Vector3(0, 0.5f, 0));
            PhysicsScene.Steps(host, 3);
            Assert.InRange(rb.velocity.X, 2.1f, 2.15f);
            Assert.InRange(rb.angularVelocity.Length() * 0.5f, 5.2f, 5.4f);
        }
    }

    [Fact]
    public void The_limit_must_be_positive()
    {
        var (host, rb) = FloatingBall(1f, limit: 4);
        using (host)
        {
            var e = Assert.Throws<ArgumentOutOfRangeException>(() => rb.maxPushSpeed = 0);
            Assert.Contains("Ball", e.Message);
            Assert.Throws<ArgumentOutOfRangeException>(() => rb.maxPushSpeed = float.NaN);
        }
    }
}
