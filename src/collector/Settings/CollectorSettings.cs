using System.Net;

namespace Brimble.Collector.Settings;

/// <summary>What the collector starts with; see <see cref="SettingsReader"/> for where each value comes from.</summary>
public sealed record CollectorSettings
{
    public const int DefaultPort = 8642;
    public const long DefaultMaxBodyBytes = 16L * 1024 * 1024;
    public const int DefaultRateLimit = 20;
    public const string DatabaseFileName = "events.db";

    /// <summary>The address the server listens on; loopback unless told otherwise.</summary>
    public IPAddress Bind { get; init; } = IPAddress.Loopback;
    /// <summary>0 picks a free port (the address actually used is printed and kept in <see cref="CollectorApp.Address"/>).</summary>
    public int Port { get; init; } = DefaultPort;
    /// <summary>Where the SQLite file lives.</summary>
    public string DataDirectory { get; init; } = DefaultDataDirectory();
    /// <summary>A PostgreSQL connection string; null: SQLite in the data directory.</summary>
    public string? PostgresConnection { get; init; }
    /// <summary>When set, uploads must carry "Authorization: Bearer KEY".</summary>
    public string? IngestionKey { get; init; }
    /// <summary>When set, the dashboard asks for it (HTTP Basic, any user name); required beyond loopback.</summary>
    public string? DashboardPassword { get; init; }
    /// <summary>Largest request body accepted, in bytes (413 beyond).</summary>
    public long MaxBodyBytes { get; init; } = DefaultMaxBodyBytes;
    /// <summary>Uploads per second per client address (twice that in a burst); 0 turns the limit off.</summary>
    public int RateLimit { get; init; } = DefaultRateLimit;

    public string DatabasePath => Path.Combine(DataDirectory, DatabaseFileName);

    public bool IsLoopbackOnly => IPAddress.IsLoopback(Bind);

    /// <summary>Refuses settings that would expose the dashboard to the network without a password.</summary>
    public void Validate()
    {
        if (!IsLoopbackOnly && string.IsNullOrEmpty(DashboardPassword))
            throw new SettingsException($"bind {Bind} reaches beyond this machine: set a dashboard password (COLLECTOR_DASHBOARD_PASSWORD) first.");
        if (Port is < 0 or > 65535) throw new SettingsException($"port {Port} is not between 0 and 65535.");
        if (MaxBodyBytes < 1024) throw new SettingsException($"max-body {MaxBodyBytes} is below 1024 bytes.");
        if (RateLimit < 0) throw new SettingsException($"rate-limit {RateLimit} is negative.");
    }

    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "brimble-collector");
    }
}
