namespace Engine.Animation;

/// <summary>A state of an animator controller: the clip it plays and where it goes when the clip ends.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> transitions = new();
    internal readonly List<Func<StateMachineBehaviour>> behaviourFactories = new();

    internal AnimatorState(AnimatorController controller, string name, AnimationClip? clip)
    {
        this.controller = controller;
        this.name = name;
        motion = clip;
    }

    public AnimatorController controller { get; }
    public string name { get; }

    /// <summary>The clip played in this state; null holds the pose.</summary>
    public AnimationClip? motion { get; set; }

    /// <summary>Playback speed of this state, multiplied by the animator's speed.</summary>
    public float speed { get; set; } = 1;

    /// <summary>Where a single-shot clip goes when it ends; null returns to the controller's default state.</summary>
    public AnimatorState? next { get; set; }

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>A transition from this state to <paramref name="destination"/> fired by <paramref name="trigger"/>.</summary>
    public AnimatorTransition AddTransition(AnimatorState destination, string trigger)
    {
        var t = new AnimatorTransition(this, destination, trigger);
        transitions.Add(t);
        return t;
    }

    /// <summary>Attaches a behaviour type: every animator playing this controller gets its own instance.</summary>
    public void AddBehaviour<T>() where T : StateMachineBehaviour, new() => behaviourFactories.Add(static () => new T());

    public override string ToString() => name;
}
