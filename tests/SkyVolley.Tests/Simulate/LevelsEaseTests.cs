using SkyVolley.Autoplay;
using SkyVolley.Cli;
using SkyVolley.Level;
using SkyVolley.Tests.Level;

namespace SkyVolley.Tests.Simulate;

/// <summary>The crosshair ease made from the autoplay player's shots, and the command that writes it into a level file.</summary>
public sealed class LevelsEaseTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>Real seconds the sweep spends between two fractions of its length.</summary>
    private static float Seconds(KeyframedCurve ease, float from, float to) =>
        CrosshairEase.SweepSeconds * (HumanTiming.TimeToReach(ease, to) - HumanTiming.TimeToReach(ease, from));

    [Fact]
    public void The_ease_slows_for_the_same_time_over_each_stretch_and_hurries_evenly_between()
    {
        var ease = CrosshairEase.From([(0.62f, 0.6f), (0.2f, 0.25f), (0.26f, 0.27f)], slowSeconds: 0.5f);

        Assert.Equal(0f, ease.Evaluate(0f), 3);
        Assert.Equal(1f, ease.Evaluate(1f), 3);
        // The two stretches 0.01 apart are slowed as one; the handles given back to front count as well.
        Assert.InRange(Seconds(ease, 0.2f, 0.27f), 0.48f, 0.52f);
        Assert.InRange(Seconds(ease, 0.6f, 0.62f), 0.48f, 0.52f);
        // What is left of the sweep is covered at one speed: the same seconds per length before, between and after.
        float before = Seconds(ease, 0f, 0.2f) / 0.2f, between = Seconds(ease, 0.27f, 0.6f) / 0.33f, after = Seconds(ease, 0.62f, 1f) / 0.38f;
        Assert.InRange(between / before, 0.97f, 1.03f);
        Assert.InRange(after / before, 0.97f, 1.03f);
        Assert.Equal(1f, CrosshairEase.From([], 0.5f).Evaluate(1f));
    }

    [Fact]
    public void The_command_makes_a_levels_eases_again_from_the_shots_and_the_level_keeps_its_three_stars()
    {
        ShippedLevels.CopyTo(temp.Path);
        var path = Path.Combine(temp.Path, "011.json");
        var level = new LevelData();
        level.ReadFromFile(path);
        var before = level.stages![0].curveData!.curveSpeedCurve!.Clone();
        level.stages[0].curveData!.curveSpeedCurve = new KeyframedCurve();
        level.SaveToFile(path);

        var output = new StringWriter();
        int exit = LevelsEaseCommand.Run([path], output, new StringWriter());

        Assert.True(exit == LevelsEaseCommand.ExitWritten, output.ToString());
        Assert.Contains("written", output.ToString());
        Assert.Contains("passed with 3 star(s)", output.ToString());
        var written = new LevelData();
        written.ReadFromFile(path);
        var ease = written.stages![0].curveData!.curveSpeedCurve!;
        // Slowed where the shipped ease slows, to a few hundredths of the length: over the level's two shots.
        Assert.True(ease.KeyCount >= 4, $"{ease.KeyCount} keys");
        foreach (var t in new[] { 0.5f, 0.88f })
            Assert.Equal(before.Evaluate(t), ease.Evaluate(t), 1);
        Assert.Equal(written.goldenBulletCount, level.goldenBulletCount);
        Assert.Equal(0, LevelsCheckCommand.Run([temp.Path], new StringWriter(), new StringWriter()));
    }

    [Fact]
    public void The_command_refuses_a_missing_file_and_the_camera_template()
    {
        ShippedLevels.CopyTo(temp.Path);
        var errors = new StringWriter();
        Assert.Equal(Usage.ExitCode, LevelsEaseCommand.Run([Path.Combine(temp.Path, "nope.json")], new StringWriter(), errors));
        Assert.Contains("no level file", errors.ToString());
        errors = new StringWriter();
        Assert.Equal(LevelsEaseCommand.ExitNotPassed, LevelsEaseCommand.Run([Path.Combine(temp.Path, "000.json")], new StringWriter(), errors));
        Assert.Contains("camera template", errors.ToString());
        Assert.Equal(Usage.ExitCode, LevelsEaseCommand.Run([], new StringWriter(), new StringWriter()));
    }
}
