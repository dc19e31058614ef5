using System.Numerics;
using Engine;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Bench;

/// <summary>
/// A bare Jitter2 world holding the same bodies, shapes, masses, damping and joints as an engine
/// physics world, with the two filters any game needs (trigger shapes make no contact; jointed
/// parts do not collide). Stepping it is the cost the engine's physics phase is compared with.
/// </summary>
internal sealed class PhysicsBareMirror : IDisposable
{
    public readonly World World;
    private readonly HashSet<ulong> triggerShapes = new();
    private readonly HashSet<(ulong, ulong)> jointedPairs = new();

    public PhysicsBareMirror(PhysicsWorld source)
    {
        source.EnsureResolved();
        World = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = PhysicsWorld.Substeps,
            Gravity = new Vector3(0, -9.81f, 0),
        };
        World.NarrowPhaseFilter = new TriggerDrop(triggerShapes);
        World.BroadPhaseFilter = new JointedDrop(jointedPairs);

        var map = new Dictionary<Engine.Rigidbody, JBody>();
        foreach (var rb in source.bodies)
        {
            var from = rb.body!;
            var body = World.CreateRigidBody();
            for (int pass = 0; pass < 2; pass++)
            {
                foreach (var c in rb.shapes)
                {
                    if (c.isTrigger != (pass == 1)) continue;
                    var shape = PhysicsWorld.Place(c.CreateShape(Vector3.Abs(c.transform.lossyScale)), c.framePosition - rb.centerOfMassLocal, c.frameRotation);
                    body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                    if (c.isTrigger) triggerShapes.Add(shape.ShapeId);
                }
                if (pass == 0) body.SetMassInertia(rb.mass);
            }
            body.Position = from.Position;
            body.Orientation = from.Orientation;
            body.MotionType = from.MotionType;
            body.Damping = from.Damping;
            body.EnableCcd = from.EnableCcd;
            body.AffectedByGravity = rb.useGravity;
            map[rb] = body;
        }

        foreach (var c in source.Colliders)
        {
            if (c.staticBody is not { } from) continue;
            var body = World.CreateRigidBody();
            var shape = c.CreateShape(Vector3.Abs(c.transform.lossyScale));
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.Position = from.Position;
            body.Orientation = from.Orientation;
            body.MotionType = MotionType.Static;
            if (c.isTrigger) triggerShapes.Add(shape.ShapeId);
        }

        foreach (var j in source.Joints)
        {
            var own = map[j.GetComponent<Engine.Rigidbody>()!];
            var other = j.connectedBody is { } cb ? map[cb] : World.NullBody;
            var anchor = j.transform.TransformPoint(j.anchor);
            var axis = Vector3.Normalize(j.transform.TransformDirection(j.axis));
            switch (j)
            {
                case Engine.HingeJoint h:
                    var limit = h.useLimits ? AngularLimit.FromDegree(h.limits.min, h.limits.max) : AngularLimit.Full;
                    _ = new Jitter2.Dynamics.Constraints.HingeJoint(World, own, other, anchor, axis, limit, JointDrive.None);
                    break;
                case CharacterJoint cj:
                    var socket = World.CreateConstraint<BallSocket>(own, other);
                    socket.Initialize(anchor);
                    var cone = World.CreateConstraint<ConeLimit>(own, other);
                    cone.Initialize(axis, AngularLimit.FromDegree(0, cj.swingLimit));
                    var twist = World.CreateConstraint<TwistAngle>(own, other);
                    twist.Initialize(axis, axis, AngularLimit.FromDegree(cj.twistLimits.min, cj.twistLimits.max));
                    if (cj.constraints is [_, ConeLimit engineCone, TwistAngle engineTwist])
                    {
                        // The limit softness the engine gives at this step.
                        cone.Bias = engineCone.Bias;
                        cone.Softness = engineCone.Softness;
                        twist.Bias = engineTwist.Bias;
                        twist.Softness = engineTwist.Softness;
                    }
                    break;
            }
            if (!j.enableCollision && j.connectedBody is not null) jointedPairs.Add(Key(own, other));
        }
    }

    public bool AllowDeactivation { set => World.AllowDeactivation = value; }

    public void Step(float dt) => World.Step(dt, false);

    public void Dispose() => World.Dispose();

    private static (ulong, ulong) Key(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    private sealed class TriggerDrop(HashSet<ulong> triggers) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            !triggers.Contains(shapeA.ShapeId) && !triggers.Contains(shapeB.ShapeId);
    }

    private sealed class JointedDrop(HashSet<(ulong, ulong)> pairs) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return false;
            return !pairs.Contains(Key(a.RigidBody, b.RigidBody));
        }
    }
}
