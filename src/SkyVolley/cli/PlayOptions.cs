using System.Globalization;

namespace SkyVolley.Cli;

/// <summary>Options of the play command itself (screenshots, repeatable runs, the demo pilot);
/// everything else on the command line is a setting.</summary>
internal sealed class PlayOptions
{
    public string? ScreenshotPath { get; private set; }
    public float? ScreenshotAtSeconds { get; private set; }
    public float? FixedFrameDelta { get; private set; }
    public int MaxFrames { get; private set; }
    public int? Seed { get; private set; }
    /// <summary>The autoplay player plays (for screenshots and demos).</summary>
    public bool Demo { get; private set; }
    /// <summary>Plays by itself but never fires, so every stage fails (for pictures of a failed stage).</summary>
    public bool DemoHoldFire { get; private set; }
    /// <summary>Opens the settings overlay as soon as the jump is offered (for its picture).</summary>
    public bool OpenSettings { get; private set; }
    /// <summary>Prints the game's state changes, shots and offered buttons (for driving the window from outside).</summary>
    public bool Trace { get; private set; }
    /// <summary>The log's information lines are echoed to the terminal too (warnings and errors always are).</summary>
    public bool Verbose { get; private set; }

    public static PlayOptions Take(string[] args, out string[] rest)
    {
        var options = new PlayOptions();
        var others = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--screenshot": options.ScreenshotPath = Path.GetFullPath(Value(args, ref i)); break;
                case "--screenshot-at": options.ScreenshotAtSeconds = Number(args, ref i, float.MaxValue); break;
                case "--fixed-delta":
                    options.FixedFrameDelta = Number(args, ref i, MaxFixedDelta);
                    // A frame of no time never reaches a screenshot's moment or the end of a wait.
                    if (options.FixedFrameDelta == 0) throw new LaunchSettingsException("Option --fixed-delta: 0 is not a frame time; give seconds above 0.");
                    break;
                case "--frames":
                    options.MaxFrames = Integer(args, ref i);
                    // 0 frames would be taken as no limit at all.
                    if (options.MaxFrames == 0) throw new LaunchSettingsException("Option --frames: 0 is not a number of frames; give 1 or more, or leave the option out to play on.");
                    break;
                case "--seed": options.Seed = Integer(args, ref i); break;
                case "--demo": options.Demo = true; break;
                case "--demo-hold-fire": options.DemoHoldFire = true; break;
                case "--open-settings": options.OpenSettings = true; break;
                case "--trace": options.Trace = true; break;
                case "--verbose": options.Verbose = true; break;
                default: others.Add(args[i]); break;
            }
        }
        rest = others.ToArray();
        options.CheckScreenshot();
        return options;
    }

    /// <summary>The longest frame a fixed step may take: the window's own cap on a slow frame.</summary>
    public const float MaxFixedDelta = Engine.Desktop.DesktopApp.MaxFrameDelta;

    /// <summary>A picture is asked for with its moment, and its folder takes files; found out now rather than mid-game.</summary>
    private void CheckScreenshot()
    {
        if (ScreenshotPath is null) return;
        if (ScreenshotAtSeconds is null)
            throw new LaunchSettingsException("Option --screenshot needs --screenshot-at SECONDS (the game time of the picture).");
        if (Directory.Exists(ScreenshotPath))
            throw new LaunchSettingsException($"Option --screenshot: {OneLine.Quote(ScreenshotPath)} is a folder, not a picture file.");
        var folder = Path.GetDirectoryName(ScreenshotPath)!;
        try
        {
            Directory.CreateDirectory(folder);
            using var probe = new FileStream(Path.Combine(folder, $".skyvolley-probe-{Guid.NewGuid():N}"),
                FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchSettingsException($"Option --screenshot: the folder of {OneLine.Quote(ScreenshotPath)} cannot take the picture ({OneLine.Escape(e.Message)}).");
        }
    }

    private static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length) throw new LaunchSettingsException($"Option {args[i]} needs a value.");
        return args[++i];
    }

    private static float Number(string[] args, ref int i, float max)
    {
        var name = args[i];
        var text = Value(args, ref i);
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !(value >= 0) || float.IsInfinity(value))
            throw new LaunchSettingsException($"Option {name}: {OneLine.Quote(text)} is not a non-negative number.");
        if (value > max)
            throw new LaunchSettingsException($"Option {name}: {OneLine.Quote(text)} is more than {max.ToString(CultureInfo.InvariantCulture)}.");
        return value;
    }

    private static int Integer(string[] args, ref int i)
    {
        var name = args[i];
        var text = Value(args, ref i);
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value))
            throw new LaunchSettingsException($"Option {name}: {OneLine.Quote(text)} is not a whole number from 0 to {int.MaxValue}.");
        return value;
    }
}
