/*
 * Merges environment variables and command-line options into one checked CollectorSettings. Read
 * first gathers raw text by option name together with its source, environment before arguments, so
 * the later entry wins. Only the surviving values are then converted, by helpers that throw a
 * SettingsException naming that source. Validate comes last because its bind rule also depends on
 * the dashboard password, and the two may be applied in either order.
 */
using System.Globalization;
using System.Net;

namespace Brimble.Collector.Settings;

/// <summary>
/// Reads the settings from environment variables (COLLECTOR_ followed by the name in capitals with
/// _ for -) overridden by command-line options (--name value or --name=value). Secrets are best
/// passed through the environment: a command line is visible to every user of the machine.
/// </summary>
public static class SettingsReader
{
    public const string Bind = "bind";
    public const string Port = "port";
    public const string DataDir = "data-dir";
    public const string Postgres = "postgres";
    public const string IngestionKey = "ingestion-key";
    public const string DashboardPassword = "dashboard-password";
    public const string MaxBody = "max-body";
    public const string RateLimit = "rate-limit";
    public const string RetentionDays = "retention-days";
    public const string TrustedProxies = "trusted-proxies";
    public const string MaxConnections = "max-connections";
    public const string MaxConnectionsPerAddress = "max-connections-per-address";

    /// <summary>
    /// Read accepts only these names and lists them in this order when an option is unknown. A new
    /// option needs an entry here and an arm in Read's switch: with the entry alone, its value
    /// would fall to the default arm and be silently ignored.
    /// </summary>
    public static readonly string[] Names = [Bind, Port, DataDir, Postgres, IngestionKey, DashboardPassword, MaxBody, RateLimit,
        RetentionDays, TrustedProxies, MaxConnections, MaxConnectionsPerAddress];

    /// <summary>
    /// For example, max-body becomes COLLECTOR_MAX_BODY. Invariant casing keeps the result the same
    /// under every system language.
    /// </summary>
    public static string EnvironmentName(string name) => "COLLECTOR_" + name.Replace('-', '_').ToUpperInvariant();

    public static CollectorSettings Read(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        // The source travels with the value so that a later parse error can say whether a variable
        // or an option was at fault.
        var values = new Dictionary<string, (string Value, string Source)>(StringComparer.Ordinal);
        foreach (var name in Names)
            if (environment(EnvironmentName(name)) is { } v) values[name] = (v, $"environment variable {EnvironmentName(name)}");
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new SettingsException($"unexpected argument '{arg}': options are written --name value.");
            var body = arg[2..];
            // Only the first = separates, so --postgres=Host=db yields the name postgres and the
            // value Host=db.
            int eq = body.IndexOf('=');
            string name = eq >= 0 ? body[..eq] : body;
            if (Array.IndexOf(Names, name) < 0)
                throw new SettingsException($"unknown option --{name}; the options are --{string.Join(", --", Names)}.");
            string value;
            // The separate form takes the next argument whatever it looks like, and ++i keeps the
            // loop from reading it again as an option. Thus --port --bind gives port the value
            // "--bind", which Number later refuses.
            if (eq >= 0) value = body[(eq + 1)..];
            else if (i + 1 < args.Count) value = args[++i];
            else throw new SettingsException($"option --{name} needs a value.");
            // Replaces the variable's value or an earlier use of the same option, even with an
            // empty one: COLLECTOR_PORT=9000 with --port= ends at the default 8642, not 9000.
            values[name] = (value, $"option --{name}");
        }

        var settings = new CollectorSettings();
        // Parsing after the merge means a malformed variable does no harm once an option overrides
        // it. Each arm sets a property of its own, so the order of the entries does not matter.
        foreach (var (name, (raw, source)) in values)
        {
            var value = raw.Trim();
            if (value.Length == 0) continue; // empty unsets: the default holds
            // The casts to int lose nothing, since Number has already enforced upper bounds that
            // fit. A relative data directory is resolved against the current directory.
            settings = name switch
            {
                Bind => settings with { Bind = Address(value, source) },
                Port => settings with { Port = (int)Number(value, source, 0, 65535) },
                DataDir => settings with { DataDirectory = Path.GetFullPath(value) },
                Postgres => settings with { PostgresConnection = value },
                IngestionKey => settings with { IngestionKey = Secret(value, source) },
                DashboardPassword => settings with { DashboardPassword = Secret(value, source) },
                MaxBody => settings with { MaxBodyBytes = Number(value, source, 1024, long.MaxValue) },
                RateLimit => settings with { RateLimit = (int)Number(value, source, 0, 1_000_000) },
                RetentionDays => settings with { RetentionDays = (int)Number(value, source, 1, 100_000) },
                TrustedProxies => settings with { TrustedProxies = Networks(value, source) },
                MaxConnections => settings with { MaxConnections = (int)Number(value, source, 1, 1_000_000) },
                MaxConnectionsPerAddress => settings with { MaxConnectionsPerAddress = (int)Number(value, source, 1, 1_000_000) },
                _ => settings,
            };
        }
        settings.Validate();
        return settings;
    }

    /// <summary>
    /// Host names are not looked up; localhost alone is recognised, and it means the IPv4 loopback
    /// address.
    /// </summary>
    private static IPAddress Address(string value, string source)
    {
        if (value.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return IPAddress.Loopback;
        // An IPv4 address written inside IPv6 (::ffff:127.0.0.1) is listened on as the IPv4 address.
        if (IPAddress.TryParse(value, out var address) && address.ToString().Length > 0)
            return address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
        throw new SettingsException($"{source}: '{Shown(value)}' is not an IP address (for example 127.0.0.1 or 0.0.0.0).");
    }

    /// <summary>Comma-separated addresses or networks in CIDR form.</summary>
    private static IReadOnlyList<System.Net.IPNetwork> Networks(string value, string source)
    {
        var networks = new List<System.Net.IPNetwork>();
        foreach (var part in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (IPAddress.TryParse(part, out var single))
            {
                if (single.IsIPv4MappedToIPv6) single = single.MapToIPv4();
                networks.Add(new System.Net.IPNetwork(single, single.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128));
            }
            else if (System.Net.IPNetwork.TryParse(part, out var network)) networks.Add(network);
            else throw new SettingsException($"{source}: '{Shown(part)}' is not an IP address or network (for example 10.0.0.5 or 10.0.0.0/8).");
        }
        return networks;
    }

    /// <summary>A value as a message may repeat it: one line, not endless.</summary>
    private static string Shown(string value)
    {
        var b = new System.Text.StringBuilder();
        foreach (char c in value.Length > 80 ? value[..80] + "..." : value)
            b.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString());
        return b.ToString();
    }

    /// <summary>
    /// Both bounds are inclusive. NumberStyles.None admits digits only, so "-1", "+5" and "1,000"
    /// are refused, and a number too large for a long fails with the same message.
    /// </summary>
    private static long Number(string value, string source, long least, long most)
    {
        if (long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n >= least && n <= most) return n;
        throw new SettingsException($"{source}: '{Shown(value)}' is not a whole number from {least} to {most}.");
    }

    /// <summary>A key or password must survive an HTTP header intact; its value is never repeated in a message.</summary>
    private static string Secret(string value, string source)
    {
        // The range runs from ! to ~, which shuts out spaces, control characters and everything
        // beyond ASCII. Blanks around the value never get here, because Read trims them first.
        foreach (char c in value)
            if (c < 0x21 || c > 0x7e) throw new SettingsException($"{source}: only printable ASCII without spaces is allowed (the value is not shown).");
        return value;
    }
}
