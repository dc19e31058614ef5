namespace Brimble.Analytics;

/// <summary>The kind of an application log message given to <see cref="AnalyticsClient.ForwardLog"/>; its name is the event's "log_type".</summary>
public enum ApplicationLogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
