using System.Globalization;
using SkyVolley.Autoplay;
using SkyVolley.Level;

namespace SkyVolley.Cli;

/// <summary>
/// `skyvolley levels ease FILE`: makes each stage's crosshair ease of a level file again from the
/// autoplay player's shots. The level is played headless with a plain even sweep, the stretches of the
/// sweep it shoots from become the slow parts of the ease, and it is played again with that ease
/// (the muzzle is elsewhere when the sweep's timing changes) until the stretches hold still; then the
/// eases are written into the file and the level is played once more to show its stars.
/// </summary>
internal static class LevelsEaseCommand
{
    public const int ExitWritten = 0;
    public const int ExitNotPassed = 1;
    /// <summary>Plays with a new ease before the last one is kept.</summary>
    private const int MostRounds = 4;
    /// <summary>Stretches that moved less than this (fractions of the length) count as held still.</summary>
    private const float Settled = 0.004f;

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length != 1)
        {
            Usage.Write(errors, "levels ease takes one level file");
            return Usage.ExitCode;
        }
        var path = Path.GetFullPath(args[0]);
        if (!File.Exists(path))
        {
            errors.WriteLine($"skyvolley: levels ease: no level file '{path}'");
            return Usage.ExitCode;
        }
        var folder = Path.GetDirectoryName(path)!;
        LevelContentLoad content;
        try
        {
            content = LevelContent.Load(folder, ContentDatabase.Catalogue());
        }
        catch (LevelContentException e)
        {
            errors.WriteLine("skyvolley: " + e.Message);
            return ContentPreflight.ExitUnplayable;
        }
        int record = RecordOf(content, path);
        if (record <= 0)
        {
            errors.WriteLine(record == 0
                ? $"skyvolley: levels ease: {Path.GetFileName(path)} is the camera template, which has no sweeps"
                : $"skyvolley: levels ease: {Path.GetFileName(path)} breaks a content rule (see `levels check {folder}`)");
            return ExitNotPassed;
        }

        var level = content.levels[record];
        int stageCount = level.stages!.Count;
        float slowSeconds = CrosshairEase.SlowSecondsFor(level.index > 0 ? level.index : record);
        var eases = new KeyframedCurve[stageCount];
        for (int k = 0; k < stageCount; k++) eases[k] = new KeyframedCurve();
        List<(float, float)>[]? last = null;
        for (int round = 1; round <= MostRounds; round++)
        {
            var (run, stretches) = Play(content, record, level, eases);
            output.WriteLine($"round {round}: {Describe(run)}; slowed: {Describe(stretches)}");
            for (int k = 0; k < stageCount; k++) eases[k] = CrosshairEase.From(stretches[k], slowSeconds);
            if (last is not null && SameStretches(last, stretches)) break;
            last = stretches;
        }

        // The file is read again, so nothing but the eases changes in it.
        var written = new LevelData();
        written.ReadFromFile(path);
        for (int k = 0; k < stageCount; k++) written.stages![k].curveData!.curveSpeedCurve = eases[k];
        written.SaveToFile(path);
        var (final, _) = Play(content, record, written, eases);
        output.WriteLine($"written {path}: {Describe(final)}");
        return final.passed && final.stars == 3 ? ExitWritten : ExitNotPassed;
    }

    /// <summary>The record number of <paramref name="path"/> among the sound records; -1 when it is not one.</summary>
    private static int RecordOf(LevelContentLoad content, string path)
    {
        int record = 0;
        foreach (var file in content.report.files)
        {
            if (!content.report.IsSound(file)) { if (SamePath(file.path, path)) return -1; continue; }
            if (SamePath(file.path, path)) return record;
            record++;
        }
        return -1;
    }

    private static bool SamePath(string a, string b) => string.Equals(Path.GetFullPath(a), b, StringComparison.Ordinal);

    /// <summary>Plays record <paramref name="record"/> as <paramref name="level"/> with the stage eases given, with the perfect player.</summary>
    private static (LevelRun Run, List<(float, float)>[] Stretches) Play(LevelContentLoad content, int record, LevelData level, KeyframedCurve[] eases)
    {
        var played = level.Clone();
        for (int k = 0; k < eases.Length; k++) played.stages![k].curveData!.curveSpeedCurve = eases[k].Clone();
        var levels = new List<LevelData>(content.levels) { [record] = played };
        var stretches = new List<(float, float)>[eases.Length];
        for (int k = 0; k < stretches.Length; k++) stretches[k] = new();
        var options = new SimulationOptions
        {
            Levels = [record],
            Content = Task.FromResult(new LevelContentLoad(levels, content.report)),
            WatchPilot = pilot => pilot.WindowShot += (stage, first, lastRatio) =>
            {
                if (stage >= 0 && stage < stretches.Length) stretches[stage].Add((first, lastRatio));
            },
        };
        var report = Simulation.Run(options);
        return (report.levels[0], stretches);
    }

    private static bool SameStretches(List<(float First, float Last)>[] a, List<(float First, float Last)>[] b)
    {
        for (int k = 0; k < a.Length; k++)
        {
            if (a[k].Count != b[k].Count) return false;
            for (int i = 0; i < a[k].Count; i++)
                if (MathF.Abs(a[k][i].First - b[k][i].First) > Settled || MathF.Abs(a[k][i].Last - b[k][i].Last) > Settled) return false;
        }
        return true;
    }

    private static string Describe(LevelRun run) => run.passed
        ? $"passed with {run.stars} star(s), {run.shots}/{run.bulletCount} shots (golden {run.goldenBulletCount})"
        : $"NOT PASSED ({run.problem})";

    private static string Describe(List<(float First, float Last)>[] stretches)
    {
        var parts = new List<string>();
        for (int k = 0; k < stretches.Length; k++)
        {
            var list = new List<string>();
            foreach (var (a, b) in stretches[k]) list.Add(string.Create(CultureInfo.InvariantCulture, $"{a:0.000}-{b:0.000}"));
            parts.Add($"stage {k + 1} [{string.Join(", ", list)}]");
        }
        return string.Join("; ", parts);
    }
}
