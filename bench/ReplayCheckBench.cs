using System.Diagnostics;
using SkyVolley.Autoplay;
using SkyVolley.Replay;

namespace Bench;

/// <summary>
/// `replay-check`: the human-like player's tries of levels 1-30 (two each by default) played by
/// simulate with their replays written, one level at a time, then every replay checked in the same
/// process, one after another, as `replay FILE --check` checks one (a fresh engine per try). Prints
/// both times, the replay files' sizes per level (median and largest) and their bytes per minute of play.
///   dotnet run -c Release --project bench -- replay-check [--levels 1-30] [--attempts 2]
/// Goals: every replay matches, none is over 16 KiB per minute of play, and checking the tries takes no
/// more than twice the time simulate took to play them.
/// </summary>
public sealed class ReplayCheckBench : ITimedBench
{
    private const double BytesPerMinuteGoal = 16 * 1024;
    private const double CheckTimeFactorGoal = 2;

    public string Name => "replay-check";
    public string Description => "replay --check of the human player's tries of levels 1-30 against simulate playing them, and the replay files' sizes";

    public int Run(string[] args)
    {
        var levels = LevelRange.Parse(PhysicsPlayBench.Option(args, "--levels") ?? "1-30");
        int attempts = PhysicsPlayBench.IntOption(args, "--attempts", 2);
        var folder = Directory.CreateTempSubdirectory("replay-bench-").FullName;
        try
        {
            var content = LevelContent.Load(ContentDatabase.LevelFolder, ContentDatabase.Catalogue());
            var options = new SimulationOptions { Levels = levels, Attempts = attempts, Player = SimulatedPlayer.Human, ReplayDirectory = folder, Content = Task.FromResult(content) };
            var simulateClock = Stopwatch.StartNew();
            Simulation.Run(options);
            double simulateSeconds = simulateClock.Elapsed.TotalSeconds;

            var files = Directory.GetFiles(folder, "*" + ReplayFile.Extension).Order(StringComparer.Ordinal).ToList();
            int matched = 0;
            double worstPerMinute = 0;
            var sizes = new Dictionary<int, List<long>>();
            var checkClock = Stopwatch.StartNew();
            foreach (var path in files)
            {
                var file = ReplayFile.Load(path);
                ReplayCheck.Verify(file, path, content.levels);
                var result = ReplayCheck.Run(file, content);
                if (result.matches) matched++;
                else Console.WriteLine($"  {Path.GetFileName(path)}: {result.Verdict}");
                long bytes = new FileInfo(path).Length;
                (sizes.TryGetValue(file.level, out var list) ? list : sizes[file.level] = new List<long>()).Add(bytes);
                worstPerMinute = Math.Max(worstPerMinute, bytes * 60 / file.RealSeconds);
            }
            double checkSeconds = checkClock.Elapsed.TotalSeconds;

            Console.WriteLine("replay sizes per level (bytes of each try):");
            foreach (var (level, list) in sizes.OrderBy(p => p.Key)) Console.WriteLine($"  level {level,2}: {string.Join(", ", list)}");
            var all = sizes.Values.SelectMany(x => x).Select(x => (double)x).ToList();
            Console.WriteLine($"{files.Count} replays: median {PhysicsPlayBench.Pct(all, 0.5):0} bytes, largest {all.Max():0} bytes; " +
                $"at most {worstPerMinute:0} bytes per minute of play (goal: at most {BytesPerMinuteGoal:0})");
            Console.WriteLine($"simulate played the tries in {simulateSeconds:0.00} s; --check of all of them took {checkSeconds:0.00} s " +
                $"({checkSeconds / simulateSeconds:0.00}x, goal: at most {CheckTimeFactorGoal}x); {matched} of {files.Count} match");
            bool met = matched == files.Count && worstPerMinute <= BytesPerMinuteGoal && checkSeconds <= CheckTimeFactorGoal * simulateSeconds;
            Console.WriteLine(met ? "goals met" : "goals NOT met");
            return met ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
