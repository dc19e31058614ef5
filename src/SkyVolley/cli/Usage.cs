namespace SkyVolley.Cli;

/// <summary>The command summary printed for a command line the game does not understand.</summary>
internal static class Usage
{
    public const int ExitCode = 2;

    public static void Write(TextWriter to, string problem)
    {
        to.WriteLine($"skyvolley: {problem}");
        to.WriteLine("usage:");
        to.WriteLine("  skyvolley [play] [options]       start the game (options: see the README's Settings;");
        to.WriteLine("                                   --verbose also prints the log's information lines)");
        to.WriteLine("  skyvolley levels check [folder]  check the level files (default: the shipped content/levels)");
        to.WriteLine("  skyvolley levels ease FILE       compute a level file's crosshair eases from the autoplay player's shots");
        to.WriteLine("  skyvolley showcase actors        every actor template in one scene (--screenshot FILE.png, --screenshot-at SECONDS)");
        to.WriteLine("  skyvolley simulate [--levels 1-30] [--report FILE] [--seed N] [--fps N] [--attempts N] [--jobs N]");
        to.WriteLine("                     [--player perfect|novice|human|expert] [--theme-group 1|2] [--max-seconds N] [--trace]");
        to.WriteLine("                     [--analytics-endpoint URL [--analytics-key KEY]] [--replays DIR]");
        to.WriteLine("                                   play the levels headless with the autoplay player (or a novice, human or expert one)");
        to.WriteLine("  skyvolley replay [FILE] [--check] watch a try's replay (the latest without FILE), or verify it headless");
    }
}
