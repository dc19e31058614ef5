using System.Runtime.CompilerServices;

namespace Brimble.Analytics;

/// <summary>
/// What the facade keeps per engine context (one per process in a game, a fresh one per host in
/// tests, so that a new host starts like a new process): the builder, the client and its host.
/// </summary>
internal sealed class EngineAnalytics
{
    private static readonly ConditionalWeakTable<EngineContext, EngineAnalytics> states = new();
    // Each thread remembers the last pair it looked up, so the frame's reads neither lock nor allocate,
    // also when several contexts run at once on threads of their own.
    [ThreadStatic] private static EngineContext? lastContext;
    [ThreadStatic] private static EngineAnalytics? lastState;

    public static EngineAnalytics Current
    {
        get
        {
            var context = EngineContext.Current;
            if (ReferenceEquals(lastContext, context) && lastState is { } known) return known;
            var state = states.GetValue(context, static c => new EngineAnalytics(c));
            lastState = state;
            lastContext = context;
            return state;
        }
    }

    static EngineAnalytics() => ABTest.AmbientClient = static () => EngineContext.CurrentOrNull is null ? null : Current.Client;

    private EngineAnalytics(EngineContext context)
    {
        Context = context;
        UseEngineServices(Builder.Settings);
        Client = new AnalyticsClient(Builder.Settings, () => instance is { IsAlive: true });
    }

    public EngineContext Context { get; }
    public AnalyticsBuilder Builder { get; } = new();
    public AnalyticsClient Client { get; }
    public AnalyticsHost? instance;
    public bool logSubscribed;

    public bool HasLiveHost => instance is { IsAlive: true };

    /// <summary>The engine's clock, HTTP service, key-value store, log and data directory, where the settings name none of their own.</summary>
    public void UseEngineServices(Settings settings)
    {
        settings.Clock ??= new EngineAnalyticsClock(Context.Clock);
        settings.Transport ??= new EngineAnalyticsTransport(Context.Http);
        settings.Store ??= new EngineKeyValueStore(Context.Prefs);
        settings.Diagnostics ??= new EngineLogDiagnostics(Context.Log);
        settings.DataFolder ??= Context.DataDirectory;
        settings.InstallerSource ??= new Platform.EngineInstallerSource(Context.App);
    }

    /// <summary>The application log's messages become "log" events (the client skips its own).</summary>
    public void SubscribeToApplicationLog()
    {
        if (logSubscribed) return;
        logSubscribed = true;
        var client = Client;
        Context.Log.MessageReceived += (message, stackTrace, type) => client.HandleApplicationLog(message, stackTrace, LogTypeOf(type));
    }

    private static ApplicationLogType LogTypeOf(LogType type) => type switch
    {
        LogType.Warning => ApplicationLogType.Warning,
        LogType.Error => ApplicationLogType.Error,
        LogType.Assert => ApplicationLogType.Assert,
        LogType.Exception => ApplicationLogType.Exception,
        _ => ApplicationLogType.Log,
    };
}
