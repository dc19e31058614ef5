namespace Brimble.Analytics;

/// <summary>How <see cref="AnalyticsClient.Flush"/> ended: every event that waited was delivered, or an attempt failed (with which error).</summary>
public sealed class FlushResult
{
    internal FlushResult(bool succeeded, int deliveredEvents, int waitingEvents, string? error)
    {
        Succeeded = succeeded;
        DeliveredEvents = deliveredEvents;
        WaitingEvents = waitingEvents;
        Error = error;
    }

    public bool Succeeded { get; }

    /// <summary>Events the collector took during the flush.</summary>
    public int DeliveredEvents { get; }

    /// <summary>Events still waiting when the flush ended (kept for a later upload).</summary>
    public int WaitingEvents { get; }

    /// <summary>Why the flush ended early; null when it succeeded.</summary>
    public string? Error { get; }

    public override string ToString() => Succeeded
        ? $"delivered {DeliveredEvents} events"
        : $"delivered {DeliveredEvents} events, {WaitingEvents} still wait: {Error}";
}
