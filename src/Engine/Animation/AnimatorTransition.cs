namespace Engine.Animation;

/// <summary>A move to <see cref="destination"/> when the named trigger is set (from one state, or from any state).</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState? source, AnimatorState destination, string trigger)
    {
        this.source = source;
        this.destination = destination;
        this.trigger = trigger;
    }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? source { get; }
    public AnimatorState destination { get; }
    public string trigger { get; }
}
