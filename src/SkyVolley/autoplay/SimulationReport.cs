using System.Text.Json;
using System.Text.Json.Serialization;

namespace SkyVolley.Autoplay;

/// <summary>The levels a simulation played, with its totals; written as the report's JSON.</summary>
public sealed record SimulationReport
{
    public List<LevelRun> levels { get; init; } = new();
    public int seed { get; init; }
    public float framesPerSecond { get; init; }

    public int passed => Count(static r => r.passed);
    public int failed => levels.Count - passed;
    public int threeStars => Count(static r => r.passed && r.stars == 3);
    public int stars => Sum(static r => r.stars);
    public int shots => Sum(static r => r.shots);
    public double gameSeconds => SumD(static r => r.gameSeconds);
    public double computeSeconds => SumD(static r => r.computeSeconds);
    /// <summary>Seconds of play simulated per second of computation.</summary>
    public double speed => computeSeconds > 0 ? gameSeconds / computeSeconds : 0;
    public bool allPassed => levels.Count > 0 && failed == 0;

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

    /// <summary>One line of totals.</summary>
    public string Summary() =>
        $"{levels.Count} level(s): {passed} passed, {failed} failed; {stars} star(s) of {3 * levels.Count}, " +
        $"{threeStars} level(s) with three; {shots} shot(s); {gameSeconds:0.0} s of game in {computeSeconds:0.00} s ({speed:0}x real time)";
}
