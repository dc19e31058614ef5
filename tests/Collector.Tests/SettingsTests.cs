/*
 * Checks how SettingsReader.Read combines command-line options and environment variables into
 * settings, and which input it refuses with a SettingsException. The variables come in through the
 * lookup function that Env builds, so the tests neither read nor change the environment of the
 * test process.
 */
namespace Collector.Tests;

public sealed class SettingsTests
{
    /// <summary>
    /// An unknown name makes FirstOrDefault return the default tuple, whose Value is null, which
    /// stands for a variable that is not set.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    [Fact]
    public void Defaults_are_loopback_sqlite_and_no_key_and_options_override_the_environment()
    {
        var defaults = SettingsReader.Read([], Env());
        Assert.True(defaults.IsLoopbackOnly);
        Assert.Null(defaults.PostgresConnection);
        Assert.Null(defaults.IngestionKey);
        Assert.Equal(1024 * 1024, defaults.MaxBodyBytes);
        Assert.Null(defaults.RetentionDays);
        Assert.Empty(defaults.TrustedProxies);

        // Covers both spellings of an option, with a space and with an equals sign. The
        // environment holds different values for both settings, so the results show which source
        // won.
        var s = SettingsReader.Read(["--port", "0", "--ingestion-key=from-option"], Env(("COLLECTOR_INGESTION_KEY", "from-env"), ("COLLECTOR_PORT", "9000")));
        Assert.Equal(0, s.Port);
        Assert.Equal("from-option", s.IngestionKey);
    }

    /// <summary>
    /// Each row pairs arguments with words the message must hold. The last one shows a line break
    /// in the input coming back escaped, which keeps the message on one line.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bind", "0.0.0.0" }, "dashboard password")]
    [InlineData(new[] { "--bind", "example.com" }, "not an IP address")]
    [InlineData(new[] { "--port", "70000" }, "option --port")]
    [InlineData(new[] { "--ingestion-key", "has space" }, "not shown")]
    [InlineData(new[] { "--colour", "red" }, "unknown option --colour")]
    [InlineData(new[] { "--trusted-proxies", "10.0.0.1,proxy.example" }, "'proxy.example' is not an IP address or network")]
    [InlineData(new[] { "--trusted-proxies", "10.0.0.0/33" }, "'10.0.0.0/33' is not an IP address or network")]
    [InlineData(new[] { "--retention-days", "0" }, "option --retention-days: '0' is not a whole number from 1")]
    [InlineData(new[] { "--max-connections-per-address", "-1" }, "option --max-connections-per-address")]
    [InlineData(new[] { "--bind", "1.2.3.4\n5" }, "'1.2.3.4\\u000a5' is not an IP address")]
    public void Unsafe_or_malformed_settings_stop_the_start_with_a_message_naming_them(string[] args, string expected)
    {
        var e = Assert.Throws<SettingsException>(() => SettingsReader.Read(args, Env()));
        Assert.Contains(expected, e.Message);
        // A refused ingestion key must not be repeated in the message, as it could end up in a
        // log.
        Assert.DoesNotContain("has space", e.Message);
    }

    [Fact]
    public void Beyond_loopback_the_collector_starts_once_a_dashboard_password_is_set()
    {
        // The same bind address without the password is a refused row in the theory above.
        var s = SettingsReader.Read(["--bind", "0.0.0.0"], Env(("COLLECTOR_DASHBOARD_PASSWORD", "pw")));
        Assert.False(s.IsLoopbackOnly);
        // An IPv4 address inside IPv6 is that address: loopback stays loopback.
        Assert.True(SettingsReader.Read(["--bind", "::ffff:127.0.0.1"], Env()).IsLoopbackOnly);
    }

    [Fact]
    public void Trusted_proxies_are_addresses_and_networks()
    {
        var s = SettingsReader.Read([], Env(("COLLECTOR_TRUSTED_PROXIES", "10.0.0.5, 192.168.0.0/16,::1")));
        // A single address becomes a network of full prefix length, /32 for IPv4 and /128 for
        // IPv6. The space after the comma is dropped.
        Assert.Equal(["10.0.0.5/32", "192.168.0.0/16", "::1/128"], s.TrustedProxies.Select(n => n.ToString()));
    }
}
