using System.Data.Common;

namespace Brimble.Collector.Storage;

/// <summary>One upload as the batch writer hands it to a store: the events to keep and the reasons of those refused.</summary>
public sealed record Upload(IReadOnlyList<IncomingEvent> Events, IReadOnlyList<string> Refusals)
{
    public Upload(IReadOnlyList<IncomingEvent> events) : this(events, []) { }
}

/// <summary>Where events are kept: SQLite in the data directory, or a (shared) PostgreSQL.</summary>
public interface IEventStore : IAsyncDisposable
{
    /// <summary>For the start-up message; never holds a password.</summary>
    string Description { get; }

    SqlDialect Dialect { get; }

    /// <summary>How many <see cref="WriteAsync"/> calls may run at once (1: one writer connection).</summary>
    int ConcurrentWrites { get; }

    /// <summary>Creates or upgrades the schema.</summary>
    Task OpenAsync(CancellationToken cancel);

    /// <summary>
    /// Stores several uploads in one durable transaction (committed and flushed when the task
    /// ends) and returns, per upload, how many of its events were new. The refusals are counted.
    /// </summary>
    Task<int[]> WriteAsync(IReadOnlyList<Upload> uploads, DateTimeOffset received, CancellationToken cancel);

    /// <summary>Deletes every event of one device and its rows in the rollups; the number of events deleted.</summary>
    Task<long> DeleteDeviceAsync(string udid, CancellationToken cancel);

    /// <summary>Deletes up to <paramref name="limit"/> events of days before <paramref name="day"/> (the rollups stay); how many went.</summary>
    Task<long> DeleteBeforeAsync(int day, int limit, CancellationToken cancel);

    /// <summary>An open connection for the dashboard's queries; the caller disposes it.</summary>
    Task<DbConnection> OpenReaderAsync(CancellationToken cancel);
}
