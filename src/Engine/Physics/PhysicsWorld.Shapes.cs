using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

internal sealed partial class PhysicsWorld
{
    /// <summary>Brings colliders, masses and joints in line with the scene: colliders find their body
    /// (the nearest ancestor with one) or become static scenery. Cheap when nothing changed.</summary>
    /// <summary>Set when <see cref="EnsureResolved"/> did work between two frames; the replay recorder takes it.</summary>
    internal bool ResolvedBetweenFrames;

    internal void EnsureResolved()
    {
        if (!(attachmentsDirty || massDirty || bodyOrderDirty || jointsDirty)) return;
        // A query from outside the frame (a tool, an autoplay player) changes when this work is done, and
        // with it the order of what follows: a replay does it at the same moment.
        if (!context.InTick) ResolvedBetweenFrames = true;
        if (attachmentsDirty) ResolveAttachments();
        if (massDirty) RebuildMasses();
        if (bodyOrderDirty) SortBodiesByDepth();
        if (jointsDirty) ResolveJoints();
    }

    /// <summary>Places the colliders that may belong elsewhere now (their own change, a body joining above
    /// them or leaving them), in the order they joined the world: the order shapes and static bodies are
    /// made in. Colliders nothing touched keep their place unvisited (a shot's bullet joining looked at
    /// every collider of the scene).</summary>
    private void ResolveAttachments()
    {
        attachmentsDirty = false;
        ReserveRoom();
        if (attachQueue.Count > 1) attachQueue.Sort(JoinOrder);
        for (int i = 0; i < attachQueue.Count; i++)
        {
            var c = attachQueue[i];
            c.queuedForAttachment = false;
            if (c.world != this) continue;
            var target = FindBody(c);
            var placed = target is null ? c.staticBody is not null : c.attachedBody == target;
            if (placed && !c.shapeDirty) continue;
            DetachCollider(c);
            AttachCollider(c, target);
        }
        attachQueue.Clear();
    }

    private readonly List<Collider> attachQueue = new();

    private static readonly Comparison<Collider> JoinOrder = static (a, b) => a.physicsId.CompareTo(b.physicsId);

    private void QueueForAttachment(Collider c)
    {
        attachmentsDirty = true;
        if (c.queuedForAttachment) return;
        c.queuedForAttachment = true;
        attachQueue.Add(c);
    }

