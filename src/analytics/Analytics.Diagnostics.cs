namespace Brimble.Analytics;

public static partial class Analytics
{
    /// <summary>Writes an information message with the client's prefix (which keeps it out of log forwarding).</summary>
    internal static void UnhandledDebugLog(string message) => State.Context.Log.Info(DEBUG_PREFIX + message);

    /// <summary>Writes an error message with the client's prefix.</summary>
    internal static void UnhandledDebugLogError(string message) => State.Context.Log.Error(DEBUG_PREFIX + message);

    /// <summary>True when the configured level is at or below the message's threshold.</summary>
    internal static bool LevelAtMost(LogLevel threshold) => State.ActiveSettings.LogLevel <= threshold;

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
