/*
 * Dispatches the command line to one command and returns its exit code. Main wraps Run so that a
 * level content or data directory error ends as one line on standard error; other exceptions pass
 * through. Run tests for a help request first, then for a start without a command word, and only
 * then matches command words.
 */
using SkyVolley.Cli;

namespace SkyVolley;

/// <summary>The game executable's entry point: picks a command by its first words and runs it.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        // What a command did not foresee about its files still ends in one line, not a stack trace.
        catch (Exception e) when (e is LevelContentException or DataDirectoryException)
        {
            Console.Error.WriteLine("skyvolley: " + OneLine.Escape(e.Message));
            return Cli.Usage.ExitCode;
        }
    }

    private static int Run(string[] args)
    {
        if (Usage.AsksForHelp(args))
        {
            Usage.Print(Console.Out);
            return Usage.ExitHelp;
        }
        // Must come before the switch, which reads args[0]. The whole array is passed on, as there
        // is no command word to cut off.
        if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal))
            return PlayCommand.Run(args);

        switch (args[0])
        {
            case "play":
                return PlayCommand.Run(args[1..]);
            case "showcase" when args.Length >= 2 && args[1] == "actors":
                return ActorShowcase.Run(args[2..]);
            // The length test guards args[1], so "levels" alone falls through to the unknown
            // command error.
            case "levels" when args.Length >= 2 && args[1] == "check":
                return LevelsCheckCommand.Run(args[2..], Console.Out, Console.Error);
            case "levels" when args.Length >= 2 && args[1] == "ease":
                return LevelsEaseCommand.Run(args[2..], Console.Out, Console.Error);
            case "simulate":
                return SimulateCommand.Run(args[1..], Console.Out, Console.Error);
            case "replay":
                return Replay.ReplayCommand.Run(args[1..], Console.Out, Console.Error);
            default:
                Usage.Write(Console.Error, $"unknown command {OneLine.Quote(string.Join(' ', args))}");
                return Usage.ExitCode;
        }
    }
}
