/*
 * Supplies the text and exit codes for command-line help but never ends the process: the caller
 * chooses the writer and returns the code. SimulateCommand.Run, for example, hands a parsing error
 * to Write with its error writer, then returns ExitCode.
 */
namespace SkyVolley.Cli;

/// <summary>The command summary: printed by --help; a command line the game does not understand gets one line that points to it.</summary>
internal static class Usage
{
    /// <summary>
    /// Differs from simulate's 0 (all passed) and 1 (not passed), so a script can tell a mistyped
    /// command from a failed level.
    /// </summary>
    public const int ExitCode = 2;
    public const int ExitHelp = 0;

    /// <summary>True for a command line that asks for the summary: --help (or -h) anywhere, or the command "help".</summary>
    public static bool AsksForHelp(string[] args) => args is ["help", ..] || Array.Exists(args, a => a is "--help" or "-h");

    /// <summary>One line: the problem, and where the summary is.</summary>
    public static void Write(TextWriter to, string problem) =>
        to.WriteLine($"skyvolley: {OneLine.Escape(problem)} (skyvolley --help lists the commands and options)");

    /// <summary>
    /// The option names are typed by hand, not derived from the parsers, so an option added to or
    /// renamed in SimulateCommand.Parse must be changed here too.
    /// </summary>
    public static void Print(TextWriter to)
    {
        to.WriteLine("usage:");
        to.WriteLine("  skyvolley [play] [options]       start the game (options: see the README's Settings;");
        to.WriteLine("                                   --verbose also prints the log's information lines)");
        to.WriteLine("  skyvolley levels check [--play] [folder]");
        to.WriteLine("                                   check the level files (default: the shipped content/levels);");
        to.WriteLine("                                   --play also plays every level with the perfect player");
        to.WriteLine("  skyvolley levels ease FILE       compute a level file's crosshair eases from the autoplay player's shots");
        to.WriteLine("  skyvolley showcase actors        every actor template in one scene (--screenshot FILE.png, --screenshot-at SECONDS)");
        // The upper bound comes from the constant that Parse checks, so this prints 1-1000 and
        // follows any change to the limit.
        to.WriteLine($"  skyvolley simulate [--levels 1-60] [--report FILE] [--seed N] [--fps N (1-{SimulateCommand.MaxFramesPerSecond})] [--attempts N] [--jobs N]");
        // Parse compares player names exactly, case included: "Human" is refused and the run
        // returns 2.
        to.WriteLine("                     [--player perfect|novice|human|expert] [--theme-group 1|2] [--max-seconds N] [--trace]");
        to.WriteLine("                     [--analytics-endpoint URL [--analytics-key KEY]] [--replays DIR]");
        to.WriteLine("                                   play the levels headless with the autoplay player (or a novice, human or expert one)");
        to.WriteLine("  skyvolley replay [FILE] [--check] watch a try's replay (the latest without FILE), or verify it headless");
        to.WriteLine("  skyvolley --help                 this summary");
        // Spells out what the play line above shortens to [options].
        to.WriteLine("play options: --data-dir DIR, --window-size WxH, --fullscreen, --windowed, --config-url URL,");
        to.WriteLine("  --analytics-endpoint URL, --analytics-key KEY, --analytics-log-level LEVEL, --screenshot FILE.png");
        to.WriteLine("  --screenshot-at SECONDS, --fixed-delta SECONDS, --frames N (1 or more), --seed N, --demo, --demo-hold-fire, --trace");
    }
}
