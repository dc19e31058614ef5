namespace Engine.Tests.Core;

/// <summary>Collects "object.Call" entries from every <see cref="Recorder"/> in the order the engine calls them.</summary>
public sealed class CallLog
{
    /// <summary>The log new recorders write to (tests run one at a time).</summary>
    public static CallLog? Current;

    public readonly List<string> Entries = new();

    public CallLog() => Current = this;

    public void Add(string entry) => Entries.Add(entry);

    /// <summary>The calls one object's recorders received, without the name prefix.</summary>
    public List<string> Of(string name) =>
        Entries.Where(e => e.StartsWith(name + ".", StringComparison.Ordinal)).Select(e => e[(name.Length + 1)..]).ToList();

    public void Clear() => Entries.Clear();
}

/// <summary>A behaviour that records each engine call it gets under its object's name, and can
/// run an action in some of them (set the action before the call it belongs to).</summary>
public class Recorder : Behaviour
{
    public CallLog? log = CallLog.Current;
    /// <summary>Logged in place of the object's name when set.</summary>
    public string? label;
    public Action<Recorder>? onStart;
    public Action<Recorder>? onUpdate;
    public Action<Recorder>? onFixedUpdate;

    private void Add(string call) => log?.Add((label ?? gameObject.name) + "." + call);

    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void Start() { Add("Start"); onStart?.Invoke(this); }
    protected internal override void Update() { Add("Update"); onUpdate?.Invoke(this); }
    protected internal override void FixedUpdate() { Add("FixedUpdate"); onFixedUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDestroy() => Add("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Add(paused ? "Pause" : "Resume");
    protected internal override void OnApplicationQuit() => Add("Quit");
}
