using JBody = Jitter2.Dynamics.RigidBody;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Makes its object a body of the physics world. The colliders on the object and on its
/// descendants (up to the next body) are its shapes. The transform and the body stay in sync
/// both ways: moving the transform moves the body; each physics step writes the body's pose back.
/// A kinematic body, or one with every axis frozen, is held where its transform puts it.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>Velocity lost per 0.02 s of game time by default; rescaled to the actual fixed step.</summary>
    public const float DefaultLinearDamping = 0.002f;
    public const float DefaultAngularDamping = 0.005f;

    private float massValue = 1f;
    private bool isKinematicValue;
    private bool useGravityValue = true;
    private RigidbodyConstraints constraintsValue;
    private float linearDampingValue = DefaultLinearDamping;
    private float angularDampingValue = DefaultAngularDamping;
    private bool ccdValue;
    private float frictionValue = 0.2f;
    private float restitutionValue;
    private float maxPushSpeedValue = float.PositiveInfinity;
    // The energy (per unit of mass) pushes have given the body toward the coming step, and the step it was counted for.
    [NotCloned] private int pushStep;
    [NotCloned] private float pushEnergyGiven;
    // Held while the object is inactive, handed to the body when it enters the world.
    private Vector3 storedVelocity;
    private Vector3 storedAngularVelocity;

    [NotCloned] internal JBody? body;
    [NotCloned] internal PhysicsWorld? world;
    /// <summary>The body kept while out of the world (see <see cref="PhysicsWorld.UnregisterBody"/>), and its world.</summary>
    [NotCloned] internal JBody? parkedBody;
    [NotCloned] internal PhysicsWorld? parkedIn;
    /// <summary>The transform's parent when the bodies were last put in hierarchy order.</summary>
    [NotCloned] internal Transform? sortedUnder;
    [NotCloned] internal List<Collider> shapes = new();
    /// <summary>The joints whose constraints hold this body, in the order they joined the world: what a change
    /// of the body (leaving, a moved centre of mass) has to look at, rather than every joint of the world.</summary>
    [NotCloned] internal List<Joint> heldBy = new();
    /// <summary>In the world; derived from a reference a clone never copies.</summary>
    internal bool registered => world is not null;
    /// <summary>The centre of mass in the body's frame (the object's position and rotation, no scale).</summary>
    internal Vector3 centerOfMassLocal;
    /// <summary><see cref="Transform.Version"/> when the body and the transform last agreed.</summary>
    internal int syncedVersion = -1;
    internal int depth;
    /// <summary>Place in the world's body list when it was last sorted (ties between equal depths keep it).</summary>
    internal int order;
    internal bool hasMoveTarget;
    internal Vector3 movePosition;
    internal Quaternion moveRotation;
    internal bool massDirty;
    /// <summary>1 per world axis the body may move along, 0 where its position is frozen.</summary>
    internal Vector3 linearFreedom = Vector3.One;
    /// <summary>The physics step in which a held body was last placed or moved.</summary>
    internal int movedStep;

    public float mass
    {
        get => massValue;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(mass), value, $"The mass of '{name}' must be positive and finite.");
            massValue = value;
            massDirty = true;
            world?.MarkMassDirty(this);
        }
    }

    /// <summary>Held where its transform puts it: gravity, joints and collisions do not move it.</summary>
    public bool isKinematic
    {
        get => isKinematicValue;
        set
        {
            if (isKinematicValue == value) return;
            isKinematicValue = value;
            world?.ApplyMotionType(this, resetVelocity: true);
        }
    }

    public bool useGravity
    {
        get => useGravityValue;
        set => useGravityValue = value;
    }

    /// <summary>World axes the body may not move along or turn about. All six: held like a kinematic body.</summary>
    public RigidbodyConstraints constraints
    {
        get => constraintsValue;
        set
        {
            if (constraintsValue == value) return;
            var wasHeld = IsHeld;
            constraintsValue = value;
            world?.ApplyMotionType(this, resetVelocity: wasHeld != IsHeld);
        }
    }

    /// <summary>Fraction of the linear velocity lost per 0.02 s of game time (scaled to the actual step).</summary>
    public float linearDamping
    {
        get => linearDampingValue;
        set
        {
            if (value is < 0 or > 1) throw new ArgumentOutOfRangeException(nameof(linearDamping), value, "Damping is 0 to 1.");
            linearDampingValue = value;
            world?.ApplyDamping(this);
        }
    }

    /// <summary>Fraction of the angular velocity lost per 0.02 s of game time (scaled to the actual step).</summary>
    public float angularDamping
    {
        get => angularDampingValue;
        set
        {
            if (value is < 0 or > 1) throw new ArgumentOutOfRangeException(nameof(angularDamping), value, "Damping is 0 to 1.");
            angularDampingValue = value;
            world?.ApplyDamping(this);
        }
    }

    /// <summary>Continuous collision detection, for fast small bodies (limbs, debris).</summary>
    public bool useContinuousCollision
    {
        get => ccdValue;
        set
        {
            ccdValue = value;
            if (body is not null) body.EnableCcd = SweepsContinuously;
        }
    }

    public float friction
    {
        get => frictionValue;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(friction), value, "Friction cannot be negative.");
            frictionValue = value;
            if (body is not null) body.Friction = value;
        }
    }

    /// <summary>Bounciness, 0 to 1.</summary>
    public float restitution
    {
        get => restitutionValue;
        set
        {
            if (value is < 0 or > 1) throw new ArgumentOutOfRangeException(nameof(restitution), value, "Restitution is 0 to 1.");
            restitutionValue = value;
            if (body is not null) body.Restitution = value;
        }
    }

    /// <summary>
    /// The most speed, units per game second, that pushes (<see cref="AddForce"/>, <see cref="AddForceAtPosition"/>,
    /// <see cref="AddExplosionForce"/>) may give the body toward one physics step, all of them together; a push
    /// beyond it is shortened. A push off the centre also spins the body: then the motion it gives, moving and
    /// turning, may carry no more energy than moving the body at this speed. A force acts for one step, so the
    /// same force throws a body far faster at a long step than at a short one; the limit keeps a hit the same
    /// size at any time scale. Infinite by default.
    /// </summary>
    public float maxPushSpeed
    {
        get => maxPushSpeedValue;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(maxPushSpeed), value, $"The push speed limit of '{name}' must be positive.");
            maxPushSpeedValue = value;
        }
    }

    /// <summary>Linear velocity in world space (units per game second).</summary>
    public Vector3 velocity
    {
        get => body is null ? storedVelocity : (Vector3)body.Velocity;
        set
        {
            storedVelocity = value;
            if (body is not null && !IsHeld) body.Velocity = value;
        }
    }

    /// <summary>Angular velocity in world space (radians per game second).</summary>
    public Vector3 angularVelocity
    {
        get => body is null ? storedAngularVelocity : (Vector3)body.AngularVelocity;
        set
        {
            storedAngularVelocity = value;
            if (body is not null && !IsHeld) body.AngularVelocity = value;
        }
    }

    /// <summary>The body's centre of mass in world space.</summary>
    public Vector3 worldCenterOfMass
    {
        get
        {
            world?.EnsureResolved();
            return body is not null ? body.Position : transform.position + Vector3.Transform(centerOfMassLocal, transform.rotation);
        }
    }

    /// <summary>The body's position (its object's origin) in world space.</summary>
    public Vector3 position => transform.position;
    public Quaternion rotation => transform.rotation;

    /// <summary>True while the physics world has put the body to rest.</summary>
    public bool IsSleeping => body is not null && !body.IsActive;

    public void WakeUp() => body?.SetActivationState(true);
    public void Sleep() => body?.SetActivationState(false);

    /// <summary>Kinematic or fully frozen: the body does not move under physics.</summary>
    /// <summary>Only a free body sweeps: a held one goes where its transform says, and its sweeps cost
    /// every step while an actor stands with continuous collision on its limbs.</summary>
    internal bool SweepsContinuously => ccdValue && !IsHeld;

    internal bool IsHeld => isKinematicValue || (constraintsValue & RigidbodyConstraints.FreezeAll) == RigidbodyConstraints.FreezeAll;

    internal Vector3 StoredVelocity => storedVelocity;

    internal void StoreMotion(Vector3 linear, Vector3 angular)
    {
        storedVelocity = linear;
        storedAngularVelocity = angular;
    }
    internal Vector3 StoredAngularVelocity => storedAngularVelocity;

    /// <summary>Pushes the body at its centre of mass during the next physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => world?.AddForce(this, Limited(force, mode, null), null, mode);

    /// <summary>Pushes the body at a world point, which also turns it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) => world?.AddForce(this, Limited(force, mode, position), position, mode);

    /// <summary>The push shortened so that, with the pushes already given toward the coming step, the motion
    /// it gives stays within <see cref="maxPushSpeed"/>: kinetic energy per unit of mass, moving and turning.</summary>
    private Vector3 Limited(Vector3 force, ForceMode mode, Vector3? at)
    {
        if (float.IsPositiveInfinity(maxPushSpeedValue) || world is null || IsHeld) return force;
        float step = EngineContext.CurrentOrNull?.Clock.FixedDeltaTime ?? 0.02f;
        // The impulse the push amounts to over its step.
        float impulsePerUnit = mode switch
        {
            ForceMode.Force => step,
            ForceMode.Acceleration => step * massValue,
            ForceMode.Impulse => 1f,
            _ => massValue,
        };
        var impulse = force * impulsePerUnit;
        float energy = 0.5f * impulse.LengthSquared() / massValue;
        if (at is { } point && body is not null)
        {
            // The turn: angular momentum r x J in the body's frame, against its inverse inertia there.
            var spin = Vector3.Cross(point - worldCenterOfMass, impulse);
            var local = Vector3.Transform(spin, Quaternion.Conjugate(transform.rotation));
            var turn = (Vector3)JVector.Transform((JVector)local, body.InverseInertia);
            energy += 0.5f * Vector3.Dot(local, turn);
        }
        energy /= massValue;
        if (!float.IsFinite(energy)) return force; // the world reports a force that is not finite
        if (pushStep != world.stepIndex)
        {
            pushStep = world.stepIndex;
            pushEnergyGiven = 0f;
        }
        float room = MathF.Max(0f, 0.5f * maxPushSpeedValue * maxPushSpeedValue - pushEnergyGiven);
        if (energy > room)
        {
            force *= MathF.Sqrt(room / energy);
            energy = room;
        }
        pushEnergyGiven += energy;
        return force;
    }

    /// <summary>Turns the body; a torque in world space.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => world?.AddTorque(this, torque, mode);

    /// <summary>
    /// A blast from <paramref name="explosionPosition"/>: pushes the body away from the centre with
    /// <paramref name="explosionForce"/>, falling linearly with the distance of its centre of mass to
    /// zero at <paramref name="explosionRadius"/>. A radius of 0 gives full strength at any distance.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, ForceMode mode = ForceMode.Force)
    {
        var push = ExplosionPush(explosionForce, explosionPosition, explosionRadius, worldCenterOfMass);
        if (push != Vector3.Zero) AddForce(push, mode);
    }

    internal static Vector3 ExplosionPush(float strength, Vector3 centre, float radius, Vector3 bodyCentre)
    {
        var offset = bodyCentre - centre;
        var distance = offset.Length();
        if (radius > 0 && distance >= radius) return Vector3.Zero;
        var falloff = radius > 0 ? 1 - distance / radius : 1;
        // A body at the very centre is pushed straight up, the only direction that makes sense.
        var direction = distance > 1e-6f ? offset / distance : Vector3.UnitY;
        return direction * (strength * falloff);
    }

    /// <summary>Moves the body to a world position: a kinematic body travels there during the next
    /// step (pushing what it meets); a dynamic body is placed there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (world is null || body is null || !IsHeld) { transform.position = position; return; }
        if (!hasMoveTarget) moveRotation = transform.rotation;
        hasMoveTarget = true;
        movePosition = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (world is null || body is null || !IsHeld) { transform.rotation = rotation; return; }
        if (!hasMoveTarget) movePosition = transform.position;
        hasMoveTarget = true;
        moveRotation = Quaternion.Normalize(rotation);
    }

    private void RefreshRegistration()
    {
        var ctx = EngineContext.CurrentOrNull;
        if (ctx?.Physics is not PhysicsWorld w) return;
        if (owner is { activeInHierarchy: true, IsTemplate: false } && !destroyed) w.RegisterBody(this);
        else if (destroyed) { w.UnregisterBody(this, park: false); w.DropParked(this); }
        else w.UnregisterBody(this);
    }

    protected internal override void OnAttached() => RefreshRegistration();
    protected internal override void OnHierarchyActiveChanged(bool active) => RefreshRegistration();
    protected internal override void OnRemoved()
    {
        world?.UnregisterBody(this, park: false);
        parkedIn?.DropParked(this);
    }

    protected internal override void OnCloned(Component source)
    {
        shapes = new();
        heldBy = new();
        syncedVersion = -1;
        hasMoveTarget = false;
        massDirty = false;
        centerOfMassLocal = Vector3.Zero;
        if (source is Rigidbody s && s.body is not null)
        {
            // A clone of a live body starts with the source's motion.
            storedVelocity = s.velocity;
            storedAngularVelocity = s.angularVelocity;
        }
    }
}
