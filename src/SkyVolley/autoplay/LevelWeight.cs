using SkyVolley.Level;

namespace SkyVolley.Autoplay;

/// <summary>How long a level takes to simulate, relatively: its stages set how much game it plays,
/// its objects how much physics each second of it costs.</summary>
public static class LevelWeight
{
    /// <summary>About what one stage costs over one object in it (a stage is ten seconds of game).</summary>
    private const double StageWeight = 20;

    /// <param name="records">The camera template and the level records, as the game loads them.</param>
    public static Func<int, double> Of(IReadOnlyList<LevelData> records) => level =>
    {
        if (records.Count < 2) return 0;
        var stages = records[LevelController.RecordIndexFor(level, records.Count)].stages;
        if (stages is null) return 0;
        double weight = 0;
        foreach (var stage in stages) weight += StageWeight + (stage.levelObjects?.Count ?? 0);
        return weight;
    };
}
