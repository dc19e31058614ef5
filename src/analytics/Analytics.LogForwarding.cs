
/*
 * Turns application log messages into "log" events at a limited rate. Each message that passes the
 * prefix check spends a token from a bucket refilled per frame, then goes to LogEventInternal. The
 * bucket, the subscription flag and the reusable parameter dictionary live in State.
 */
namespace Brimble.Analytics;

public static partial class Analytics
{
    private const string TooMuchLogging = "You are logging too much. Last Debug message wont be logged to analytics.";

    /// <summary>Per frame, on real time: the bucket refills at 0.3 tokens a second up to 50.</summary>
    internal static void RefillLogTokens(float realDeltaSeconds)
    {
        var state = State;
        state.debugLogTokens = Math.Min(state.debugLogTokens + realDeltaSeconds * (double)debugLogTokensPerSecond, debugLogMaxTokens);
    }

    private static void SubscribeToApplicationLog()
    {
        var state = State;
        // Init can run again once its host is gone; a second subscription would record each
        // message twice.
        if (state.logSubscribed) return;
        state.logSubscribed = true;
        state.Context.Log.MessageReceived += HandleApplicationLog;
    }

    /// <summary>Turns one application log message into a "log" event, one token each; the client's own messages are never forwarded.</summary>
    internal static void HandleApplicationLog(string condition, string stackTrace, LogType type)
    {
        condition ??= "";
        if (condition.StartsWith(DEBUG_PREFIX, StringComparison.Ordinal)) return;
        var state = State;
        if (state.debugLogTokens < 1)
        {
            // This message carries the prefix, so its own pass through the handler ends at the
            // check above instead of recursing.
            UnhandledDebugLogError(TooMuchLogging);
            return;
        }
        state.debugLogTokens -= 1;
        // A message logged while another is being recorded re-enters here and gets its own
        // dictionary, leaving the outer call's values intact.
        var parameters = state.logParametersInUse ? new Dictionary<string, object>(3, StringComparer.Ordinal) : state.logParameters;
        state.logParametersInUse = true;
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
            // Only the call holding the shared dictionary releases it; a nested call must leave
            // the flag set.
            if (ReferenceEquals(parameters, state.logParameters))
            {
                parameters.Clear();
                state.logParametersInUse = false;
            }
        }
    }

    private static string LogTypeName(LogType type) => type switch
    {
        LogType.Log => "Log",
        LogType.Warning => "Warning",
        LogType.Error => "Error",
        LogType.Assert => "Assert",
        LogType.Exception => "Exception",
        _ => type.ToString(),
    };
}
