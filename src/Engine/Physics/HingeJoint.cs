/*
 * Builds a hinge from two Jitter constraints: a ball socket that holds the anchor and a hinge
 * angle that restricts rotation to the axis and its limits. Changing a limit setting asks the
 * world to rebuild the joint, if it is in one. The constraints are created first, and can then be
 * set up again in place or read for their load.
 */
using Jitter2.Dynamics.Constraints;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Engine.Physics;

/// <summary>A joint that turns about one axis, optionally within <see cref="limits"/> (degrees). Rope segments are linked this way.</summary>
public sealed class HingeJoint : Joint
{
    private bool useLimitsValue;
    private JointLimits limitsValue = new(-90, 90);
    [NotCloned] private JHinge? hinge;

    public bool useLimits
    {
        get => useLimitsValue;
        set { useLimitsValue = value; world?.RebuildJoint(this); }
    }

    public JointLimits limits
    {
        get => limitsValue;
        set
        {
            // Equal ends pass, which leaves the hinge a single allowed angle.
            if (value.min > value.max) throw new ArgumentException($"The hinge limits on '{name}' run backwards: {value.min} > {value.max}.", nameof(limits));
            limitsValue = value;
            world?.RebuildJoint(this);
        }
    }

    /// <summary>The hinge angle in degrees relative to the pose it was made in.</summary>
    public float angle => hinge is { HingeAngle.IsValid: true } ? -hinge.HingeAngle.Angle.Degree : 0;

    internal override Constraint[] CreateConstraints(Jitter2.World world, Jitter2.Dynamics.RigidBody body1, Jitter2.Dynamics.RigidBody body2,
        Vector3 anchorWorld, Vector3 axisWorld, float fixedDeltaTime)
    {
        // Stored limits have no effect while useLimits is off; the hinge then gets the full range.
        var limit = useLimitsValue ? AngularLimit.FromDegree(limitsValue.min, limitsValue.max) : AngularLimit.Full;
        hinge = new JHinge(world, body1, body2, anchorWorld, axisWorld, limit, JointDrive.None);
        return new Constraint[] { hinge.BallSocket, hinge.HingeAngle };
    }

    /// <summary>
    /// Needs the hinge made by CreateConstraints, and must choose its limit the same way.
    /// </summary>
    internal override void ReinitializeConstraints(Vector3 anchorWorld, Vector3 axisWorld, float fixedDeltaTime)
    {
        var limit = useLimitsValue ? AngularLimit.FromDegree(limitsValue.min, limitsValue.max) : AngularLimit.Full;
        hinge!.BallSocket.Initialize(anchorWorld);
        hinge.HingeAngle.Initialize(axisWorld, limit);
        // Clears the impulses gathered for the old setup, so the solver does not start from them.
        hinge.BallSocket.ResetWarmStart();
        hinge.HingeAngle.ResetWarmStart();
    }

    /// <summary>
    /// Impulse divided by time gives force: 0.5 newton-seconds over 0.005 s reads as 100 N. Only
    /// the socket's impulse counts, not the angular one.
    /// </summary>
    internal override Vector3 ReadLoad(float substepDelta) =>
        hinge is { BallSocket.IsValid: true } ? (Vector3)hinge.BallSocket.Impulse / substepDelta : Vector3.Zero;

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        hinge = null;
    }
}
