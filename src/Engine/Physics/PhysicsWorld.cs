using Jitter2;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// The scene's physics world on Jitter2. The frame loop steps it with the engine's fixed step;
/// after each step it writes body poses back to transforms and reports trigger and collision
/// events to behaviours. Per-step work allocates nothing in the steady state.
/// </summary>
internal sealed partial class PhysicsWorld : IPhysicsStepper
{
    /// <summary>Damping and sleep settings are stated for this step.</summary>
    internal const float ReferenceStep = 0.02f;
    /// <summary>Ropes and ragdolls hold at 0.02 s with three substeps (one lets a resting rope blow up).</summary>
    internal const int Substeps = 3;

    private readonly EngineContext context;
    internal World world;
    internal readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly List<Joint> joints = new();
    private readonly Dictionary<ulong, Collider> collidersByShape = new();
    internal LayerCollisionMatrix Layers { get; } = new();
    internal IReadOnlyList<Collider> Colliders => colliders;
    internal IReadOnlyList<Joint> Joints => joints;

    private int nextColliderId = 1;
    private bool attachmentsDirty;
    private bool massDirty;
    private bool jointsDirty;
    private bool bodyOrderDirty;
    private bool disposed;
    /// <summary>Bodies gravity acts on in the current step, and how many gravity kicks the step has had.</summary>
    private readonly List<Rigidbody> falling = new();
    private int kicksThisStep;
    /// <summary>The step that damping and joint softness are currently scaled for.</summary>
    private float scaledFor;
    /// <summary>Made once: a method group handed to an event makes a new delegate each time.</summary>
    private readonly Action<Jitter2.Dynamics.Arbiter> onBeginCollide;
    /// <summary>Counts steps; bodies and colliders remember the step they last moved in.</summary>
    internal int stepIndex;

    public PhysicsWorld(EngineContext context)
    {
        this.context = context;
        onBeginCollide = OnBeginCollide;
        world = CreateWorld();
        scaledFor = context.Clock.FixedDeltaTime;
        context.Clock.FixedDeltaTimeChanged += OnFixedDeltaTimeChanged;
        InitQueries();
    }

