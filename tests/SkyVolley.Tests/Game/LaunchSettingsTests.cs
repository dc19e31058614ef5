/*
 * Checks how LaunchSettings.Resolve merges command-line options, environment variables and
 * settings.json into one result, and how it refuses bad input. Each test passes an argument list
 * and a lookup made by Env, so the real SKYVOLLEY variables of the machine play no part. The
 * settings file is read from the resolved data directory, so a test must write it there before
 * calling Resolve and name that directory by option or variable. The Values table and Precedence
 * together drive the test that covers each setting in turn.
 */
namespace SkyVolley.Tests.Game;

public class LaunchSettingsTests
{
    /// <summary>
    /// Stands in for the process environment. A name that was not given yields null while an empty
    /// value stays an empty string, a difference the tests on unsetting rely on. Giving the same
    /// name twice throws in ToDictionary.
    /// </summary>
    private static Func<string, string?> Env(params (string name, string value)[] vars)
    {
        var map = vars.ToDictionary(v => v.name, v => v.value);
        return name => map.TryGetValue(name, out var v) ? v : null;
    }

    [Fact]
    public void Defaults_upload_nothing_download_nothing_and_open_a_portrait_window()
    {
        using var dir = new TempDataDir();
        // Only the directory is given and no settings.json is written into it, so the other values
        // are the defaults.
        var s = LaunchSettings.Resolve(["--data-dir", dir.Path], Env());
        Assert.Null(s.AnalyticsEndpoint);
        Assert.Null(s.ConfigUrl);
        Assert.Equal("WARNING", s.AnalyticsLogLevel);
        Assert.Equal(dir.Path, s.DataDirectory);
        Assert.Equal((540, 960, false), (s.WindowWidth, s.WindowHeight, s.FullScreen));
        Assert.Equal(Engine.Desktop.Antialiasing.Auto, s.Antialias);
    }

    [Fact]
    public void Options_override_the_environment_which_overrides_the_settings_file()
    {
        using var dir = new TempDataDir();
        File.WriteAllText(dir.File("settings.json"), """
            { "analytics-endpoint": "https://file.example/eventv", "config-url": "https://file.example/config.json",
              "analytics-log-level": "error", "window-size": "600x800", "fullscreen": true }
            """);
        // The directory comes from the environment here, so the file is found through a variable.
        // The window size is set in all three sources, the address of the config in two and the
        // analytics endpoint in the file alone, so each level of the order is seen once.
        var env = Env(("SKYVOLLEY_DATA_DIR", dir.Path), ("SKYVOLLEY_CONFIG_URL", "https://env.example/c"), ("SKYVOLLEY_WINDOW_SIZE", "700x900"));

        var s = LaunchSettings.Resolve(["--window-size=800x1000", "--windowed"], env);

        Assert.Equal("https://file.example/eventv", s.AnalyticsEndpoint);
        Assert.Equal("https://env.example/c", s.ConfigUrl);
        // The file says "error" in lower case; the resolved level is in upper case.
        Assert.Equal("ERROR", s.AnalyticsLogLevel);
        Assert.Equal((800, 1000, false), (s.WindowWidth, s.WindowHeight, s.FullScreen));
    }

    /// <summary>Per setting: a value for the file, one for the environment and one for the option, and what the resolved settings show.</summary>
    private static readonly Dictionary<string, (string file, string env, string option, Func<LaunchSettings, string?> read)> Values = new()
    {
        ["analytics-endpoint"] = ("https://file.example/eventv", "https://env.example/eventv", "https://option.example/eventv", s => s.AnalyticsEndpoint),
        ["config-url"] = ("https://file.example/c.json", "https://env.example/c.json", "https://option.example/c.json", s => s.ConfigUrl),
        ["analytics-log-level"] = ("DEBUG", "ERROR", "FATAL", s => s.AnalyticsLogLevel),
        ["window-size"] = ("600x800", "700x900", "800x1000", s => $"{s.WindowWidth}x{s.WindowHeight}"),
        // Two values only: each source gives the opposite of the one it overrides.
        ["fullscreen"] = ("true", "false", "", s => s.FullScreen ? "true" : "false"),
        ["antialias"] = ("msaa2", "fxaa", "off", s => Engine.Desktop.DesktopApp.Name(s.Antialias)),
    };

    /// <summary>
    /// Crosses the six settings with six sets of sources, which makes 36 cases. The names in a set
    /// are searched for as substrings by the test, so no source name may contain another.
    /// </summary>
    public static TheoryData<string, string> Precedence()
    {
        var data = new TheoryData<string, string>();
        foreach (var key in Values.Keys)
            foreach (var sources in new[] { "file", "file+env", "file+env+option", "env+option", "file+option", "env" })
                data.Add(key, sources);
        return data;
    }

