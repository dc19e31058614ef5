
namespace Brimble.Analytics;

public sealed partial class AnalyticsClient
{
    private readonly object logGate = new();

    private const string TooMuchLogging = "You are logging too much. Last Debug message wont be logged to analytics.";

    /// <summary>Per frame, on real time: the bucket refills at 0.3 tokens a second up to 50.</summary>
    internal void RefillLogTokens(float realDeltaSeconds)
    {
        lock (logGate) debugLogTokens = Math.Min(debugLogTokens + realDeltaSeconds * (double)debugLogTokensPerSecond, debugLogMaxTokens);
    }

    /// <summary>
    /// Turns one message of the application's log into a "log" event, under a token bucket (50
    /// at once, then one every 3.3 s); the client's own messages (with its prefix) are never
    /// forwarded. A host subscribes this to its log.
    /// </summary>
    public void ForwardLog(string message, string stackTrace, ApplicationLogType type) => HandleApplicationLog(message, stackTrace, type);

    internal void HandleApplicationLog(string condition, string stackTrace, ApplicationLogType type)
    {
        condition ??= "";
        if (condition.StartsWith(DEBUG_PREFIX, StringComparison.Ordinal)) return;
        var state = this;
        bool allowed, reuse = false;
        // A host's log may call from any thread: the bucket and the kept map are taken under a lock of their own.
        lock (logGate)
        {
            allowed = debugLogTokens >= 1;
            if (allowed)
            {
                debugLogTokens -= 1;
                reuse = !logParametersInUse;
                logParametersInUse = true;
            }
        }
        if (!allowed)
        {
            UnhandledDebugLogError(TooMuchLogging);
            return;
        }
        var parameters = reuse ? state.logParameters : new Dictionary<string, object>(3, StringComparer.Ordinal);
        try
        {
            parameters.Clear();
            parameters["log_message"] = condition;
            parameters["log_stack"] = stackTrace ?? "";
            parameters["log_type"] = LogTypeName(type);
            LogEventInternal("log", parameters);
        }
        finally
        {
            if (reuse)
            {
                parameters.Clear();
                lock (logGate) logParametersInUse = false;
            }
        }
    }

    private static string LogTypeName(ApplicationLogType type) => type switch
    {
        ApplicationLogType.Log => "Log",
        ApplicationLogType.Warning => "Warning",
        ApplicationLogType.Error => "Error",
        ApplicationLogType.Assert => "Assert",
        ApplicationLogType.Exception => "Exception",
        _ => "Log",
    };
}
