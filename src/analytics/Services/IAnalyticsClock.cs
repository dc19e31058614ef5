namespace Brimble.Analytics;

/// <summary>The client's clocks. A game gives its own (the upload timer runs on game time, which slow motion stretches).</summary>
public interface IAnalyticsClock
{
    /// <summary>Seconds of game time since the start, advancing with the game's time scale (the upload timer).</summary>
    float GameTime { get; }

    /// <summary>Seconds of real time since the start (the save tick, request timeouts).</summary>
    float RealTime { get; }

    /// <summary>The wall clock, for the "time" member of every event.</summary>
    DateTimeOffset UtcNow { get; }
}

/// <summary>The default clock: game time is real time, both from a stopwatch started with the client.</summary>
public sealed class StopwatchClock : IAnalyticsClock
{
    private readonly long start = System.Diagnostics.Stopwatch.GetTimestamp();

    public float GameTime => RealTime;

    public float RealTime => (float)System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;

    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
}