    /// <summary>A body joining takes the colliders on its object and below it that have no nearer body.</summary>
    private void QueueSubtreeForAttachment(Transform t)
    {
        var comps = t.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.world == this) QueueForAttachment(c);
        var children = t.children;
        for (int i = 0; i < children.Count; i++) QueueSubtreeForAttachment(children[i]);
    }

    /// <summary>Room for as many colliders and bodies again as the world holds now (pooled bullets and the pieces
    /// of a fracture join later): a level build grows the lookups, a hit or a blast then does not.</summary>
    private void ReserveRoom()
    {
        if (colliders.Count <= reservedRoom) return;
        int room = 2 * colliders.Count;
        reservedRoom = room;
        collidersByShape.EnsureCapacity(room);
        if (colliders.Capacity < room) colliders.Capacity = room;
        if (attachQueue.Capacity < room) attachQueue.Capacity = room;
        if (bodies.Capacity < room) bodies.Capacity = room;
        if (falling.Capacity < room) falling.Capacity = room;
        ReserveReportRoom(room);
        if (jointQueue.Capacity < joints.Count * 2) jointQueue.Capacity = joints.Count * 2;
        WarmSweepBookkeeping();
    }

    /// <summary>Jitter keeps the bodies that sweep in lists of its own that grow as more of them sweep at once
    /// (a volley of bullets, the limbs of knocked-down enemies): every body is switched to sweeping and back
    /// here, before any step, so those lists have room for as many bodies as the world holds.</summary>
    private void WarmSweepBookkeeping()
    {
        sweepWarmed.Clear();
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].body is { EnableCcd: false } b) { b.EnableCcd = true; sweepWarmed.Add(b); }
        for (int i = 0; i < sweepWarmed.Count; i++) sweepWarmed[i].EnableCcd = false;
        sweepWarmed.Clear();
    }

    private readonly List<Jitter2.Dynamics.RigidBody> sweepWarmed = new();

    private int reservedRoom;

    private static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { registered: true } rb) return rb;
        }
        return null;
    }

    private void AttachCollider(Collider c, Rigidbody? rb)
    {
        c.shapeDirty = false;
        c.placedUnder = c.transform.parent;
        if (rb is not null)
        {
            // The body's shapes are (re)built together, centred on their common centre of mass.
            c.attachedBody = rb;
            rb.shapes.Add(c);
            MarkMassDirty(rb);
            return;
        }
        var t = c.transform;
        var shape = c.CreateShape(Vector3.Abs(t.lossyScale));
        var body = world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Tag = c;
        body.Position = t.TransformPoint(c.center);
        body.Orientation = t.rotation;
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.BeginCollide += onBeginCollide;
        c.staticBody = body;
        c.shape = shape;
        c.syncedVersion = t.Version;
        c.movedStep = stepIndex + 1; // new scenery: its overlaps are looked for in the next step
        collidersByShape[shape.ShapeId] = c;
    }

    internal void DetachCollider(Collider c)
    {
        if (c.shape is not null) collidersByShape.Remove(c.shape.ShapeId);
        if (c.staticBody is { } sb)
        {
            WakeConnected(sb);
            sb.BeginCollide -= onBeginCollide;
            world.Remove(sb);
            c.staticBody = null;
        }
        else if (c.attachedBody is { } rb)
        {
            if (c.shape is not null && rb.body is { } body && c.shape.RigidBody == body)
                body.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
            rb.shapes.Remove(c);
            MarkMassDirty(rb);
        }
        c.shape = null;
        c.attachedBody = null;
    }

    private void RebuildMasses()
    {
        massDirty = false;
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].massDirty) RebuildBody(bodies[i]);
    }

    /// <summary>Rebuilds a body's shapes around the centre of mass of its solid colliders (Jitter's body
    /// position is its centre of mass) and sets its mass; trigger shapes add no mass.</summary>
    private void RebuildBody(Rigidbody rb)
    {
        rb.massDirty = false;
        var body = rb.body!;
        // One by one: clearing them all at once makes a copy of the body's shape list.
        foreach (var c in rb.shapes)
        {
            if (c.shape is null) continue;
            collidersByShape.Remove(c.shape.ShapeId);
            if (c.shape.RigidBody == body) body.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
        }
        if (body.Shapes.Count > 0) body.ClearShapes(MassInertiaUpdateMode.Preserve);
        body.SetActivationState(true);
        WakeConnected(body);

        var frame = rb.transform;
        var framePos = frame.position;
        var frameRot = frame.rotation;
        var toFrame = Quaternion.Inverse(frameRot);

        // Centre of mass of the solid parts, weighted by volume.
        var weighted = Vector3.Zero;
        float volume = 0;
        for (int i = 0; i < rb.shapes.Count; i++)
        {
            var c = rb.shapes[i];
            var t = c.transform;
            var baseShape = ShapeFor(c, Vector3.Abs(t.lossyScale));
            var relPos = Vector3.Transform(t.TransformPoint(c.center) - framePos, toFrame);
            var relRot = Quaternion.Normalize(toFrame * t.rotation);
            c.shape = baseShape;
            c.framePosition = relPos;
            c.frameRotation = relRot;
            if (c.isTrigger) continue;
            baseShape.CalculateMassInertia(out _, out var com, out var m);
            weighted += (relPos + Vector3.Transform(com, relRot)) * m;
            volume += m;
        }
        var centre = volume > 0 ? weighted / volume : Vector3.Zero;
        var previousCentre = rb.centerOfMassLocal;
        rb.centerOfMassLocal = centre;
        // Joints keep their anchors relative to the centre of mass (a trigger turning solid moves it).
        if (Vector3.DistanceSquared(previousCentre, centre) > 1e-12f) ReanchorJointsOf(rb);

        for (int pass = 0; pass < 2; pass++)
        {
            // Solid shapes first so the mass comes from them alone; triggers join afterwards.
            for (int i = 0; i < rb.shapes.Count; i++)
            {
                var c = rb.shapes[i];
                if (c.isTrigger != (pass == 1)) continue;
                var shape = PlaceAgain(c, c.shape!, c.framePosition - centre, c.frameRotation);
                c.shape = shape;
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                collidersByShape[shape.ShapeId] = c;
            }
            if (pass == 0) body.SetMassInertia(rb.mass);
        }

        body.Position = framePos + Vector3.Transform(centre, frameRot);
        body.Orientation = frameRot;
        rb.syncedVersion = frame.Version;
        rb.movedStep = stepIndex + 1; // new shapes: their overlaps are looked for in the next step
    }

    /// <summary>
    /// The collider's shape at this scale: the one made last time when its geometry and scale are the
    /// same, else a new one. A ragdoll part turning solid, or a pooled object joining again, then
    /// makes no shape objects in the frame of the hit. (A reused shape keeps its id, so a later
    /// contact pair may list its two bodies the other way round than with a new shape.)
    /// </summary>
    internal static RigidBodyShape ShapeFor(Collider c, Vector3 scale)
    {
        if (c.madeShape is { RigidBody: null } made && c.madeForGeometry == c.geometryVersion && SameScale(c.madeForScale, scale)) return made;
        var shape = c.CreateShape(scale);
        c.madeShape = shape;
        c.madeForScale = scale;
        c.madeForGeometry = c.geometryVersion;
        c.madePlacement = null;
        return shape;
    }

    /// <summary>Makes the shape and its placement that a body whose only collider is <paramref name="c"/>, on the
    /// body's own object, uses at this scale, so that the body joining the world later makes neither.</summary>
    internal static void PrepareLoneShape(Collider c, Vector3 scale)
    {
        var shape = ShapeFor(c, scale);
        var offset = c.center * scale;
        if (!c.isTrigger)
        {
            // Solid: the body is centred on the shape's centre of mass.
            shape.CalculateMassInertia(out _, out var com, out _);
            offset = -com;
        }
        PlaceAgain(c, shape, offset, Quaternion.Identity);
    }

    /// <summary>A scale read back from a turned hierarchy differs in its last bits from frame to frame.</summary>
    private static bool SameScale(Vector3 a, Vector3 b) =>
        Vector3.Distance(a, b) <= ScaleTolerance * MathF.Max(1f, MathF.Max(a.X, MathF.Max(a.Y, a.Z)));

    private const float ScaleTolerance = 1e-5f;

    /// <summary>Like <see cref="Place"/>, reusing the collider's last placement of the same shape.</summary>
    private static RigidBodyShape PlaceAgain(Collider c, RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        if (c.madePlacement is not { RigidBody: null } placement || placement.OriginalShape != shape)
        {
            var placed = Place(shape, offset, rotation);
            if (placed is TransformedShape t) c.madePlacement = t;
            return placed;
        }
        var turned = MathF.Abs(rotation.W) < 0.999999f;
        if (!turned && offset.LengthSquared() < 1e-12f) return shape;
        placement.Translation = offset;
        placement.Transformation = turned ? JMatrix.CreateFromQuaternion(rotation) : JMatrix.Identity;
        return placement;
    }

    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        var turned = MathF.Abs(rotation.W) < 0.999999f;
        if (!turned && offset.LengthSquared() < 1e-12f) return shape;
        var matrix = turned ? JMatrix.CreateFromQuaternion(rotation) : JMatrix.Identity;
        return new TransformedShape(shape, offset, matrix);
    }

    /// <summary>Orders the bodies parents first, so writing a parent's pose never moves an already written
    /// child; bodies of the same depth keep the order they joined in. Only a move to another parent needs it:
    /// a body joining the world takes its place in the order (<see cref="InsertByDepth"/>).</summary>
    private void SortBodiesByDepth()
    {
        bodyOrderDirty = false;
        bool ordered = true;
        for (int i = 0; i < bodies.Count; i++)
        {
            MeasureDepth(bodies[i]);
            bodies[i].order = i;
            if (i > 0 && bodies[i].depth < bodies[i - 1].depth) ordered = false;
        }
        if (!ordered) bodies.Sort(DepthOrder);
    }

    /// <summary>A body joining the world goes after the last body at its depth or above.</summary>
    private void InsertByDepth(Rigidbody rb)
    {
        MeasureDepth(rb);
        int at = bodies.Count;
        while (at > 0 && bodies[at - 1].depth > rb.depth) at--;
        bodies.Insert(at, rb);
    }

    private static void MeasureDepth(Rigidbody rb)
    {
        int depth = 0;
        for (var t = rb.transform.parent; t is not null; t = t.parent) depth++;
        rb.depth = depth;
        rb.sortedUnder = rb.transform.parent;
    }

    // A comparison delegate made once: sorting with a comparer object wraps it in a new delegate on every sort.
    // Same depths keep their order: the order of the bodies is the order contacts and shapes are made in.
    private static readonly Comparison<Rigidbody> DepthOrder = static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.order.CompareTo(b.order);
}