    private World CreateWorld()
    {
        var made = new World
        {
            // Gravity is applied here, not by Jitter (see HalfGravityKick).
            Gravity = Vector3.Zero,
            SolveMode = SolveMode.Deterministic,
            SubstepCount = Substeps,
        };
        made.NarrowPhaseFilter = new TriggerFilter(this);
        made.BroadPhaseFilter = new PairFilter(this);
        made.PreSubStep += HalfGravityKick;
        made.PostSubStep += HalfGravityKick;
        return made;
    }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Steps across worker threads; off by default (the game's worlds are small).</summary>
    public bool MultiThreaded { get; set; }

    // ---- the step ----

    /// <summary>Told before and after every step (a benchmark pairs each step with a baseline's).</summary>
    internal IStepObserver? Observer { get; set; }

    /// <summary>Time spent finding trigger overlaps and turning them into reports, while an observer watches (for a benchmark).</summary>
    internal long TriggerTicks;
    /// <summary>Held and static shapes that moved and were looked around for triggers, over all steps.</summary>
    internal long MovedHeldShapes;

    internal interface IStepObserver
    {
        void BeforeStep(float dt);
        void AfterStep(float dt);
    }

    /// <summary>Told just before and after Jitter's own step (a benchmark tells Jitter's bytes from ours).</summary>
    internal interface ISolveProbe
    {
        void BeforeSolve();
        void AfterSolve();
    }

    internal ISolveProbe? SolveProbe { get; set; }

    public void Step(float dt)
    {
        if (disposed) return;
        if (Observer is { } observer)
        {
            observer.BeforeStep(dt);
            StepWorld(dt);
            observer.AfterStep(dt);
        }
        else StepWorld(dt);
    }

    private void StepWorld(float dt)
    {
        stepIndex++;
        EnsureResolved();
        if (dt != scaledFor) ApplyStepScaling(dt);

        SyncTransformsToBodies();
        RefreshListeners();
        ApplyMoveTargets(dt);
        BreakJointsAtZeroForce();
        BeginStepReports();

        kicksThisStep = 0;
        ChooseSweepingBodies(dt);
        steppingOnWorkers = MultiThreaded;
        if (arbiterWarmPending && WarmsContactRoom) FileWarmArbiters();
        var probe = SolveProbe;
        probe?.BeforeSolve();
        world.Step(dt, MultiThreaded);
        probe?.AfterSolve();

        WriteBodiesToTransforms();
        FinishMoveTargets();
        ReadJointLoads(dt);
        if (Observer is null) CollectTriggerPairs();
        else
        {
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            CollectTriggerPairs();
            TriggerTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        }
        DeliverReports();
    }

    public void OnSceneReloaded()
    {
        // Destroyed objects have already left the world; what they left in flight goes too.
        ClearReports();
        arbiterWarmPending = true;
        // A world nothing is left in is made anew: Jitter's pools, trees and pair sets keep the order of
        // what happened in earlier scenes, which would make a level play differently after another one.
        if (bodies.Count == 0 && colliders.Count == 0 && joints.Count == 0 && world.RigidBodies.Count == 1)
        {
            world.Dispose();
            world = CreateWorld();
        }
    }

    /// <summary>
    /// Half of a substep's gravity before it and half after: free flight then follows the exact
    /// parabola at any step, so a throw in slow motion traces the path of a throw at full speed,
    /// and joints carry their weight in every substep. (Jitter's own gravity reaches a body one
    /// step late, which differs between 0.02 s and 0.0006 s.)
    /// </summary>
    private void HalfGravityKick(Jitter2.TimeStep step)
    {
        var kick = Gravity * (step.SubstepDt * 0.5f);
        // The first call of a step (the first substep has begun: wake-ups are done) lists the
        // bodies gravity acts on; the other calls of the step reuse the list.
        if (kicksThisStep++ == 0)
        {
            falling.Clear();
            for (int i = 0; i < bodies.Count; i++)
            {
                var rb = bodies[i];
                if (!rb.useGravity) continue;
                ref var data = ref rb.body!.Data;
                if (data.MotionType == MotionType.Dynamic && data.IsActive) falling.Add(rb);
            }
        }
        if (kick == Vector3.Zero) return;
        for (int i = 0; i < falling.Count; i++)
        {
            var rb = falling[i];
            // Straight into the body's data: the velocity property would wake it and reset its sleep timer.
            rb.body!.Data.Velocity += kick * rb.linearFreedom;
        }
    }

    private void OnFixedDeltaTimeChanged(float dt) => ApplyStepScaling(dt);

    /// <summary>Damping is applied per step: rescale it so a second of game time loses the same speed at
    /// any step, and give ragdoll limits the softness that suits the step.</summary>
    private void ApplyStepScaling(float dt)
    {
        scaledFor = dt;
        for (int i = 0; i < bodies.Count; i++) ApplyDamping(bodies[i]);
        for (int i = 0; i < joints.Count; i++) joints[i].ApplyStep(dt);
    }

    internal static float ScaleDamping(float perReferenceStep, float dt) =>
        1 - MathF.Pow(1 - perReferenceStep, dt / ReferenceStep);

    internal void ApplyDamping(Rigidbody rb)
    {
        if (rb.body is null) return;
        rb.body.Damping = (ScaleDamping(rb.linearDamping, scaledFor), ScaleDamping(rb.angularDamping, scaledFor));
    }

    // ---- bodies ----

    internal void RegisterBody(Rigidbody rb)
    {
        if (rb.registered) return;
        rb.world = this;
        var t = rb.transform;
        var body = rb.parkedBody ?? world.CreateRigidBody();
        rb.parkedBody = null;
        rb.parkedIn = null;
        body.Tag = rb;
        body.Position = t.position;
        body.Orientation = t.rotation;
        body.AffectedByGravity = false;
        body.EnableCcd = rb.SweepsContinuously;
        body.Friction = rb.friction;
        body.Restitution = rb.restitution;
        body.BeginCollide += onBeginCollide;
        rb.body = body;
        rb.centerOfMassLocal = Vector3.Zero;
        rb.syncedVersion = t.Version;
        ApplyDamping(rb);
        ApplyMotionType(rb, resetVelocity: false);
        if (!rb.IsHeld)
        {
            body.Velocity = rb.StoredVelocity;
            body.AngularVelocity = rb.StoredAngularVelocity;
        }
        InsertByDepth(rb);
        rb.movedStep = stepIndex + 1; // new in the world: its overlaps are looked for in the next step
        rb.massDirty = true;
        massDirty = true;
        QueueSubtreeForAttachment(rb.transform);
        jointsDirty = true;
    }

    /// <summary>Takes the body out of the world. A body that may come back (its object was deactivated: a pooled
    /// bullet, say) is parked instead: shapeless, static and asleep, its contacts and joint constraints
    /// gone, kept for the next registration so coming back makes no new body.</summary>
    internal void UnregisterBody(Rigidbody rb, bool park = true)
    {
        if (!rb.registered) return;
        var body = rb.body!;
        // Keeps the last motion for a later return to the world.
        if (!rb.IsHeld) rb.StoreMotion(body.Velocity, body.AngularVelocity);
        for (int i = rb.shapes.Count - 1; i >= 0; i--)
        {
            // Colliders below it fall to a body further up, or to the scenery.
            QueueForAttachment(rb.shapes[i]);
            DetachCollider(rb.shapes[i]);
        }
        rb.shapes.Clear();
        body.BeginCollide -= onBeginCollide;
        WakeConnected(body); // what rested on it must not hang in the air
        if (park)
        {
            Park(rb, body);
            PrepareLoneShape(rb);
        }
        else
        {
            world.Remove(body); // also drops its contacts and the constraints of its joints
            for (int i = 0; i < rb.heldBy.Count; i++) QueueJoint(rb.heldBy[i]);
        }
        rb.body = null;
        rb.world = null;
        rb.hasMoveTarget = false;
        bodies.Remove(rb);
        jointsDirty = true;
    }

    private readonly List<Jitter2.Dynamics.Arbiter> arbitersToDrop = new();
    private readonly List<Joint> jointScratch = new();

    private void Park(Rigidbody rb, JBody body)
    {
        // Removing a joint's constraints takes it off the body's list: go through a copy.
        jointScratch.Clear();
        jointScratch.AddRange(rb.heldBy);
        for (int i = 0; i < jointScratch.Count; i++)
        {
            RemoveConstraints(jointScratch[i]);
            QueueJoint(jointScratch[i]);
        }
        jointScratch.Clear();
        arbitersToDrop.Clear();
        foreach (var arbiter in body.Contacts) arbitersToDrop.Add(arbiter);
        for (int i = 0; i < arbitersToDrop.Count; i++) world.Remove(arbitersToDrop[i]);
        arbitersToDrop.Clear();
        if (body.Shapes.Count > 0) body.ClearShapes(MassInertiaUpdateMode.Preserve);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.EnableCcd = false;
        body.MotionType = MotionType.Static;
        // Alone now: asleep at once rather than at the next step (where going to sleep allocates).
        if (body.Island is { } island && island.Bodies.Count == 1) world.ForceSleepIsland(island);
        body.Tag = null;
        rb.parkedBody = body;
        rb.parkedIn = this;
    }

    /// <summary>Makes the body of a body that is not in the world yet, parked until it joins (at a level
    /// build, for objects that join in the middle of play, such as the pieces of a fracture).</summary>
    internal void Prepare(Rigidbody rb)
    {
        if (rb.registered || rb.parkedBody is not null) return;
        var body = world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        // Asleep now, not at the next step: its going to sleep would otherwise fall into a frame of play.
        world.ForceSleepIsland(body.Island);
        // Room for its colliders (the first one makes the list's array).
        if (rb.shapes.Capacity < PreparedShapeRoom) rb.shapes.Capacity = PreparedShapeRoom;
        rb.parkedBody = body;
        rb.parkedIn = this;
    }

    private const int PreparedShapeRoom = 4;

    /// <summary>A body parked before it ever stepped (a pooled object made and put away at a level build) has no
    /// shapes yet: the collider on its own object gets its shape now, and the body room for it, rather than
    /// in the frame it comes back.</summary>
    private static void PrepareLoneShape(Rigidbody rb)
    {
        if (rb.shapes.Capacity < PreparedShapeRoom) rb.shapes.Capacity = PreparedShapeRoom;
        if (rb.GetComponent<Collider>() is { madeShape: null } c) PrepareLoneShape(c, Vector3.Abs(c.transform.lossyScale));
    }

    /// <summary>A parked body whose component is gone leaves the world for good.</summary>
    internal void DropParked(Rigidbody rb)
    {
        if (rb.parkedBody is not { } body) return;
        rb.parkedBody = null;
        rb.parkedIn = null;
        if (!disposed) world.Remove(body);
    }

    /// <summary>Kinematic or fully frozen bodies are Jitter kinematic bodies that follow their transform;
    /// others are dynamic, with their frozen axes locked.</summary>
    internal void ApplyMotionType(Rigidbody rb, bool resetVelocity)
    {
        var body = rb.body;
        if (body is null) return;
        var held = rb.IsHeld;
        var type = held ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != type) body.MotionType = type;
        body.EnableCcd = rb.SweepsContinuously;
        body.AllowedMotion = held ? MotionAxes.All : AllowedAxes(rb.constraints);
        var c = rb.constraints;
        rb.linearFreedom = new Vector3(
            (c & RigidbodyConstraints.FreezePositionX) != 0 ? 0 : 1,
            (c & RigidbodyConstraints.FreezePositionY) != 0 ? 0 : 1,
            (c & RigidbodyConstraints.FreezePositionZ) != 0 ? 0 : 1);
        if (held || resetVelocity)
        {
            // Jitter keeps the velocity across a switch; a held body must not drift, and a released one starts at rest.
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        if (!held) rb.hasMoveTarget = false;
        body.SetActivationState(true);
        // Bodies resting on or hanging from this one must notice the change.
        WakeConnected(body);
    }

    private static MotionAxes AllowedAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    internal static void WakeConnected(JBody body)
    {
        foreach (var other in body.Connections)
            if (other.MotionType != MotionType.Static) other.SetActivationState(true);
    }

    internal void MarkMassDirty(Rigidbody rb)
    {
        rb.massDirty = true;
        massDirty = true;
    }

    // ---- colliders ----

    internal void RegisterCollider(Collider c)
    {
        if (c.registered) return;
        c.world = this;
        c.physicsId = nextColliderId++;
        c.shapeDirty = true;
        colliders.Add(c);
        QueueForAttachment(c);
    }

    internal void UnregisterCollider(Collider c)
    {
        if (!c.registered) return;
        EndPairsOf(c);
        DetachCollider(c);
        colliders.Remove(c);
        c.world = null;
    }

    internal void OnColliderShapeChanged(Collider c) => QueueForAttachment(c);

    internal void OnColliderTriggerChanged(Collider c)
    {
        // The shape is rebuilt, which drops its contacts (a sleeping body resting on it must fall);
        // trigger shapes carry no mass, so the body's mass and centre change with the flag.
        c.shapeDirty = true;
        QueueForAttachment(c);
    }

    internal Collider? ColliderOf(ulong shapeId) => collidersByShape.TryGetValue(shapeId, out var c) ? c : null;

    // ---- joints ----

    internal void RegisterJoint(Joint j)
    {
        if (j.registered) return;
        j.world = this;
        j.joinOrder = nextJoinOrder++;
        joints.Add(j);
        QueueJoint(j);
    }

    internal void UnregisterJoint(Joint j)
    {
        if (!j.registered) return;
        RemoveConstraints(j);
        joints.Remove(j);
        j.world = null;
    }

    internal void RebuildJoint(Joint j)
    {
        if (!j.registered) return;
        RemoveConstraints(j);
        QueueJoint(j);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        context.Clock.FixedDeltaTimeChanged -= OnFixedDeltaTimeChanged;
        world.Dispose();
    }
}
