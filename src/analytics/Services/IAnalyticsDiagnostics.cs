namespace Brimble.Analytics;

/// <summary>
/// Where the client's own messages go. Each message starts with "KQ_ANALYTICS: ", which also
/// keeps it out of log forwarding when the host's log comes back to <see cref="AnalyticsClient.ForwardLog"/>.
/// The client's log level decides which messages are written at all.
/// </summary>
public interface IAnalyticsDiagnostics
{
    void Info(string message);

    void Error(string message);
}

/// <summary>The default sink: every message on a line of standard error, so a tool's own output stays clean.</summary>
public sealed class ConsoleDiagnostics : IAnalyticsDiagnostics
{
    public void Info(string message) => Console.Error.WriteLine(message);

    public void Error(string message) => Console.Error.WriteLine(message);
}
