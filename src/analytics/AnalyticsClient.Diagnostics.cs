namespace Brimble.Analytics;

public sealed partial class AnalyticsClient
{
    /// <summary>Writes an information message with the client's prefix (which keeps it out of log forwarding).</summary>
    internal void UnhandledDebugLog(string message) => diagnostics.Info(DEBUG_PREFIX + message);

    /// <summary>Writes an error message with the client's prefix.</summary>
    internal void UnhandledDebugLogError(string message) => diagnostics.Error(DEBUG_PREFIX + message);

    /// <summary>True when the configured level is at or below the message's threshold.</summary>
    internal bool LevelAtMost(LogLevel threshold) => ActiveSettings.LogLevel <= threshold;

    /// <summary>A readable type name for messages: "List&lt;Int32&gt;" rather than "List`1".</summary>
    internal static string TypeName(Type type)
    {
        if (!type.IsGenericType) return type.Name;
        var name = type.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        return name + "<" + string.Join(", ", Array.ConvertAll(type.GetGenericArguments(), TypeName)) + ">";
    }
}
