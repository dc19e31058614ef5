namespace Engine.Animation;

/// <summary>
/// An animation asset shared by animators: an ordered list of clips and a small state machine of
/// states, transitions fired by named triggers, and a default state that single-shot clips return to.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimationClip> clips = new();
    private readonly List<AnimatorState> stateList = new();
    internal readonly List<AnimatorTransition> anyStateTransitions = new();

    public AnimatorController(string name) => this.name = name;

    public string name { get; }

    /// <summary>The clips in their authored order.</summary>
    public IReadOnlyList<AnimationClip> animationClips => clips;
    public IReadOnlyList<AnimatorState> states => stateList;
    public AnimatorState? defaultState { get; set; }

    public AnimatorController AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        clips.Add(clip);
        return this;
    }

    /// <summary>Adds a state playing <paramref name="clip"/> (also added to the clip list if new). The first state is the default.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        foreach (var s in stateList)
            if (s.name == name) throw new ArgumentException($"Controller '{this.name}' already has a state named '{name}'.", nameof(name));
        if (clip is not null && !clips.Contains(clip)) clips.Add(clip);
        var state = new AnimatorState(this, name, clip);
        stateList.Add(state);
        defaultState ??= state;
        return state;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in stateList) if (s.name == name) return s;
        return null;
    }

    /// <summary>A transition taken from whatever state is playing when <paramref name="trigger"/> is set.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination, string trigger)
    {
        var t = new AnimatorTransition(null, destination, trigger);
        anyStateTransitions.Add(t);
        return t;
    }

    public override string ToString() => name;
}
