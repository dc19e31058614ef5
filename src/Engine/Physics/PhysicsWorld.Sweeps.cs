using Jitter2.Dynamics;

namespace Engine.Physics;

internal sealed partial class PhysicsWorld
{
    /// <summary>Fraction of a body's thinnest extent it may travel in one step before it needs a sweep.</summary>
    private const float SafeTravel = 0.25f;

    /// <summary>Continuous collision only for bodies that could pass through something within this step:
    /// a slower one is caught by the ordinary contacts, and every sweep costs a tree query and shape
    /// casts against all it passes near (a ragdoll lying on the floor swept its limbs every step).</summary>
    private void ChooseSweepingBodies(float dt)
    {
        float fall = Gravity.Length() * dt;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body!;
            bool sweep = rb.SweepsContinuously && body.IsActive && MayTravelThrough(rb, body, dt, fall);
            if (body.EnableCcd != sweep) body.EnableCcd = sweep;
        }
    }

    private static bool MayTravelThrough(Rigidbody rb, RigidBody body, float dt, float fall)
    {
        var shapes = rb.shapes;
        if (shapes.Count == 0) return false;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i].shape is not { } shape) continue;
            var box = shape.WorldBoundingBox;
            min = Vector3.Min(min, box.Min);
            max = Vector3.Max(max, box.Max);
        }
        var size = max - min;
        if (size.X < 0) return false;
        float thinnest = MathF.Min(size.X, MathF.Min(size.Y, size.Z));
        float reach = 0.5f * size.Length();
        float speed = ((Vector3)body.Velocity).Length() + fall + ((Vector3)body.AngularVelocity).Length() * reach;
        return speed * dt > SafeTravel * thinnest;
    }
}
