using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A ball-and-socket joint for ragdolls: the linked part swings within a cone of
/// <see cref="swingLimit"/> degrees around <see cref="Joint.axis"/> and twists about it within
/// <see cref="twistLimits"/>. At the normal step its limits are softened (ragdolls settle without
/// jitter); in slow motion they are stiff (softened limits gain energy at tiny steps).
/// </summary>
public sealed class CharacterJoint : Joint
{
    /// <summary>Steps at least this long get the softened limits.</summary>
    internal const float SoftLimitMinStep = 0.01f;
    private const float SoftLimitBias = 0.01f;
    private const float SoftLimitSoftness = 1f;

    private float swingLimitValue = 45f;
    private JointLimits twistLimitsValue = new(-30, 30);
    [NotCloned] private BallSocket? socket;
    [NotCloned] private ConeLimit? cone;
    [NotCloned] private TwistAngle? twist;

    /// <summary>Largest angle, in degrees, between the two parts' axes.</summary>
    public float swingLimit
    {
        get => swingLimitValue;
        set
        {
            if (!(value > 0 && value < 180)) throw new ArgumentOutOfRangeException(nameof(swingLimit), value, $"The swing limit on '{name}' must lie between 0 and 180 degrees.");
            swingLimitValue = value;
            world?.RebuildJoint(this);
        }
    }

    /// <summary>Twist range in degrees about the axis.</summary>
    public JointLimits twistLimits
    {
        get => twistLimitsValue;
        set
        {
            if (value.min > value.max) throw new ArgumentException($"The twist limits on '{name}' run backwards: {value.min} > {value.max}.", nameof(twistLimits));
            twistLimitsValue = value;
            world?.RebuildJoint(this);
        }
    }

    internal override Constraint[] CreateConstraints(Jitter2.World world, Jitter2.Dynamics.RigidBody body1, Jitter2.Dynamics.RigidBody body2,
        Vector3 anchorWorld, Vector3 axisWorld, float fixedDeltaTime)
    {
        socket = world.CreateConstraint<BallSocket>(body1, body2);
        cone = world.CreateConstraint<ConeLimit>(body1, body2);
        twist = world.CreateConstraint<TwistAngle>(body1, body2);
        Initialize(socket, cone, twist, anchorWorld, axisWorld, fixedDeltaTime);
        return new Constraint[] { socket, cone, twist };
    }

    internal override void ReinitializeConstraints(Vector3 anchorWorld, Vector3 axisWorld, float fixedDeltaTime)
    {
        Initialize(socket!, cone!, twist!, anchorWorld, axisWorld, fixedDeltaTime);
        socket!.ResetWarmStart();
        cone!.ResetWarmStart();
        twist!.ResetWarmStart();
    }

    private void Initialize(BallSocket socket, ConeLimit cone, TwistAngle twist, Vector3 anchorWorld, Vector3 axisWorld, float fixedDeltaTime)
    {
        socket.Initialize(anchorWorld);
        cone.Initialize(axisWorld, AngularLimit.FromDegree(0, swingLimitValue));
        twist.Initialize(axisWorld, axisWorld, AngularLimit.FromDegree(twistLimitsValue.min, twistLimitsValue.max));
        ApplyStep(fixedDeltaTime);
    }

    internal override void ApplyStep(float fixedDeltaTime)
    {
        if (cone is not { IsValid: true } || twist is not { IsValid: true }) return;
        var soft = fixedDeltaTime >= SoftLimitMinStep;
        cone.Bias = soft ? SoftLimitBias : Constraint.DefaultAngularLimitBias;
        cone.Softness = soft ? SoftLimitSoftness : Constraint.DefaultAngularLimitSoftness;
        twist.Bias = soft ? SoftLimitBias : Constraint.DefaultAngularLimitBias;
        twist.Softness = soft ? SoftLimitSoftness : Constraint.DefaultAngularLimitSoftness;
    }

    internal override Vector3 ReadLoad(float substepDelta) =>
        socket is { IsValid: true } ? (Vector3)socket.Impulse / substepDelta : Vector3.Zero;

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        socket = null;
        cone = null;
        twist = null;
    }
}
