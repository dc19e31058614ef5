using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>Continuous collision is switched on per step only for bodies fast enough to need it.</summary>
public class ContinuousCollisionTests
{
    [Fact]
    public void A_body_sweeps_only_while_it_is_free_and_fast()
    {
        Rigidbody? ball = null;
        using var host = PhysicsScene.Start(() =>
        {
            ball = PhysicsScene.Ball(new Vector3(0, 3, 0), radius: 0.1f);
            ball.useGravity = false;
            ball.useContinuousCollision = true;
        });
        PhysicsScene.Steps(host, 1);
        Assert.False(ball!.body!.EnableCcd); // at rest: the ordinary contacts are enough

        ball.velocity = new Vector3(50, 0, 0);
        PhysicsScene.Steps(host, 1);
        Assert.True(ball.body!.EnableCcd);

        ball.isKinematic = true; // a held body goes where it is put
        PhysicsScene.Steps(host, 1);
        Assert.False(ball.body!.EnableCcd);
    }
}
