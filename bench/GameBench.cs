using Engine.Desktop;

namespace Bench;

/// <summary>
/// The whole game: a four-stage level played headless by the autoplay player (seconds of play per
/// second of computation, bytes allocated per frame by phase), the same level in a 540 x 960 window
/// under Xvfb (each frame paired with a bare Raylib loop drawing the same picture, see
/// <see cref="WindowPlayBench"/>), and start-up (process start to first drawn frame; building the largest level).
///   dotnet run -c Release --project bench -- game [level] [--headless]
/// </summary>
public sealed class GameBench : ITimedBench
{
    /// <summary>The last level: four stages with cover, ropes, barrels and dynamite.</summary>
    private const int DefaultLevel = 30;

    public string Name => "game";
    public string Description => "the game: a 4-stage level headless (play seconds per second, bytes per frame), in a window vs bare Raylib, start-up (args: [level])";

    public int Run(string[] args)
    {
        int level = args.Length > 0 && int.TryParse(args[0], out var given) ? given : DefaultLevel;
        var headless = GameBenchHeadless.Measure(level);
        Console.WriteLine(headless.Report());
        Console.WriteLine(GameBenchStartup.MeasureLoadLevel().Report());
        if (args.Contains("--headless")) return 0;

        try
        {
            using var display = VirtualDisplay.AcquireForThisProcess(WindowPlayBench.Width, WindowPlayBench.Height);
            Console.WriteLine($"window on display {display.Name}{(display.Started ? " (Xvfb started here)" : "")}:");
            Console.WriteLine(WindowPlayBench.Measure(level, copies: 1, seconds: 60));
            Console.WriteLine(GameBenchStartup.MeasureFirstFrame().Report());
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("game bench: no window figures: " + e.Message);
            return 1;
        }
        return 0;
    }
}
