using System.Collections;

namespace Engine.Core;

/// <summary>
/// A component with a life: the engine calls it at creation, on enable and disable, before its
/// first frame, every frame, every physics step, after all updates, at destruction, on
/// application pause and quit, and with physics reports. Nothing is called while it is
/// disabled, its object is inactive, or it is marked for destruction.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledFlag = true;
    [NotCloned] internal bool awoken;
    [NotCloned] internal bool started;
    [NotCloned] internal bool enableCalled;
    [NotCloned] internal bool registered;
    [NotCloned] internal BehaviourHooks hooks;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            EngineContext.CurrentOrNull?.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an active object, awake and not being destroyed.</summary>
    public bool isActiveAndEnabled => enabledFlag && awoken && owner is { activeInHierarchy: true } && !IsDestroyPending;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Starts a routine: it runs at once up to its first wait, then resumes each frame.</summary>
    public Routine StartCoroutine(IEnumerator routine) => EngineContext.Current.Routines.Start(this, routine);

    /// <summary>
    /// Starts a routine as <see cref="StartCoroutine"/> does, without a handle: for routines started
    /// again and again (at every hit, every stage), whose record is then reused and costs nothing.
    /// It can still be stopped by its iterator or with the owner's other routines.
    /// </summary>
    public void RunCoroutine(IEnumerator routine) => EngineContext.Current.Routines.Run(this, routine);

    public void StopCoroutine(Routine? routine)
    {
        if (routine is not null) EngineContext.CurrentOrNull?.Routines.Stop(routine);
    }

    /// <summary>Stops the routine started with this iterator.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is not null) EngineContext.CurrentOrNull?.Routines.Stop(this, routine);
    }

    public void StopAllCoroutines() => EngineContext.CurrentOrNull?.Routines.StopAll(this);
}
