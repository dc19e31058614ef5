using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

internal sealed partial class PhysicsWorld
{
    /// <summary>Transforms moved since the last step (by game code, an animator or a parent) carry their bodies along.</summary>
    internal void SyncTransformsToBodies()
    {
        DetectReparenting();
        EnsureResolved();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.transform;
            if (t.Version == rb.syncedVersion) continue;
            var body = rb.body!;
            var rot = t.rotation;
            rb.syncedVersion = t.Version;
            // An animation or a parent writes the same pose again and again: only a real move
            // refits the broad phase, drops contacts and wakes the body.
            if (PlaceBody(body, t.position + Vector3.Transform(rb.centerOfMassLocal, rot), rot)) rb.movedStep = stepIndex;
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.staticBody is not { } sb) continue;
            var t = c.transform;
            if (t.Version == c.syncedVersion) continue;
            c.syncedVersion = t.Version;
            if (PlaceBody(sb, t.TransformPoint(c.center), t.rotation)) c.movedStep = stepIndex;
        }
    }

    /// <summary>Sets both parts of a pose with one broad-phase update (each of Jitter's pose setters
    /// refits the body's shapes in the tree, so setting them one after the other does it twice);
    /// false, and nothing touched, when the body already stands there.</summary>
    private static bool PlaceBody(JBody body, Vector3 position, Quaternion rotation)
    {
        ref var data = ref body.Data;
        if ((Vector3)data.Position == position && (Quaternion)data.Orientation == rotation) return false;
        data.Orientation = rotation;
        body.Position = position; // moves the shapes with the orientation already in place
        return true;
    }

    /// <summary>A collider anywhere below a moved object may have a nearer body now (its own parent may not have changed).</summary>
    public void OnReparented(Transform moved)
    {
        if (!disposed) QueueSubtreeForAttachment(moved);
    }

    /// <summary>A collider moved under another parent may belong to another body now; a body moved
    /// under another parent changes the order poses are written in.</summary>
    private void DetectReparenting()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.transform.parent != c.placedUnder) { c.placedUnder = c.transform.parent; QueueForAttachment(c); }
        }
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].transform.parent != bodies[i].sortedUnder) { bodyOrderDirty = true; break; }
    }

    /// <summary>A held body given a target travels there during the step, so it pushes what lies in its way.</summary>
    private void ApplyMoveTargets(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.hasMoveTarget) continue;
            var body = rb.body!;
            var targetCentre = rb.movePosition + Vector3.Transform(rb.centerOfMassLocal, rb.moveRotation);
            body.Velocity = (targetCentre - (Vector3)body.Position) / dt;
            var delta = Quaternion.Normalize(rb.moveRotation * Quaternion.Inverse(body.Orientation));
            if (delta.W < 0) delta = Quaternion.Negate(delta);
            var angle = 2 * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
            var sin = MathF.Sqrt(MathF.Max(0, 1 - delta.W * delta.W));
            body.AngularVelocity = sin > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / sin * (angle / dt) : Vector3.Zero;
            rb.movedStep = stepIndex;
        }
    }

    private void FinishMoveTargets()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.hasMoveTarget) continue;
            rb.hasMoveTarget = false;
            var body = rb.body!;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            var t = rb.transform;
            t.SetPositionAndRotation(rb.movePosition, rb.moveRotation);
            PlaceBody(body, rb.movePosition + Vector3.Transform(rb.centerOfMassLocal, rb.moveRotation), rb.moveRotation);
            _ = t.position; // settles the cached placement so the version below is final
            rb.syncedVersion = t.Version;
        }
    }

    /// <summary>Writes the poses of moving bodies to their transforms, parents first, then records the
    /// versions (a parent's write touches its children, which must not read as an outside move).</summary>
    private void WriteBodiesToTransforms()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body!;
            if (rb.IsHeld || !body.IsActive) continue;
            var rot = Quaternion.Normalize(body.Orientation);
            var pos = (Vector3)body.Position - Vector3.Transform(rb.centerOfMassLocal, rot);
            rb.transform.SetPositionAndRotation(pos, rot);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.IsHeld || !rb.body!.IsActive) continue;
            var t = rb.transform;
            _ = t.position;
            rb.syncedVersion = t.Version;
        }
    }

    /// <summary>True when a body may have changed its overlaps in the current step.</summary>
    private bool MovedThisStep(Collider c)
    {
        if (c.attachedBody is { } rb)
        {
            var body = rb.body!;
            if (body.MotionType == MotionType.Dynamic) return body.IsActive;
            return rb.movedStep >= stepIndex;
        }
        return c.movedStep >= stepIndex;
    }
}
