using System.Text.Json;
using System.Text.Json.Serialization;

namespace SkyVolley.Autoplay;

/// <summary>The levels a simulation played, with its totals; written as the report's JSON.</summary>
public sealed record SimulationReport
{
    public List<LevelRun> levels { get; init; } = new();
    public int seed { get; init; }
    /// <summary>"Perfect" or "Human".</summary>
    public string player { get; init; } = nameof(SimulatedPlayer.Perfect);
    public float framesPerSecond { get; init; }

    public int passed => Count(static r => r.passed);
    public int failed => levels.Count - passed;
    public int threeStars => Count(static r => r.passed && r.stars == 3);
    public int stars => Sum(static r => r.stars);
    public int shots => Sum(static r => r.shots);
    public double gameSeconds => SumD(static r => r.gameSeconds);
    /// <summary>The levels' own times added up: with several levels played at once, more than the run took.</summary>
    public double computeSeconds => SumD(static r => r.computeSeconds);
    /// <summary>Seconds on the clock from the start of the run to its end; 0 when not measured.</summary>
    public double wallSeconds { get; init; }
    /// <summary>Analytics events still waiting when the run ended (not delivered to the endpoint); null when none was given.</summary>
    public int? undeliveredEvents { get; set; }
    /// <summary>How many levels were played at once.</summary>
    public int jobs { get; init; } = 1;
    /// <summary>Seconds of play simulated per second on the clock (per second of computation when the clock was not read).</summary>
    public double speed => wallSeconds > 0 ? gameSeconds / wallSeconds : computeSeconds > 0 ? gameSeconds / computeSeconds : 0;
    public bool allPassed => levels.Count > 0 && failed == 0;
    /// <summary>The least share of knock-downs that must happen in slow motion: the moment the game is about.</summary>
    public const double SlowMotionShareGoal = 0.95;
    public int knockDownsInSlowMotion => Sum(static r => r.knockDownsInSlowMotion);
    public int knockDownsAfter => Sum(static r => r.knockDownsAfter);
    /// <summary>Knock-downs in slow motion over all knock-downs; null when there were none.</summary>
    public double? slowMotionShare => knockDownsInSlowMotion + knockDownsAfter is int all and > 0 ? (double)knockDownsInSlowMotion / all : null;
    public bool slowMotionShareMet => slowMotionShare is not double share || share >= SlowMotionShareGoal;
    /// <summary>Every bullet flight of every level, real seconds.</summary>
    public double? flightMinSeconds => FlightStatistics.Min(AllFlights());
    public double? flightMedianSeconds => FlightStatistics.Median(AllFlights());

    /// <summary>Difficulty goals for the human player: the first five levels passed in this share of tries or more,
    /// no level under the floor, and no level harder than the one before it by more than the step.</summary>
    public const double EarlyLevelsPassRate = 0.9, PassRateFloor = 0.4, LargestStep = 0.25;
    public const int EarlyLevels = 5;

    /// <summary>Every difficulty goal the levels miss, in words; empty when all are met.</summary>
    public List<string> DifficultyMisses()
    {
        var misses = new List<string>();
        LevelRun? previous = null;
        foreach (var run in levels)
        {
            if (run.level <= EarlyLevels && run.passRate < EarlyLevelsPassRate)
                misses.Add($"level {run.level} is passed in {run.passRate * 100:0} % of tries, under the {EarlyLevelsPassRate * 100:0} % for levels 1-{EarlyLevels}");
            if (run.passRate < PassRateFloor)
                misses.Add($"level {run.level} is passed in {run.passRate * 100:0} % of tries, under {PassRateFloor * 100:0} %");
            if (previous is not null && previous.level == run.level - 1 && previous.passRate - run.passRate > LargestStep + 1e-9)
                misses.Add($"level {run.level} is {(previous.passRate - run.passRate) * 100:0} points harder than level {previous.level}");
            previous = run;
        }
        return misses;
    }

