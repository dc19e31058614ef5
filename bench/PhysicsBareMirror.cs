using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Bench;

/// <summary>
/// A bare Jitter2 world holding the same bodies in the same state as an engine physics world:
/// shapes, masses, poses, velocities, sleep state, damping, friction and restitution, allowed
/// axes, joints with their softness, the layer matrix, jointed parts that ignore each other. It
/// does the trigger work a hand-written game needs: a yes-or-no overlap test for the trigger pairs
/// something listens to, and, for held bodies the game moved, a test against the listening
/// triggers Jitter never pairs them with. Its step is what the engine's physics is compared with.
/// Each step it takes over the moves of held and static bodies and which dynamic bodies sweep
/// (the engine switches continuous collision on only for a body that could pass through
/// something within the step; a mirror that kept the flags of the moment it was built swept a
/// few bodies where the engine swept dozens in a blast, and its hard frames looked 3x cheaper).
/// </summary>
internal sealed class PhysicsBareMirror : IDisposable
{
    public readonly World World;
    private readonly Dictionary<ulong, ShapeInfo> shapes = new();
    private readonly HashSet<(ulong, ulong)> jointedPairs = new();
    private readonly uint[] ignoredLayers = new uint[32];
    /// <summary>Held and static bodies, beside the engine body whose pose the game sets.</summary>
    private readonly List<(JBody From, JBody To)> placed = new();
    private readonly List<RigidBodyShape> listeners = new();
    /// <summary>Dynamic bodies the game asked to sweep, beside the engine body whose per-step choice they follow.</summary>
    private readonly List<(JBody From, JBody To)> sweeping = new();
    private readonly List<IDynamicTreeProxy> hits = new();
    private readonly List<JBody> movedThisStep = new();

    /// <summary>Trigger overlaps found (by Jitter's pairs and by the held-body test) since the mirror was built.</summary>
    public int Overlaps;

    private readonly record struct ShapeInfo(int Layer, bool Trigger, bool Listens);

    public PhysicsBareMirror(PhysicsWorld source)
    {
        source.EnsureResolved();
        World = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = PhysicsWorld.Substeps,
            Gravity = source.Gravity,
            AllowDeactivation = source.world.AllowDeactivation,
        };
        World.BroadPhaseFilter = new PairTest(this);
        for (int a = 0; a < 32; a++)
            for (int b = 0; b < 32; b++)
                if (source.Layers.IsIgnored(a, b)) ignoredLayers[a] |= 1u << b;

