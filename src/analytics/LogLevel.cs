namespace Brimble.Analytics;

/// <summary>Threshold of the client's diagnostic messages; lower is more talkative.</summary>
public enum LogLevel
{
    DEBUG = 0,
    WARNING = 1,
    ERROR = 2,
    FATAL = 3,
}
