/*
 * Turns the command line into a map from setting key to raw text. Parse checks only the form and
 * name of each option; what a value means is left to those who read it through Get.
 */
namespace SkyVolley.Services;

/// <summary>The command-line options of a launch: --name value, --name=value, and the switches --fullscreen and --windowed.</summary>
internal sealed class LaunchOptions
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    /// <summary>
    /// Null means the option was not given; "--config-url=" gives an empty string instead, which
    /// unsets weaker sources.
    /// </summary>
    public string? Get(string key) => values.TryGetValue(key, out var v) ? v : null;
    public bool Has(string key) => values.ContainsKey(key);

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new LaunchSettingsException($"Unexpected argument {OneLine.Quote(arg)}: options are written --name value.");
            var body = arg[2..];
            string name, value;
            // Only the first '=' splits, so a value may itself contain one.
            int eq = body.IndexOf('=');
            if (eq >= 0)
            {
                name = body[..eq];
                value = body[(eq + 1)..];
            }
            else if (body == LaunchSettingKeys.FullScreen) { name = body; value = "true"; }
            else if (body == "windowed") { name = LaunchSettingKeys.FullScreen; value = "false"; }
            else
            {
                name = body;
                if (i + 1 >= args.Count) throw new LaunchSettingsException($"Option --{OneLine.Value(name)} needs a value.");
                // The next argument is consumed as the value whatever it looks like; a bare
                // --fullscreen consumes nothing, so "false" after it is rejected as unexpected.
                value = args[++i];
            }
            if (Array.IndexOf(LaunchSettingKeys.All, name) < 0)
                throw new LaunchSettingsException($"Unknown option --{OneLine.Value(name)}; the options are --{string.Join(", --", LaunchSettingKeys.All)}, --windowed.");
            // A repeated option overwrites: --fullscreen --windowed ends as "false".
            options.values[name] = value;
        }
        return options;
    }
}