        var map = new Dictionary<Engine.Physics.Rigidbody, JBody>();
        var sleeping = new List<JBody>();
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
                    Remember(shape, c, source);
                }
                if (pass == 0) body.SetMassInertia(rb.mass);
            }
            CopyState(from, body);
            body.Damping = from.Damping;
            body.EnableCcd = from.EnableCcd;
            body.AllowedMotion = from.AllowedMotion;
            body.AffectedByGravity = rb.useGravity && from.MotionType == MotionType.Dynamic;
            if (from.MotionType != MotionType.Dynamic) placed.Add((from, body));
            else if (rb.SweepsContinuously) sweeping.Add((from, body));
            if (!from.IsActive) sleeping.Add(body);
            map[rb] = body;
        }

        foreach (var c in source.Colliders)
        {
            if (c.staticBody is not { } from) continue;
            var body = World.CreateRigidBody();
            var shape = c.CreateShape(Vector3.Abs(c.transform.lossyScale));
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.MotionType = MotionType.Static;
            body.Position = from.Position;
            body.Orientation = from.Orientation;
            body.Friction = from.Friction;
            body.Restitution = from.Restitution;
            Remember(shape, c, source);
            placed.Add((from, body));
        }

        foreach (var j in source.Joints)
        {
            if (j.ownBody is not { } ownRb || !map.TryGetValue(ownRb, out var own)) continue;
            var other = j.linkedBody is { } cb ? map[cb] : World.NullBody;
            var anchor = j.transform.TransformPoint(j.anchor);
            var axis = Vector3.Normalize(j.transform.TransformDirection(j.axis));
            switch (j)
            {
                case Engine.Physics.HingeJoint h:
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
            if (!j.enableCollision && j.linkedBody is not null) jointedPairs.Add(Key(own, other));
        }
        // Last, so that building the joints does not wake them again.
        foreach (var body in sleeping) body.SetActivationState(false);
    }

    private void Remember(RigidBodyShape shape, Collider c, PhysicsWorld source)
    {
        bool listens = source.ListensForTriggers(c);
        shapes[shape.ShapeId] = new ShapeInfo(c.gameObject.layer, c.isTrigger, listens);
        if (listens) listeners.Add(shape);
    }

    private static void CopyState(JBody from, JBody to)
    {
        to.MotionType = from.MotionType;
        to.Position = from.Position;
        to.Orientation = from.Orientation;
        to.Friction = from.Friction;
        to.Restitution = from.Restitution;
        if (from.MotionType != MotionType.Static)
        {
            to.Velocity = from.Velocity;
            to.AngularVelocity = from.AngularVelocity;
        }
    }

    public int AwakeBodies
    {
        get
        {
            int n = 0;
            foreach (var body in World.RigidBodies) if (body.MotionType != MotionType.Static && body.IsActive) n++;
            return n;
        }
    }

    public bool AllowDeactivation { set => World.AllowDeactivation = value; }

    /// <summary>The moves the game made to held and static bodies (read off the engine's world, where
    /// the game put them this step), then one step and the held-body trigger test.</summary>
    public void Step(float dt)
    {
        movedThisStep.Clear();
        for (int i = 0; i < placed.Count; i++)
        {
            var (from, to) = placed[i];
            JVector p = from.Position;
            JQuaternion q = from.Orientation;
            if (p == to.Position && q == to.Orientation) continue;
            to.Orientation = q;
            to.Position = p;
            movedThisStep.Add(to);
        }
        for (int i = 0; i < sweeping.Count; i++)
        {
            var (from, to) = sweeping[i];
            if (to.EnableCcd != from.EnableCcd) to.EnableCcd = from.EnableCcd;
        }
        World.Step(dt, false);
        TestMovedHeldBodies();
    }

    /// <summary>Jitter never pairs two non-dynamic bodies: a moved held body is tested against the listening triggers near it.</summary>
    private void TestMovedHeldBodies()
    {
        for (int i = 0; i < movedThisStep.Count; i++)
        {
            var body = movedThisStep[i];
            foreach (var shape in body.Shapes)
            {
                var info = shapes[shape.ShapeId];
                if (info.Listens)
                {
                    hits.Clear();
                    World.DynamicTree.Query(hits, shape.WorldBoundingBox);
                    foreach (var hit in hits)
                        if (hit is RigidBodyShape other && other.RigidBody != body) TestHeldPair(shape, other);
                }
                else
                {
                    for (int l = 0; l < listeners.Count; l++)
                    {
                        var other = listeners[l];
                        if (other.RigidBody != body && !JBoundingBox.Disjoint(shape.WorldBoundingBox, other.WorldBoundingBox)) TestHeldPair(shape, other);
                    }
                }
            }
        }
    }

    private void TestHeldPair(RigidBodyShape a, RigidBodyShape b)
    {
        var ob = b.RigidBody;
        if (ob.MotionType == MotionType.Dynamic && ob.IsActive) return; // Jitter's pairs cover it
        var ia = shapes[a.ShapeId];
        var ib = shapes[b.ShapeId];
        if (!ia.Trigger && !ib.Trigger) return;
        if ((ignoredLayers[ia.Layer] & (1u << ib.Layer)) != 0) return;
        var ba = a.RigidBody;
        if (NarrowPhase.Overlap(a, b, ba.Orientation, ob.Orientation, ba.Position, ob.Position)) Overlaps++;
    }

    public void Dispose() => World.Dispose();

    private static (ulong, ulong) Key(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    /// <summary>Layers and jointed parts first; a trigger pair gets the yes-or-no test (when one side
    /// listens) and never a contact.</summary>
    private sealed class PairTest(PhysicsBareMirror owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return false;
            if (!owner.shapes.TryGetValue(a.ShapeId, out var ia) || !owner.shapes.TryGetValue(b.ShapeId, out var ib)) return true;
            if ((owner.ignoredLayers[ia.Layer] & (1u << ib.Layer)) != 0) return false;
            if (owner.jointedPairs.Contains(Key(a.RigidBody, b.RigidBody))) return false;
            if (!ia.Trigger && !ib.Trigger) return true;
            if ((ia.Listens || ib.Listens) && (a.RigidBody.IsActive || b.RigidBody.IsActive)
                && NarrowPhase.Overlap(a, b, a.RigidBody.Orientation, b.RigidBody.Orientation, a.RigidBody.Position, b.RigidBody.Position))
                owner.Overlaps++;
            return false;
        }
    }
}
