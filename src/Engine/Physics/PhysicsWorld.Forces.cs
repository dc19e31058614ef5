/*
 * Turns pushes and twists on a Rigidbody into Jitter forces and impulses, by force mode. Both
 * methods throw on a non-finite vector before anything else, then do nothing when there is no
 * body, the body is held or the vector is zero. The mass-independent modes of AddForce multiply by
 * the mass, which cancels the solver's division by it.
 */
namespace Engine.Physics;

internal sealed partial class PhysicsWorld
{
    /// <summary>Forces act in the next step; held bodies ignore pushes, as a kinematic body must.</summary>
    internal void AddForce(Rigidbody rb, Vector3 force, Vector3? at, ForceMode mode)
    {
        if (!IsFinite(force)) throw new ArgumentException($"A force on '{rb.name}' must be finite, got {force}.", nameof(force));
        EnsureResolved();
        var body = rb.body;
        if (body is null || rb.IsHeld || force == Vector3.Zero) return;
        switch (mode)
        {
            case ForceMode.Force:
                if (at is { } p) body.AddForce(force, p); else body.AddForce(force);
                break;
            case ForceMode.Acceleration:
                if (at is { } pa) body.AddForce(force * rb.mass, pa); else body.AddForce(force * rb.mass);
                break;
            case ForceMode.Impulse:
                if (at is { } pi) body.ApplyImpulse(force, pi); else body.ApplyImpulse(force);
                break;
            case ForceMode.VelocityChange:
                if (at is { } pv) body.ApplyImpulse(force * rb.mass, pv); else body.ApplyImpulse(force * rb.mass);
                break;
        }
    }

    internal void AddTorque(Rigidbody rb, Vector3 torque, ForceMode mode)
    {
        if (!IsFinite(torque)) throw new ArgumentException($"A torque on '{rb.name}' must be finite, got {torque}.", nameof(torque));
        EnsureResolved();
        var body = rb.body;
        if (body is null || rb.IsHeld || torque == Vector3.Zero) return;
        // A torque is a pair of opposite forces about the centre of mass.
        var lever = AnyPerpendicular(torque);
        var centre = (Vector3)body.Position;
        // The lever has length 1 and is perpendicular to the torque, so each of the two forces
        // gives half of it. For a torque of (0, 0, 4) the lever is (0, 1, 0) and f is (-2, 0, 0);
        // lever × f is (0, 0, 2), twice that is 4 about Z, and the forces themselves cancel.
        var f = Vector3.Cross(torque, lever) * 0.5f;
        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Acceleration:
                if (mode == ForceMode.Acceleration) f *= rb.mass;
                body.AddForce(f, centre + lever);
                body.AddForce(-f, centre - lever);
                break;
            case ForceMode.Impulse:
                body.ApplyImpulse(f, centre + lever);
                body.ApplyImpulse(-f, centre - lever);
                break;
            case ForceMode.VelocityChange:
                // Added straight to the spin, so neither mass nor inertia scales it.
                body.AngularVelocity = (Vector3)body.AngularVelocity + torque;
                break;
        }
    }

    private static Vector3 AnyPerpendicular(Vector3 v)
    {
        var n = Vector3.Normalize(v);
        // An axis nearly parallel to v would give a cross product near zero, which cannot be
        // normalised, so UnitY takes over once v lies close to X. v itself must not be zero;
        // AddTorque has returned by then.
        var other = MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        return Vector3.Normalize(Vector3.Cross(n, other));
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
