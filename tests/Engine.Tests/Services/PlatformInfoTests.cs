/*
 * Covers the values a program takes from its surroundings: where its data is stored, the device
 * id, and the seeded random source. The directory tests change process-wide environment variables,
 * so they go through WithEnvironment, which puts the previous values back even when the body
 * throws. The other tests build their objects directly or start a host on a temporary directory.
 */
namespace Engine.Tests.Services;

public class PlatformInfoTests
{
    /// <summary>
    /// The saved values are matched to these names by index when they are restored.
    /// </summary>
    private static readonly string[] DataDirVariables = [DataPaths.EnvironmentVariable, "XDG_DATA_HOME"];

    /// <summary>Runs with the data-directory variables set as given, then restores them.</summary>
    private static T WithEnvironment<T>(string? dataDirVar, string? xdg, Func<T> body)
    {
        // ToArray reads the variables now. Left lazy, the query would run only after they had been
        // changed and would save the test's own values.
        var saved = DataDirVariables.Select(Environment.GetEnvironmentVariable).ToArray();
        try
        {
            Environment.SetEnvironmentVariable(DataPaths.EnvironmentVariable, dataDirVar);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            return body();
        }
        finally
        {
            // A variable that did not exist was saved as null, and setting null removes it again.
            for (int i = 0; i < DataDirVariables.Length; i++) Environment.SetEnvironmentVariable(DataDirVariables[i], saved[i]);
        }
    }

    /// <summary>
    /// An explicit option or the dedicated variable is used exactly as given, while XDG_DATA_HOME
    /// is shared between programs and so gets the application name appended.
    /// </summary>
    [Theory]
    [InlineData("/opt/explicit", "/env/dir", "/xdg", "/opt/explicit")]
    [InlineData(null, "/env/dir", "/xdg", "/env/dir")]
    [InlineData(null, null, "/xdg", "/xdg/skyvolley")]
    [InlineData(null, "", "/xdg", "/xdg/skyvolley")]
    public void The_data_directory_is_the_option_then_the_variable_then_xdg_data_home(string? option, string? variable, string? xdg, string expected)
    {
        Assert.Equal(expected, WithEnvironment(variable, xdg, () => DataPaths.ResolveDataDirectory("skyvolley", option)));
    }

    /// <summary>
    /// A relative path counts as unusable, just like a missing one, so the result does not depend
    /// on the current directory.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("relative/dir")]
    public void Without_a_usable_xdg_data_home_the_data_directory_is_under_the_home_folder(string? xdg)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Assert.Equal(Path.Combine(home, ".local", "share", "skyvolley"), WithEnvironment(null, xdg, () => DataPaths.ResolveDataDirectory("skyvolley", (string?)null)));
    }

    /// <summary>
    /// The path may follow as the next argument or after "=", unrelated arguments are passed over,
    /// and when the option is repeated the last one wins.
    /// </summary>
    [Theory]
    [InlineData("play", null)]
    [InlineData("--data-dir /a", "/a")]
    [InlineData("play --data-dir=/b --fast", "/b")]
    [InlineData("--data-dir /a --data-dir /c", "/c")]
    public void The_data_dir_option_is_read_from_the_arguments(string commandLine, string? expected)
    {
        Assert.Equal(expected, DataPaths.FindDataDirOption(commandLine.Split(' ')));
    }

    /// <summary>
    /// In the second row "--fast" must be taken as another option and not as the path.
    /// </summary>
    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--data-dir --fast")]
    [InlineData("--data-dir=")]
    public void A_data_dir_option_without_a_path_is_a_clear_error(string commandLine)
    {
        var e = Assert.Throws<ArgumentException>(() => DataPaths.FindDataDirOption(commandLine.Split(' ')));
        Assert.Contains("--data-dir", e.Message);
    }

    [Fact]
    public void The_context_creates_its_data_directory_on_demand()
    {
        using var dir = new TempDirectory();
        var nested = Path.Combine(dir.Path, "a", "b");
        // Declared after the temporary directory, so the host is disposed before the directory it
        // uses is removed.
        using var host = HeadlessHost.Start(dataDir: nested);
        Assert.True(Directory.Exists(nested));
        Assert.Equal(nested, Application.persistentDataPath);
    }

    [Fact]
    public void The_device_id_is_a_stable_hash_per_application_and_never_the_raw_machine_id()
    {
        var a = new AppInfo("com.example.one", "1.0", null);
        // Only the version and installer differ from the first, so an equal id shows that neither
        // takes part in the hash.
        var again = new AppInfo("com.example.one", "2.0", "com.android.vending");
        var other = new AppInfo("com.example.two", "1.0", null);

        Assert.Equal(a.DeviceId, again.DeviceId);
        Assert.NotEqual(a.DeviceId, other.DeviceId);
        Assert.Matches("^[0-9a-f]{32}$", a.DeviceId);
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
            if (File.Exists(path)) Assert.DoesNotContain(File.ReadAllText(path).Trim(), a.DeviceId);
        Assert.Equal("com.android.vending", again.InstallerName);
        Assert.Equal("2.0", again.Version);
    }

    [Fact]
    public void The_random_source_is_repeatable_by_seed_and_keeps_to_its_ranges()
    {
        var one = new RandomSource(42);
        var two = new RandomSource(42);
        for (int i = 0; i < 1000; i++)
        {
            var f = one.Range(-1f, 1f);
            Assert.Equal(f, two.Range(-1f, 1f));
            Assert.InRange(f, -1f, 1f);
            var n = one.Range(3, 6);
            Assert.Equal(n, two.Range(3, 6));
            Assert.InRange(n, 3, 5);
        }
        Assert.Equal(one.NewGuid(), two.NewGuid());
        Assert.Equal(4, one.NewGuid().Version);
        Assert.Equal(2f, one.Range(2f, 2f));
        Assert.Equal(5, one.Range(5, 5));

        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++) seen.Add(one.Range(0, 3));
        Assert.Equal([0, 1, 2], seen.Order());
    }
}
