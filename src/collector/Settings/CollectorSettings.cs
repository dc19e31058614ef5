using System.Net;

namespace Brimble.Collector.Settings;

/// <summary>What the collector starts with; see <see cref="SettingsReader"/> for where each value comes from.</summary>
public sealed record CollectorSettings
{
    public const int DefaultPort = 8642;
    public const long DefaultMaxBodyBytes = 1024L * 1024;
    public const int DefaultMaxConnections = 1000;
    public const int DefaultMaxConnectionsPerAddress = 64;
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
    /// <summary>Events of days more than this many days before today are deleted (the rollups stay); null keeps them for ever.</summary>
    public int? RetentionDays { get; init; }
    /// <summary>The reverse proxies whose X-Forwarded-For is believed: single addresses or networks (10.0.0.0/8).</summary>
    public IReadOnlyList<System.Net.IPNetwork> TrustedProxies { get; init; } = [];
    /// <summary>Open connections at once, all clients together (fewer when the open-file limit is lower).</summary>
    public int MaxConnections { get; init; } = DefaultMaxConnections;
    /// <summary>Open connections at once from one address (a trusted proxy is not held to it).</summary>
    public int MaxConnectionsPerAddress { get; init; } = DefaultMaxConnectionsPerAddress;

    public string DatabasePath => Path.Combine(DataDirectory, DatabaseFileName);

    public bool IsLoopbackOnly => IsLoopback(Bind);

    /// <summary>Loopback, also written as an IPv4 address inside IPv6 (::ffff:127.0.0.1).</summary>
    public static bool IsLoopback(IPAddress address) =>
        IPAddress.IsLoopback(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address);

    /// <summary>Refuses settings that would expose the dashboard to the network without a password.</summary>
    public void Validate()
    {
        if (!IsLoopbackOnly && string.IsNullOrEmpty(DashboardPassword))
            throw new SettingsException($"bind {Bind} reaches beyond this machine: set a dashboard password (COLLECTOR_DASHBOARD_PASSWORD) first.");
        if (Port is < 0 or > 65535) throw new SettingsException($"port {Port} is not between 0 and 65535.");
        if (MaxBodyBytes < 1024) throw new SettingsException($"max-body {MaxBodyBytes} is below 1024 bytes.");
        if (RateLimit < 0) throw new SettingsException($"rate-limit {RateLimit} is negative.");
        if (RetentionDays is < 1) throw new SettingsException($"retention-days {RetentionDays} is below 1.");
        if (MaxConnections < 1 || MaxConnectionsPerAddress < 1) throw new SettingsException("max-connections and max-connections-per-address must be at least 1.");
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