    /// <summary>Levels from this number on are the ones whose stars must be earned.</summary>
    public const int EarnedStarsFrom = 11;
    /// <summary>Over those levels, the share of a person's passes that earn three stars lies in this range.</summary>
    public const double ThreeStarShareLow = 0.3, ThreeStarShareHigh = 0.7;

    /// <summary>The share of the passes of levels <see cref="EarnedStarsFrom"/> and up that earned three stars; null without such a pass.</summary>
    public double? threeStarShareFromLevel11
    {
        get
        {
            int passes = 0, three = 0;
            foreach (var r in levels)
                if (r.level >= EarnedStarsFrom) { passes += r.passes; three += r.threeStarPasses; }
            return passes > 0 ? (double)three / passes : null;
        }
    }

    /// <summary>A person's totals: passes and three-star passes over all tries, the three-star share of the passes
    /// of levels 11 and up, and the difficulty goals.</summary>
    public string PlayerSummary()
    {
        int tries = Sum(static r => r.attempts), passes = Sum(static r => r.passes), three = Sum(static r => r.threeStarPasses);
        var misses = DifficultyMisses();
        var goals = misses.Count == 0 ? "every difficulty goal met" : "missed: " + string.Join("; ", misses);
        var earned = threeStarShareFromLevel11 is double share
            ? $"; levels {EarnedStarsFrom} and up: {share * 100:0} % of the passes with three stars (wanted {ThreeStarShareLow * 100:0}-{ThreeStarShareHigh * 100:0} %)"
            : "";
        return $"{player.ToLowerInvariant()} player: {passes} of {tries} tries passed ({(tries > 0 ? 100.0 * passes / tries : 0):0} %), " +
            $"{three} with three stars ({(passes > 0 ? 100.0 * three / passes : 0):0} % of the passes){earned}; {goals}";
    }

    private List<double> AllFlights()
    {
        var all = new List<double>();
        foreach (var r in levels) all.AddRange(r.flightSeconds);
        return all;
    }

    private int Count(Func<LevelRun, bool> what) { int n = 0; foreach (var r in levels) if (what(r)) n++; return n; }
    private int Sum(Func<LevelRun, int> what) { int n = 0; foreach (var r in levels) n += what(r); return n; }
    private double SumD(Func<LevelRun, double> what) { double n = 0; foreach (var r in levels) n += what(r); return n; }

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        NumberHandling = JsonNumberHandling.Strict,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    public static SimulationReport FromJson(string text) =>
        JsonSerializer.Deserialize<SimulationReport>(text, Json) ?? throw new JsonException("The report is null.");

    /// <summary>Writes the report to <paramref name="path"/> whole or not at all (a crash never leaves half a file).</summary>
    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        DataPaths.WriteAllTextAtomic(full, ToJson() + Environment.NewLine);
    }

    /// <summary>Two lines of totals: the levels, then the slow-motion moment.</summary>
    public string Summary() =>
        $"{levels.Count} level(s): {passed} passed, {failed} failed; {stars} star(s) of {3 * levels.Count}, " +
        $"{threeStars} level(s) with three; {shots} shot(s); {gameSeconds:0.0} s of game in {(wallSeconds > 0 ? wallSeconds : computeSeconds):0.00} s" +
        (jobs > 1 ? $" on the clock, {jobs} levels at once ({speed:0}x real time; the levels' own times add up to {computeSeconds:0.00} s)" : $" ({speed:0}x real time)") +
        Environment.NewLine + MomentSummary();

    public string MomentSummary()
    {
        var share = slowMotionShare is double s ? $"{s * 100:0.0} %" : "none";
        var flights = flightMedianSeconds is double median
            ? $"bullet flights {AllFlights().Count}: shortest {flightMinSeconds:0.00} s, median {median:0.00} s of real time"
            : "no bullet flight ended on anything";
        var verdict = slowMotionShareMet ? "" : $" (under the {SlowMotionShareGoal * 100:0} % wanted)";
        return $"knock-downs in slow motion: {knockDownsInSlowMotion} of {knockDownsInSlowMotion + knockDownsAfter}, {share}{verdict}; {flights}";
    }
}
