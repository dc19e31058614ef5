namespace Brimble.Analytics;

/// <summary>
/// The analytics client: one per process, reached through static calls. It turns each event into
/// a flat JSON text stamped with session, application and device members, the player's A/B
/// groups and the stored user properties, keeps the texts until an upload delivers them, and
/// reports its own problems to the application log with the prefix <see cref="DEBUG_PREFIX"/>.
/// </summary>
public static partial class Analytics
{
    public const string USER_PROPERTIES_FILE = "kq_an_us";
    public const string EVENT_LOG_FILE = "kq_an_el";
    public const string DEBUG_PREFIX = "KQ_ANALYTICS: ";
    public const int API_VERSION = 5;
    public const float debugLogMaxTokens = 50f;
    public const float debugLogTokensPerSecond = 0.3f;

    /// <summary>The name of the scene object that carries the client's behaviour.</summary>
    public const string HostObjectName = "BrimbleAnalytics";

    internal const string INSTALL_LOGGED = "INSTALL_LOGGED";

    internal static AnalyticsState State => AnalyticsState.Current;

    /// <summary>The shared builder: set what the application needs, then <see cref="AnalyticsBuilder.Build"/>.</summary>
    public static AnalyticsBuilder Builder => State.Builder;

    /// <summary>This process's session identifier: a random GUID as 32 lower-case hex digits.</summary>
    public static string SESSION_ID => State.SESSION_ID;

    /// <summary>Whether the client has a live host (initialised and not destroyed).</summary>
    public static bool IsInitialised => State.HasLiveHost;
}
