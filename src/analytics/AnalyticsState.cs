using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brimble.Analytics.Files;

namespace Brimble.Analytics;

/// <summary>
/// The client's "static" state. It belongs to the running engine context (one per process in a
/// game, a fresh one per host in tests), so that a new host starts like a new process.
/// </summary>
/// <remarks>
/// Events, user properties and A/B reads may come from any thread. <see cref="gate"/> guards the
/// event list, the batch in flight and the user-property map; it is held only to add, take or
/// copy, never while a text is built or a file is written. Recording reads the user properties
/// from <see cref="userPropertySnapshot"/>, an array replaced whole on every change, so building
/// an event takes no lock. Each file has its own gate so that two saves never interleave and the
/// later copy is the one left on disk. Everything else (the upload timer, the request, the log
/// tokens) belongs to the main thread.
/// </remarks>
internal sealed class AnalyticsState
{
    private static readonly ConditionalWeakTable<EngineContext, AnalyticsState> states = new();
    // Each thread remembers the last pair it looked up, so the frame's reads neither lock nor allocate,
    // also when several contexts run at once on threads of their own.
    [ThreadStatic] private static EngineContext? lastContext;
    [ThreadStatic] private static AnalyticsState? lastState;

    public static AnalyticsState Current
    {
        get
        {
            var context = EngineContext.Current;
            if (ReferenceEquals(lastContext, context) && lastState is { } known) return known;
            var state = states.GetValue(context, static c => new AnalyticsState(c));
            lastState = state;
            lastContext = context;
            return state;
        }
    }

    private AnalyticsState(EngineContext context) => Context = context;

    public EngineContext Context { get; }
    public AnalyticsBuilder Builder { get; } = new();
    public AnalyticsHost? instance;
    public Settings? settings;
    /// <summary>Whether initialisation has run once (the files have been read).</summary>
    public bool initialised;

    public readonly EventListGate gate = new();
    public readonly object eventFileGate = new();
    public readonly object userFileGate = new();

    public DefaultParameters? defaultParameters;
    /// <summary>Changed under <see cref="gate"/>, followed by <see cref="PublishUserProperties"/>.</summary>
    public Dictionary<string, object> userProperties = new(StringComparer.Ordinal);
    public KeyValuePair<string, object>[] userPropertySnapshot = [];
    public List<string> eventLog = new();
    public List<string> reservedKeywords = new();
    /// <summary>Fresh for each process whatever the engine's seed: two seeded runs are still two sessions.</summary>
    public readonly string SESSION_ID = Guid.NewGuid().ToString("N");

    public float lastPush;
    public bool isRequestRunning;
    public float initialPushInterval;
    /// <summary>The batch of the running upload: kept on disk (after the waiting events) until it is delivered.</summary>
    public List<string>? batchInFlight;
    public WebRequest? requestInFlight;
    /// <summary>The most events of one upload: the setting, halved each time a server refuses a batch as too large.</summary>
    public int batchEventLimit = int.MaxValue;
    /// <summary>The upload address, checked when the endpoint text is first used; null when uploads are off.</summary>
    public string? uploadUrl;
    /// <summary>The endpoint text <see cref="uploadUrl"/> was made from (settings can change at run time).</summary>
    public string? checkedEndpoint = "\0unchecked";

    /// <summary>The value of <see cref="EventListGate.changes"/> that the last save wrote.</summary>
    public long savedEventLogChanges;
    /// <summary>Real time of the last save tick.</summary>
    public float lastSaveTick;
    /// <summary>Kept from save to save of the event list (under <see cref="eventFileGate"/>), so that a save makes no garbage.</summary>
    public readonly EventLogSaveBuffers eventLogSave = new();

    /// <summary>The source of fresh A/B numbers (under <see cref="gate"/>), made at the first draw.</summary>
    public RandomSource? abTestRandom;

    /// <summary>Double, not float, so that whole tokens come back after whole multiples of 1 / 0.3 s.</summary>
    public double debugLogTokens = Analytics.debugLogMaxTokens;
    public Action<string?>? AdvertisingIDReceived;
    public int androidVersion = -1;

    /// <summary>The three members of a forwarded log, made with room for them (a first log during play then grows nothing).</summary>
    public readonly Dictionary<string, object> logParameters = new(3, StringComparer.Ordinal);
    public bool logParametersInUse;
    public bool logSubscribed;

    public bool HasLiveHost => instance is { IsAlive: true };

    /// <summary>The live settings, or the builder's before initialisation.</summary>
    public Settings ActiveSettings => settings ?? Builder.Settings;

    /// <summary>Under <see cref="gate"/>: the map's content for recorders, in its order.</summary>
    public void PublishUserProperties() => Volatile.Write(ref userPropertySnapshot, userProperties.ToArray());
}

/// <summary>
/// The lock of the event list, holding the count of its changes. Every recording thread writes
/// both (the lock word and the count), so they sit in an object of their own, padded, where
/// those writes do not evict the fields every event reads (settings, user properties).
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 256)]
internal sealed class EventListGate
{
    /// <summary>Counts changes of the waiting events (under this lock); the save tick compares it with the last saved count.</summary>
    [FieldOffset(128)] public long changes;
}
