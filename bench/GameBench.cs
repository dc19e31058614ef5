using Engine.Desktop;

namespace Bench;

/// <summary>
/// The whole game: a four-stage level played headless by the autoplay player (seconds of play per
/// second of computation, bytes allocated per frame by phase), the same level in a 540 x 960 window
/// under Xvfb (each frame paired with a bare Raylib loop drawing the same picture, see
/// <see cref="WindowPlayBench"/>), and start-up (process start to first drawn frame; building the largest level).
///   dotnet run -c Release --project bench -- game [level] [--headless]
///   dotnet run -c Release --project bench -- game 1-30      (every level headless, the phases summed over them,
///                                                            then the same levels one after another in one session)
/// </summary>
public sealed class GameBench : ITimedBench
{
    /// <summary>The last level: four stages with cover, ropes, barrels and dynamite.</summary>
    private const int DefaultLevel = 30;

    public string Name => "game";
    public string Description => "the game: a 4-stage level headless (play seconds per second, bytes per frame), in a window vs bare Raylib, start-up (args: [level] or a range such as 1-30, headless only)";

    public int Run(string[] args)
    {
        if (args.Length > 0 && TryParseRange(args[0], out int first, out int last))
        {
            // Every level of the range, each played as the single level is, and the phases summed over them.
            var results = new List<GameBenchHeadless.Result>();
            for (int l = first; l <= last; l++)
            {
                var r = GameBenchHeadless.Measure(l);
                Console.WriteLine(r.Summary());
                results.Add(r);
            }
            Console.WriteLine(GameBenchHeadless.Result.Sum(results).Report());
            // The same levels as a player meets them: one after another in one world.
            var session = GameBenchHeadless.MeasureSession(first, last);
            Console.WriteLine(session.Report());
            return results.TrueForAll(r => r.Passed) && session.Passed ? 0 : 1;
        }
        int level = args.Length > 0 && int.TryParse(args[0], out var given) ? given : DefaultLevel;
        var headless = GameBenchHeadless.Measure(level);
        Console.WriteLine(headless.Report());
        Console.WriteLine(GameBenchStartup.MeasureLoadLevel().Report());
        if (args.Contains("--headless")) return 0;

        try
        {
            using var display = VirtualDisplay.AcquireForThisProcess(WindowPlayBench.Width, WindowPlayBench.Height);
            Console.WriteLine($"window on display {display.Name}{(display.Started ? " (Xvfb started here)" : "")}:");
            foreach (var line in WindowPlayBench.MeasureLines(level, copies: 1, seconds: 120)) Console.WriteLine(line);
            Console.WriteLine(GameBenchStartup.MeasureFirstFrame().Report());
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("game bench: no window figures: " + e.Message);
            return 1;
        }
        return 0;
    }

    /// <summary>"1-30": the levels from the first to the last, both included.</summary>
    private static bool TryParseRange(string text, out int first, out int last)
    {
        first = last = 0;
        var dash = text.IndexOf('-');
        return dash > 0 && int.TryParse(text[..dash], out first) && int.TryParse(text[(dash + 1)..], out last) && first >= 1 && last >= first;
    }
}
