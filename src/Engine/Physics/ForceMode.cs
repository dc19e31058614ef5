namespace Engine.Physics;

/// <summary>How a force passed to <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> acts.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (newtons) applied during the next physics step: its effect scales with the step and the mass.</summary>
    Force,
    /// <summary>An instantaneous push (newton-seconds): the velocity change is impulse / mass, whatever the step.</summary>
    Impulse,
    /// <summary>An instantaneous velocity change, whatever the mass.</summary>
    VelocityChange,
    /// <summary>A continuous acceleration during the next physics step, whatever the mass.</summary>
    Acceleration,
}
