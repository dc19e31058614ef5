using System.Runtime.CompilerServices;
using Brimble.Analytics.Json;
using Engine;

namespace Brimble.Analytics;

/// <summary>
/// The client's "static" state. It belongs to the running engine context (one per process in a
/// game, a fresh one per host in tests), so that a new host starts like a new process.
/// </summary>
internal sealed class AnalyticsState
{
    private static readonly ConditionalWeakTable<EngineContext, AnalyticsState> states = new();
    private static EngineContext? lastContext;
    private static AnalyticsState? lastState;

    public static AnalyticsState Current
    {
        get
        {
            var context = EngineContext.Current;
            if (ReferenceEquals(context, lastContext)) return lastState!;
            var state = states.GetValue(context, static c => new AnalyticsState(c));
            lastContext = context;
            lastState = state;
            return state;
        }
    }

    private AnalyticsState(EngineContext context)
    {
        Context = context;
        SESSION_ID = context.Random.NewGuid().ToString("N");
    }

    public EngineContext Context { get; }
    public AnalyticsBuilder Builder { get; } = new();
    public AnalyticsHost? instance;
    public Settings? settings;
    /// <summary>Whether initialisation has run once (the files have been read).</summary>
    public bool initialised;

    public DefaultParameters? defaultParameters;
    public Dictionary<string, object> userProperties = new(StringComparer.Ordinal);
    public List<string> eventLog = new();
    public List<string> reservedKeywords = new();
    public readonly string SESSION_ID;

    public float lastPush;
    public bool isRequestRunning;
    public float initialPushInterval;
    /// <summary>The batch of the running upload: kept on disk (after the waiting events) until it is delivered.</summary>
    public List<string>? batchInFlight;
    /// <summary>The upload address, checked when the endpoint text is first used; null when uploads are off.</summary>
    public string? uploadUrl;
    /// <summary>The endpoint text <see cref="uploadUrl"/> was made from (settings can change at run time).</summary>
    public string? checkedEndpoint = "\0unchecked";

    /// <summary>Double, not float, so that whole tokens come back after whole multiples of 1 / 0.3 s.</summary>
    public double debugLogTokens = Analytics.debugLogMaxTokens;
    public Action<string?>? AdvertisingIDReceived;
    public int androidVersion = -1;

    public readonly EventTextBuilder eventText = new();
    public int recordingDepth;
    public readonly Dictionary<string, object> logParameters = new(StringComparer.Ordinal);
    public bool logParametersInUse;
    public bool logSubscribed;

    public bool HasLiveHost => instance is { IsAlive: true };

    /// <summary>The live settings, or the builder's before initialisation.</summary>
    public Settings ActiveSettings => settings ?? Builder.Settings;
}
