namespace Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object's hierarchy, advanced on game time once a
/// frame after the tweens. Triggers move it between states; <see cref="speed"/> scales playback;
/// a disabled animator no longer drives the pose (it stays as it was).
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? controllerValue;
    private float speedValue = 1;
    [NotCloned] private HashSet<string>? triggers;
    [NotCloned] private Dictionary<AnimatorState, StateMachineBehaviour[]>? behaviours;
    [NotCloned] private Dictionary<AnimationClip, Transform?[]>? bindings;
    [NotCloned] private AnimatorState? current;
    private float stateTime;

    /// <summary>The controller played; setting one starts its default state.</summary>
    public AnimatorController? runtimeAnimatorController
    {
        get => controllerValue;
        set
        {
            controllerValue = value;
            behaviours = null;
            bindings = null;
            triggers?.Clear();
            current = null;
            stateTime = 0;
            if (value?.defaultState is { } start) Enter(start);
            PrepareStates();
        }
    }

    /// <summary>Playback speed: 1 is normal, 0.03 plays at 3 %.</summary>
    public float speed
    {
        get => speedValue;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(speed), value, $"The animator speed on '{name}' must be finite.");
            speedValue = value;
        }
    }

    public AnimatorState? currentState => current;

    /// <summary>Seconds played in the current state (before wrapping).</summary>
    public float stateTimeSeconds => stateTime;

    /// <summary>Fraction of the current clip played (can exceed 1 for a looping clip).</summary>
    public float normalizedTime => current?.motion is { length: > 0 } clip ? stateTime / clip.length : 0;

    public bool IsInState(string stateName) => current?.name == stateName;

    /// <summary>Sets a trigger; it stays set until a transition uses it.</summary>
    public void SetTrigger(string trigger)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        (triggers ??= new HashSet<string>()).Add(trigger);
    }

    public void ResetTrigger(string trigger) => triggers?.Remove(trigger);

    public bool IsTriggerSet(string trigger) => triggers?.Contains(trigger) ?? false;

    /// <summary>Jumps to the named state at its start, telling the state left.</summary>
    public void Play(string stateName)
    {
        var state = controllerValue?.FindState(stateName)
            ?? throw new ArgumentException($"Animator on '{name}' has no state '{stateName}' in controller '{controllerValue?.name}'.", nameof(stateName));
        ChangeState(state);
    }

    /// <summary>This animator's instance of a state behaviour of type T (the first found).</summary>
    public T? GetBehaviour<T>() where T : StateMachineBehaviour
    {
        if (controllerValue is null) return null;
        foreach (var state in controllerValue.states)
            foreach (var b in BehavioursOf(state))
                if (b is T t) return t;
        return null;
    }

    /// <summary>Advances the state machine and poses the hierarchy; the frame service calls this with the game delta.</summary>
    public void Advance(float deltaTime)
    {
        if (controllerValue is null || current is null) return;
        TakeTriggeredTransition();
        var state = current;
        stateTime += deltaTime * speedValue * state.speed;
        if (state.motion is { loop: false } clip && stateTime >= clip.length)
        {
            var next = state.next ?? controllerValue.defaultState;
            if (next is not null && next != state)
            {
                ChangeState(next);
                state = current!;
            }
        }
        Pose(state);
    }

    private void TakeTriggeredTransition()
    {
        if (triggers is null || triggers.Count == 0) return;
        var from = current!.transitions;
        for (int i = 0; i < from.Count; i++)
        {
            if (!triggers.Remove(from[i].trigger)) continue;
            ChangeState(from[i].destination);
            return;
        }
        var any = controllerValue!.anyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            if (!triggers.Remove(any[i].trigger)) continue;
            ChangeState(any[i].destination);
            return;
        }
    }

    private void ChangeState(AnimatorState next)
    {
        var left = current;
        if (left is not null)
            foreach (var b in BehavioursOf(left)) Notify(b, left, enter: false);
        Enter(next);
    }

    private void Enter(AnimatorState state)
    {
        current = state;
        stateTime = 0;
        foreach (var b in BehavioursOf(state)) Notify(b, state, enter: true);
    }

    private void Notify(StateMachineBehaviour b, AnimatorState state, bool enter)
    {
        try
        {
            if (enter) b.OnStateEnter(this, state);
            else b.OnStateExit(this, state);
        }
        catch (Exception e) when (EngineContext.CurrentOrNull?.Settings.CatchBehaviourExceptions ?? false)
        {
            EngineContext.CurrentOrNull!.Log.Exception(e);
        }
    }

    private StateMachineBehaviour[] BehavioursOf(AnimatorState state)
    {
        behaviours ??= new Dictionary<AnimatorState, StateMachineBehaviour[]>();
        if (behaviours.TryGetValue(state, out var list)) return list;
        list = state.behaviourFactories.Count == 0 ? [] : new StateMachineBehaviour[state.behaviourFactories.Count];
        for (int i = 0; i < list.Length; i++) list[i] = state.behaviourFactories[i]();
        behaviours[state] = list;
        return list;
    }

    private void Pose(AnimatorState state)
    {
        if (state.motion is not { } clip) return;
        var targets = BindingsOf(clip);
        var time = clip.WrapTime(stateTime);
        var tracks = clip.tracks;
        for (int i = 0; i < targets.Length; i++)
            if (targets[i] is { } t) tracks[i].Apply(t, time);
    }

    private Transform?[] BindingsOf(AnimationClip clip)
    {
        bindings ??= new Dictionary<AnimationClip, Transform?[]>();
        if (bindings.TryGetValue(clip, out var targets) && targets.Length == clip.tracks.Count) return targets;
        targets = new Transform?[clip.tracks.Count];
        for (int i = 0; i < targets.Length; i++)
        {
            var path = clip.tracks[i].path;
            targets[i] = path.Length == 0 ? transform : transform.Find(path);
        }
        bindings[clip] = targets;
        return targets;
    }

    protected internal override void OnEnable() => AnimatorSystem.Of(EngineContext.CurrentOrNull)?.Add(this);

    /// <summary>The bones every clip drives are found once the hierarchy is complete, before the first
    /// frame, so entering a state in play (an enemy appearing or shooting) allocates nothing.</summary>
    protected internal override void Start()
    {
        if (controllerValue is null) return;
        var states = controllerValue.states;
        for (int i = 0; i < states.Count; i++)
            if (states[i].motion is { } clip) BindingsOf(clip);
    }

    /// <summary>The trigger set and every state's behaviours, made with the controller rather than on first use.</summary>
    private void PrepareStates()
    {
        if (controllerValue is null) return;
        var states = controllerValue.states;
        // Room for every trigger a transition listens to, so setting one in play does not grow the set.
        int names = controllerValue.anyStateTransitions.Count;
        for (int i = 0; i < states.Count; i++) names += states[i].transitions.Count;
        triggers ??= new HashSet<string>(Math.Max(1, names));
        triggers.EnsureCapacity(names);
        for (int i = 0; i < states.Count; i++) BehavioursOf(states[i]);
    }
    protected internal override void OnDisable() => AnimatorSystem.Of(EngineContext.CurrentOrNull)?.Remove(this);

    protected internal override void OnCloned(Component source)
    {
        // The clone plays the same controller from its default state with its own state behaviours.
        runtimeAnimatorController = controllerValue;
    }
}