    [Theory]
    [MemberData(nameof(Precedence))]
    public void Every_setting_takes_the_option_over_the_environment_over_the_file(string key, string sources)
    {
        using var dir = new TempDataDir();
        var (file, env, option, read) = Values[key];
        bool hasFile = sources.Contains("file"), hasEnv = sources.Contains("env"), hasOption = sources.Contains("option");
        // The option must differ from the source it overrides, or a pass would not show which one
        // won. With the environment present (false) it is true; with the file alone (true) it is
        // false.
        if (key == "fullscreen") option = hasEnv ? "true" : "false";
        // Fullscreen is written as a bare JSON true, the other settings as quoted strings.
        if (hasFile) File.WriteAllText(dir.File("settings.json"), $"{{ \"{key}\": {(key == "fullscreen" ? file : $"\"{file}\"")} }}");
        // The directory is passed as a variable so that the argument list holds nothing but the
        // option under test.
        var vars = new List<(string, string)> { ("SKYVOLLEY_DATA_DIR", dir.Path) };
        if (hasEnv) vars.Add((LaunchSettingKeys.EnvironmentName(key), env));
        string[] args = hasOption ? [$"--{key}={option}"] : [];

        var resolved = read(LaunchSettings.Resolve(args, Env(vars.ToArray())));

        // The value is compared as written, so the table must hold values in the form Resolve
        // returns them, such as "DEBUG" and not "debug".
        Assert.Equal(hasOption ? option : hasEnv ? env : file, resolved);
    }

    [Fact]
    public void The_data_directory_takes_the_option_over_the_environment_and_the_settings_file_cannot_set_it()
    {
        using var fromOption = new TempDataDir();
        using var fromEnv = new TempDataDir();
        var env = Env(("SKYVOLLEY_DATA_DIR", fromEnv.Path));

        Assert.Equal(fromOption.Path, LaunchSettings.Resolve(["--data-dir", fromOption.Path], env).DataDirectory);
        Assert.Equal(fromEnv.Path, LaunchSettings.Resolve([], env).DataDirectory);
        // An empty option unsets the environment's directory: the engine's default is used (pointed here at a temporary one).
        using var fallback = new TempDataDir();
        // This variable belongs to the whole process, so its old value is kept and put back in the
        // finally block even when the assertion fails.
        var engineDefault = Environment.GetEnvironmentVariable(Engine.Services.DataPaths.EnvironmentVariable);
        Environment.SetEnvironmentVariable(Engine.Services.DataPaths.EnvironmentVariable, fallback.Path);
        try
        {
            Assert.Equal(fallback.Path, LaunchSettings.Resolve(["--data-dir="], env).DataDirectory);
        }
        finally
        {
            Environment.SetEnvironmentVariable(Engine.Services.DataPaths.EnvironmentVariable, engineDefault);
        }

        // The empty argument list leaves the environment's directory in force, so this is the file
        // Resolve reads. A data-dir key in it is refused and not ignored.
        File.WriteAllText(fromEnv.File("settings.json"), $"{{ \"data-dir\": \"{fromOption.Path}\" }}");
        var error = Assert.Throws<LaunchSettingsException>(() => LaunchSettings.Resolve([], env));
        Assert.Contains("\"data-dir\"", error.Message);
    }

    [Fact]
    public void The_analytics_key_comes_from_the_file_the_environment_or_an_option_and_a_bad_one_is_not_shown()
    {
        using var dir = new TempDataDir();
        File.WriteAllText(dir.File("settings.json"), """{ "analytics-key": "from-file" }""");
        // The same file stays in place for all three calls, so the environment and the option each
        // have to beat it.
        Assert.Equal("from-file", LaunchSettings.Resolve(["--data-dir", dir.Path], Env()).AnalyticsKey);
        Assert.Equal("from-env", LaunchSettings.Resolve(["--data-dir", dir.Path], Env(("SKYVOLLEY_ANALYTICS_KEY", "from-env"))).AnalyticsKey);
        Assert.Equal("from-option", LaunchSettings.Resolve(["--data-dir", dir.Path, "--analytics-key", "from-option"], Env()).AnalyticsKey);

        var e = Assert.Throws<LaunchSettingsException>(() => LaunchSettings.Resolve(["--data-dir", dir.Path, "--analytics-key", "two words"], Env()));
        Assert.Contains("option --analytics-key", e.Message);
        // The other refused options below have their value quoted in the message; the key must be
        // named by its option only, so that it does not end up in printed errors.
        Assert.DoesNotContain("two words", e.Message);
    }

    [Theory]
    [InlineData("option")]
    [InlineData("environment")]
    public void An_empty_value_unsets_what_the_settings_file_set(string where)
    {
        using var dir = new TempDataDir();
        // Each value here differs from its default, so a default in the result proves that the
        // empty value cancelled the file's. Fullscreen is a quoted "true" this time, which the
        // file accepts as well as a bare one.
        File.WriteAllText(dir.File("settings.json"),
            """{ "analytics-endpoint": "https://file.example/eventv", "config-url": "https://file.example/c.json", "analytics-log-level": "ERROR", "window-size": "600x800", "fullscreen": "true" }""");
        string[] keys = ["analytics-endpoint", "config-url", "analytics-log-level", "window-size", "fullscreen"];
        var args = new List<string> { "--data-dir", dir.Path };
        var vars = new List<(string, string)>();
        foreach (var key in keys)
        {
            // The option form ends at the equals sign, as in "--window-size=", and the environment
            // form is a variable that exists but is empty. Both must lead to the default and not
            // fall through to the file.
            if (where == "option") args.Add($"--{key}=");
            else vars.Add((LaunchSettingKeys.EnvironmentName(key), ""));
        }

        var s = LaunchSettings.Resolve(args, Env(vars.ToArray()));

        Assert.Null(s.AnalyticsEndpoint);
        Assert.Null(s.ConfigUrl);
        Assert.Equal("WARNING", s.AnalyticsLogLevel);
        Assert.Equal((LaunchSettings.DefaultWindowWidth, LaunchSettings.DefaultWindowHeight), (s.WindowWidth, s.WindowHeight));
        Assert.False(s.FullScreen);
    }

    [Theory]
    [InlineData("--config-url", "ftp://x.example/c", "option --config-url")]
    [InlineData("--analytics-endpoint", "not an address", "option --analytics-endpoint")]
    [InlineData("--window-size", "540by960", "option --window-size")]
    [InlineData("--analytics-log-level", "LOUD", "option --analytics-log-level")]
    [InlineData("--fullscreen=maybe", null, "option --fullscreen")]
    [InlineData("--antialias", "msaa8", "option --antialias")]
    [InlineData("--volume", "3", "--volume")]
    public void A_bad_option_is_refused_with_its_name_and_value(string option, string? value, string named)
    {
        using var dir = new TempDataDir();
        // A null value means that the option already carries its value after an equals sign;
        // otherwise the value follows as an argument of its own.
        string[] args = value is null ? ["--data-dir", dir.Path, option] : ["--data-dir", dir.Path, option, value];
        var e = Assert.Throws<LaunchSettingsException>(() => LaunchSettings.Resolve(args, Env()));
        Assert.Contains(named, e.Message);
        // An unknown option is refused by name, so its value need not appear in the message.
        if (value is not null && option != "--volume") Assert.Contains(value, e.Message);
    }

    [Theory]
    [InlineData("{ \"window-size\": \"0x960\" }", "window-size")]
    [InlineData("{ \"colour\": \"red\" }", "colour")]
    [InlineData("{ \"fullscreen\": 3 }", "fullscreen")]
    [InlineData("{ \"config-url\": ", "not valid JSON")]
    public void A_bad_settings_file_is_refused_naming_the_file_and_key(string text, string named)
    {
        using var dir = new TempDataDir();
        File.WriteAllText(dir.File("settings.json"), text);
        // The four rows are a width of zero, an unknown key, a number where a switch is expected
        // and JSON that breaks off. Each must be reported with the full path of the file.
        var e = Assert.Throws<LaunchSettingsException>(() => LaunchSettings.Resolve(["--data-dir", dir.Path], Env()));
        Assert.Contains(dir.File("settings.json"), e.Message);
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void A_bad_environment_value_names_the_variable()
    {
        using var dir = new TempDataDir();
        var e = Assert.Throws<LaunchSettingsException>(() =>
            LaunchSettings.Resolve(["--data-dir", dir.Path], Env(("SKYVOLLEY_FULLSCREEN", "perhaps"))));
        // The message must give the variable's full name and not the setting's key, so that the
        // user can tell which source to correct.
        Assert.Contains("SKYVOLLEY_FULLSCREEN", e.Message);
        Assert.Contains("perhaps", e.Message);
    }
}
