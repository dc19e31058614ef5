namespace SkyVolley.Level;

/// <summary>
/// What the game expects of its level content: enough records, a camera template with every
/// camera view for as many stages as the longest level, and playable records the builder can
/// build (a player start, stages, known object kinds, a curve with a centre and two points or more).
/// </summary>
public static class LevelContentRules
{
    /// <summary>Record 10 is also played in place of record 0, so it must exist.</summary>
    public const int MinimumRecordCount = 11;
    public const int MinimumCurvePoints = 2;

    public static void Check(string folder, IReadOnlyList<LevelFileEntry> files, List<LevelContentProblem> problems)
    {
        if (files.Count < MinimumRecordCount)
            problems.Add(new LevelContentProblem(folder,
                $"holds {files.Count} level file(s); at least {MinimumRecordCount} are needed (the camera template and ten levels)"));
        if (files.Count == 0) return;

        var template = files[0];
        int? templateStages = null;
        if (template.level is not null)
        {
            CheckTemplate(template.level, new Reporter(template.fileName, problems));
            templateStages = template.level.stages?.Count;
        }

        for (int i = 1; i < files.Count; i++)
        {
            var file = files[i];
            if (file.level is null) continue;
            var report = new Reporter(file.fileName, problems);
            CheckPlayable(file.level, report);
            int stageCount = file.level.stages?.Count ?? 0;
            if (templateStages is int available && stageCount > available)
                report.Add($"has {stageCount} stages, more than the {available} of the camera template {template.fileName}");
        }
    }

    /// <summary>
    /// Every skin and animation set that an enemy of <see cref="GameDatabase.levels"/> uses must have
    /// a record in the database; run once the skins and animation sets are in place.
    /// </summary>
    public static List<LevelContentProblem> CheckSkinsAndAnimations(GameDatabase db)
    {
        var problems = new List<LevelContentProblem>();
        for (int i = 1; i < db.levels.Count; i++)
        {
            var stages = db.levels[i].stages;
            if (stages is null) continue;
            for (int k = 0; k < stages.Count; k++)
            {
                var objects = stages[k]?.levelObjects;
                if (objects is null) continue;
                for (int j = 0; j < objects.Count; j++)
                {
                    var obj = objects[j];
                    if (obj is null || obj.type != LevelObjectType.Enemy) continue;
                    var at = $"stages[{k}].levelObjects[{j}]";
                    if (db.GetSkinDataByType((EnemySkinType)obj.skinType) is null)
                        problems.Add(new LevelContentProblem($"levels[{i}]", $"{at} uses skin {(EnemySkinType)obj.skinType}, which the database has no record of"));
                    if (db.GetAnimDataByType((EnemyAnimType)obj.animType) is null)
                        problems.Add(new LevelContentProblem($"levels[{i}]", $"{at} uses animation set {(EnemyAnimType)obj.animType}, which the database has no record of"));
                }
            }
        }
        return problems;
    }

    private static void CheckTemplate(LevelData template, Reporter report)
    {
        if (template.stages is null || template.stages.Count == 0)
        {
            report.Add("the camera template has no stages");
            return;
        }
        for (int k = 0; k < template.stages.Count; k++)
        {
            var stage = template.stages[k];
            var at = $"stages[{k}]";
            if (stage is null) { report.Add($"{at} is null"); continue; }
            RequireView(stage.camInitView, $"{at}.camInitView", report);
            RequireView(stage.camCharacterView, $"{at}.camCharacterView", report);
            RequireView(stage.camPlayView, $"{at}.camPlayView", report);
            RequireView(stage.camFailView, $"{at}.camFailView", report);
            RequireView(stage.camSuccessView, $"{at}.camSuccessView", report);
        }
    }

    private static void RequireView(TransformData? view, string at, Reporter report)
    {
        if (view is null) report.Add($"{at} is null; the camera template needs every view");
    }

    private static void CheckPlayable(LevelData level, Reporter report)
    {
        if (level.playerData is null) report.Add("playerData is null");
        else if (level.playerData.transform is null) report.Add("playerData.transform is null");

        if (level.stages is null || level.stages.Count == 0)
        {
            report.Add("has no stages");
            return;
        }
        for (int k = 0; k < level.stages.Count; k++)
        {
            var stage = level.stages[k];
            var at = $"stages[{k}]";
            if (stage is null) { report.Add($"{at} is null"); continue; }
            CheckObjects(stage.levelObjects, at, report);
            CheckCurve(stage.curveData, $"{at}.curveData", report);
        }
    }

    private static void CheckObjects(List<LevelObjectData>? objects, string stageAt, Reporter report)
    {
        if (objects is null) { report.Add($"{stageAt}.levelObjects is null"); return; }
        for (int j = 0; j < objects.Count; j++)
        {
            var obj = objects[j];
            var at = $"{stageAt}.levelObjects[{j}]";
            if (obj is null) { report.Add($"{at} is null"); continue; }
            if (!Enum.IsDefined(obj.type))
            {
                report.Add($"{at}.type {(int)obj.type} is not a {nameof(LevelObjectType)} value");
                continue;
            }
            if (obj.transform is null) report.Add($"{at}.transform is null");
            switch (obj.type)
            {
                case LevelObjectType.Enemy:
                    RequireValue<EnemySkinType>(obj.skinType, $"{at}.skinType", report);
                    RequireValue<EnemyAnimType>(obj.animType, $"{at}.animType", report);
                    break;
                case LevelObjectType.Crate: RequireValue<CrateType>(obj.subType, $"{at}.subType", report); break;
                case LevelObjectType.RopedPlatform: RequireValue<RopedPlatformType>(obj.subType, $"{at}.subType", report); break;
                case LevelObjectType.Explosive: RequireValue<ExplosiveType>(obj.subType, $"{at}.subType", report); break;
            }
        }
    }

    private static void RequireValue<T>(int value, string at, Reporter report) where T : struct, Enum
    {
        if (!Enum.IsDefined(typeof(T), value)) report.Add($"{at} {value} is not a {typeof(T).Name} value");
    }

    private static void CheckCurve(CurveData? curve, string at, Reporter report)
    {
        if (curve is null) { report.Add($"{at} is null; every stage needs an aim curve"); return; }
        if (curve.center is null) report.Add($"{at}.center is null; every curve needs a centre");
        if (curve.curveSpeedCurve is null) report.Add($"{at}.curveSpeedCurve is null");
        int points = curve.points?.Count ?? 0;
        if (points < MinimumCurvePoints)
            report.Add($"{at}.points holds {points} point(s); a curve needs at least {MinimumCurvePoints}");
        else
            for (int i = 0; i < curve.points!.Count; i++)
                if (curve.points[i] is null) report.Add($"{at}.points[{i}] is null");
    }

    private readonly struct Reporter(string fileName, List<LevelContentProblem> problems)
    {
        public void Add(string what) => problems.Add(new LevelContentProblem(fileName, what));
    }
}
