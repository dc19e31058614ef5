/*
 * Checks what collision reports reach the components on a ball and on the ground, and how ignored
 * layer pairs suppress them. Each test builds the scene with a ReportRecorder attached, runs a
 * fixed number of steps and then reads what was recorded. Layer rules and the ball's layer are set
 * inside the build callback, before the first step.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

using Physics = Engine.Physics.Physics;

public class CollisionTests
{
    [Theory]
    [InlineData(1.25f)]
    [InlineData(5f)]
    public void A_dropped_ball_reports_its_impact_speed_once(float height)
    {
        ReportRecorder? ball = null, ground = null;
        using var host = PhysicsScene.Start(() =>
        {
            ground = PhysicsScene.Ground().AddComponent<ReportRecorder>();
            // The centre starts one radius above the drop height, so the ball's lowest point falls
            // exactly height.
            var rb = PhysicsScene.Ball(new Vector3(0, height + 0.5f, 0), radius: 0.5f);
            ball = rb.gameObject.AddComponent<ReportRecorder>();
        });
        PhysicsScene.Steps(host, 250);
        // Speed after a free fall is the root of 2gh: about 4.95 for 1.25 and 9.9 for 5. The 5 %
        // margin below allows for the fall being computed in steps.
        var expected = MathF.Sqrt(2 * 9.81f * height);
        // Single also fails if a bounce or the resting contact were reported as another collision.
        var hit = Assert.Single(ball!.collisions);
        Assert.Equal("Ground", hit.collider.name);
        Assert.InRange(hit.relativeVelocity.Length(), expected * 0.95f, expected * 1.05f);
        Assert.True(hit.relativeVelocity.Y > 0, "the ground comes up toward the ball");
        Assert.True(hit.normal.Y > 0.9f, "the normal points from the ground toward the ball");
        // Seen from the ground the other body comes down onto it.
        var seen = Assert.Single(ground!.collisions);
        // The relative velocity is seen from the object that gets the report, so the sign is
        // opposite to the ball's.
        Assert.True(seen.relativeVelocity.Y < 0);
        Assert.InRange(seen.point.Y, -0.1f, 0.1f);
    }

    [Fact]
    public void Ignored_layers_pass_through_each_other_and_report_nothing()
    {
        ReportRecorder? ball = null;
        using var host = PhysicsScene.Start(() =>
        {
            Physics.IgnoreLayerCollision(3, 5);
            PhysicsScene.Ground(layer: 3);
            var rb = PhysicsScene.Ball(new Vector3(0, 1, 0));
            rb.gameObject.layer = 5;
            ball = rb.gameObject.AddComponent<ReportRecorder>();
        });
        // Asked in the opposite order to the one it was set in, because the rule belongs to the
        // pair.
        Assert.True(Physics.GetIgnoreLayerCollision(5, 3));
        Assert.False(Physics.GetIgnoreLayerCollision(3, 4));
        PhysicsScene.Steps(host, 60);
        // A ball that starts at 1 and ends below -1 has gone through the ground, so the empty
        // record is not just a ball that never arrived.
        Assert.True(ball!.transform.position.Y < -1);
        Assert.Empty(ball.events);
    }

    [Theory]
    [InlineData(3, 5)]
    [InlineData(5, 3)]
    public void Layers_ignored_and_then_no_longer_ignored_touch_again_in_both_orders(int ignoredFirst, int ignoredSecond)
    {
        ReportRecorder? ball = null;
        using var host = PhysicsScene.Start(() =>
        {
            Physics.IgnoreLayerCollision(ignoredFirst, ignoredSecond);
            // The rule is lifted with the layers swapped, so a setting stored for one order only
            // would leave the pair ignored.
            Physics.IgnoreLayerCollision(ignoredSecond, ignoredFirst, false);
            PhysicsScene.Ground(layer: 3);
            var rb = PhysicsScene.Ball(new Vector3(0, 1, 0));
            rb.gameObject.layer = 5;
            ball = rb.gameObject.AddComponent<ReportRecorder>();
        });
        Assert.False(Physics.GetIgnoreLayerCollision(3, 5));
        Assert.False(Physics.GetIgnoreLayerCollision(5, 3));
        PhysicsScene.Steps(host, 60);
        // The height shows that contact really holds the ball up, which the two flags above alone
        // would not prove.
        Assert.True(ball!.transform.position.Y > 0.3f, "the ball rests on the ground");
        Assert.NotEmpty(ball.events);
    }
}
