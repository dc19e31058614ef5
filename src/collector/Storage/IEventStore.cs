using System.Data.Common;

namespace Brimble.Collector.Storage;

/// <summary>Where events are kept: SQLite in the data directory, or a (shared) PostgreSQL.</summary>
public interface IEventStore : IAsyncDisposable
{
    /// <summary>For the start-up message; never holds a password.</summary>
    string Description { get; }

    /// <summary>Creates or upgrades the schema.</summary>
    Task OpenAsync(CancellationToken cancel);

    /// <summary>
    /// Stores several uploads in one durable transaction (committed and flushed when the task
    /// ends) and returns, per upload, how many of its events were new.
    /// </summary>
    Task<int[]> WriteAsync(IReadOnlyList<IReadOnlyList<IncomingEvent>> uploads, DateTimeOffset received, CancellationToken cancel);

    /// <summary>An open connection for the dashboard's queries; the caller disposes it.</summary>
    Task<DbConnection> OpenReaderAsync(CancellationToken cancel);
}
