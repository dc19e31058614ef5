using System.Numerics;

namespace Engine.Tests.Physics;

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
        PhysicsScene.Steps(host, 10);
        Assert.True(ball!.transform.position.Y < 5);
        Assert.True(ball.velocity.Y < -1);
        PhysicsScene.Steps(host, 200);
        Assert.InRange(ball.transform.position.Y, 0.45f, 0.55f);
    }
}
