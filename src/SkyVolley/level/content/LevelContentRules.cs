/*
 * Judges level records that have already been read and adds each broken rule to the caller's
 * problem list, so bad content is reported rather than thrown. The folder check expects files in
 * file-name order: it takes a leading camera template first, then walks every other record from
 * player to stages, objects and curves. Placements in both kinds of record end in the same
 * position, rotation and scale tests. Findings go through a Reporter that stamps them with the
 * file name, the key by which the content report later decides whether a file is sound. A second
 * entry point repeats only the enemy skin and animation test on a database's levels.
 */
using System.Globalization;
using System.Numerics;
using static SkyVolley.Level.Content.LevelContentLimits;

namespace SkyVolley.Level.Content;

/// <summary>
/// What the game expects of its level content, the same rules for the load and for `levels check`:
/// a camera template with every view for as many stages as the longest level, and playable records
/// the builder can build (a player start, stages, known object kinds, a curve with a centre and two
/// points or more, numbers within <see cref="LevelContentLimits"/>, a skin and an animation set for
/// every enemy). What the builder skips or fills in by itself is a warning; the rest is an error.
/// </summary>
public static partial class LevelContentRules
{
    /// <param name="catalogue">The skins and animation sets the enemies take; null: not checked.</param>
    public static void Check(string folder, IReadOnlyList<LevelFileEntry> files, GameDatabase? catalogue, List<LevelContentProblem> problems)
    {
        // The problem is filed under the folder, and only as a warning, so a short folder can
        // still be played. Files that could not be read count too: ten entries give the warning,
        // eleven do not.
        if (files.Count < MinimumRecordCount)
            problems.Add(new LevelContentProblem(folder,
                $"holds {files.Count} level file(s); {MinimumRecordCount} (the camera template and ten levels) are expected, " +
                "and with fewer the last level is played in place of record 10",
                LevelContentSeverity.Warning));
        // An empty list still gets the warning above; leaving here keeps files[0] below in range.
        if (files.Count == 0) return;

        var template = files[0];
        // Stays null when there is no template, it could not be read, or its stages are null. The
        // stage comparison below is then skipped, so levels are not blamed for the template's
        // fault. An empty stage list gives 0 instead, and every level with stages fails.
        int? templateStages = null;
        // Without 000.json there is no template (the folder's rules say so): every file is a level.
        bool hasTemplate = template.fileName == LevelFolderRules.TemplateFileName;
        if (hasTemplate && template.level is not null)
        {
            // The template is held to its camera views alone; its player, bullets, objects and
            // curves are not looked at.
            CheckTemplate(template.level, new Reporter(template.fileName, problems));
            templateStages = template.level.stages?.Count;
        }

        // Starting at 1 keeps the template out of the playable rules; without a template the first
        // file is checked like the rest.
        for (int i = hasTemplate ? 1 : 0; i < files.Count; i++)
        {
            var file = files[i];
            // A record that failed to read already has its problem from the reader, so nothing is
            // added here.
            if (file.level is null) continue;
            var report = new Reporter(file.fileName, problems);
            CheckPlayable(file.level, catalogue, report);
            int stageCount = file.level.stages?.Count ?? 0;
            // The camera views come only from the template, so stage k of a level needs a stage k
            // there. With 3 template stages, a level of 3 passes and a level of 4 is an error.
            if (templateStages is int available && stageCount > available)
                report.Error($"has {stageCount} stages, more than the {available} of the camera template {template.fileName}");
        }
    }

    /// <summary>
    /// Every skin and animation set that an enemy of <see cref="GameDatabase.levels"/> uses must have
    /// a sound record in the database; run once the skins and animation sets are in place.
    /// </summary>
    public static List<LevelContentProblem> CheckSkinsAndAnimations(GameDatabase db)
    {
        var problems = new List<LevelContentProblem>();
        // Record 0 is the camera template and is passed over. The label levels[i] is a position in
        // the database, not a file name: files left out at load shift the numbers.
        for (int i = 1; i < db.levels.Count; i++)
        {
            var stages = db.levels[i].stages;
            if (stages is null) continue;
            var report = new Reporter($"levels[{i}]", problems);
            for (int k = 0; k < stages.Count; k++)
            {
                var objects = stages[k]?.levelObjects;
                if (objects is null) continue;
                // The type pattern also drops null entries. No enum check runs first on this path,
                // so the skin and animation numbers go to the lookups as they stand.
                for (int j = 0; j < objects.Count; j++)
                    if (objects[j] is { type: LevelObjectType.Enemy } enemy)
                        CheckLook(enemy, $"stages[{k}].levelObjects[{j}]", db, report);
            }
        }
        return problems;
    }

    private static void CheckTemplate(LevelData template, Reporter report)
    {
        if (template.stages is null || template.stages.Count == 0)
        {
            report.Error("the camera template has no stages");
            return;
        }
        for (int k = 0; k < template.stages.Count; k++)
        {
            var stage = template.stages[k];
            var at = $"stages[{k}]";
            // Going on to the next stage lets one run report every broken stage.
            if (stage is null) { report.Error($"{at} is null"); continue; }
            RequireView(stage.camInitView, $"{at}.camInitView", report);
            RequireView(stage.camCharacterView, $"{at}.camCharacterView", report);
            RequireView(stage.camPlayView, $"{at}.camPlayView", report);
            RequireView(stage.camFailView, $"{at}.camFailView", report);
            RequireView(stage.camSuccessView, $"{at}.camSuccessView", report);
        }
    }

    private static void RequireView(TransformData? view, string at, Reporter report)
    {
        if (view is null) report.Error($"{at} is null; the camera template needs every view");
        else CheckPlacement(view, at, Vector3.Zero, MaxDistanceFromOrigin, "the world origin", report);
    }

    private static void CheckPlayable(LevelData level, GameDatabase? catalogue, Reporter report)
    {
        // Remains the world origin unless the whole start placement passes. A start at x = 800
        // with a broken rotation therefore leaves objects at x = 805 measured from 0, and they are
        // reported as too far away as well.
        var player = Vector3.Zero;
        if (level.playerData is null) report.Error("playerData is null");
        else if (level.playerData.transform is null) report.Error("playerData.transform is null");
        else if (CheckPlacement(level.playerData.transform, "playerData.transform", Vector3.Zero, MaxDistanceFromOrigin, "the world origin", report))
            player = level.playerData.transform.position;

        // Done before the stage test, whose early return would otherwise hide bullet problems in a
        // level without stages.
        LevelPlayabilityRules.CheckBullets(level, report);

        if (level.stages is null || level.stages.Count == 0)
        {
            report.Error("has no stages");
            return;
        }
        for (int k = 0; k < level.stages.Count; k++)
        {
            var stage = level.stages[k];
            var at = $"stages[{k}]";
            if (stage is null) { report.Error($"{at} is null"); continue; }
            CheckObjects(stage.levelObjects, at, player, catalogue, report);
            LevelPlayabilityRules.CheckHasEnemy(stage.levelObjects, at, report);
            CheckCurve(stage.curveData, $"{at}.curveData", player, report);
        }
    }

    private static void CheckObjects(List<LevelObjectData>? objects, string stageAt, Vector3 player, GameDatabase? catalogue, Reporter report)
    {
        if (objects is null) { report.Error($"{stageAt}.levelObjects is null"); return; }
        // Exactly 40 objects pass. Above that the error is added once, and each object is still
        // checked.
        if (objects.Count > MaxObjectsPerStage)
            report.Error($"{stageAt}.levelObjects holds {objects.Count} objects, more than {MaxObjectsPerStage}");
        for (int j = 0; j < objects.Count; j++)
        {
            var obj = objects[j];
            var at = $"{stageAt}.levelObjects[{j}]";
            if (obj is null) { report.Error($"{at} is null"); continue; }
            if (!Builds(obj.type))
            {
                // Type 1 reads "is a PracticeBoard", while an undefined 9 reads "is not a
                // LevelObjectType value". Either way the remaining rules are skipped, because
                // nothing is built from the object.
                var what = Enum.IsDefined(obj.type) ? $"is a {obj.type}" : $"is not a {nameof(LevelObjectType)} value";
                report.Warning($"{at}.type {(int)obj.type} {what}, which the level builder skips");
                continue;
            }
            if (obj.transform is null) report.Error($"{at}.transform is null");
            else CheckPlacement(obj.transform, $"{at}.transform", player, MaxDistanceFromPlayer, "the player", report);
            CheckParameters(obj.parameters, $"{at}.parameters", report);
            switch (obj.type)
            {
                case LevelObjectType.Enemy:
                    // Both results are stored before they are combined, so a bad skin does not
                    // hide a bad animation set. The catalogue is consulted only once both numbers
                    // are known enum values.
                    bool skin = RequireValue<EnemySkinType>(obj.skinType, $"{at}.skinType", report);
                    bool anim = RequireValue<EnemyAnimType>(obj.animType, $"{at}.animType", report);
                    if (skin && anim && catalogue is not null) CheckLook(obj, at, catalogue, report);
                    break;
                case LevelObjectType.Crate: RequireValue<CrateType>(obj.subType, $"{at}.subType", report); break;
                case LevelObjectType.RopedPlatform: RequireValue<RopedPlatformType>(obj.subType, $"{at}.subType", report); break;
                case LevelObjectType.Explosive: RequireValue<ExplosiveType>(obj.subType, $"{at}.subType", report); break;
                // The Builds filter above lets only hostages and steel plates get this far. A kind
                // newly added to that filter needs a case here or in CheckNewKind, or its subType
                // goes unchecked.
                default: CheckNewKind(obj, at, report); break;
            }
        }
    }

    /// <summary>The kinds the builder turns into objects; practice boards, None and unknown values build nothing.</summary>
    private static bool Builds(LevelObjectType type) =>
        type is LevelObjectType.Enemy or LevelObjectType.Crate or LevelObjectType.RopedPlatform or LevelObjectType.Explosive || BuildsNewKind(type);

    private static void CheckLook(LevelObjectData enemy, string at, GameDatabase db, Reporter report)
    {
        var skinType = (EnemySkinType)enemy.skinType;
        var skin = db.GetSkinDataByType(skinType);
        // The pattern fails on a null array as well as on a length other than 9. An entry of -1
        // (show nothing) passes, -2 does not.
        if (skin is null) report.Error($"{at} uses skin {skinType}, which the database has no record of");
        else if (skin.activeObjects is not { Length: SkinData.GroupCount } parts || Array.Exists(parts, p => p < -1))
            report.Error($"{at} uses skin {skinType}, whose record does not name one part (or -1) for each of its {SkinData.GroupCount} groups");

        var animType = (EnemyAnimType)enemy.animType;
        var anim = db.GetAnimDataByType(animType);
        if (anim is null) report.Error($"{at} uses animation set {animType}, which the database has no record of");
        else if (anim.controller is null || anim.controller.animationClips.Count == 0)
            report.Error($"{at} uses animation set {animType}, whose record has no animation clip");
    }

    /// <summary>
    /// The enum must have int as its underlying type, since Enum.IsDefined throws when given a
    /// number of another type. For example, 2 passes as a RopedPlatformType and 3 is reported.
    /// </summary>
    private static bool RequireValue<T>(int value, string at, Reporter report) where T : struct, Enum
    {
        if (Enum.IsDefined(typeof(T), value)) return true;
        report.Error($"{at} {value} is not a {typeof(T).Name} value");
        return false;
    }

    private static void CheckCurve(CurveData? curve, string at, Vector3 player, Reporter report)
    {
        if (curve is null) { report.Error($"{at} is null; every stage needs an aim curve"); return; }
        if (curve.center is null) report.Error($"{at}.center is null; every curve needs a centre");
        else CheckPlacement(curve.center, $"{at}.center", player, MaxDistanceFromPlayer, "the player", report);
        if (curve.curveSpeedCurve is null) report.Error($"{at}.curveSpeedCurve is null");
        else
        {
            CheckSpeedCurve(curve.curveSpeedCurve, $"{at}.curveSpeedCurve", report);
            LevelPlayabilityRules.CheckSpeedCurveKeys(curve.curveSpeedCurve, $"{at}.curveSpeedCurve", report);
        }
        // A null list counts as 0 points, so the return below also guards the later uses of
        // curve.points.
        int points = curve.points?.Count ?? 0;
        if (points < MinimumCurvePoints)
        {
            report.Error($"{at}.points holds {points} point(s); a curve needs at least {MinimumCurvePoints}");
            return;
        }
        // Runs before the loop that reports null points, so the list handed over may still hold
        // null entries.
        LevelPlayabilityRules.CheckPointsApart(curve.points!, $"{at}.points", report);
        for (int i = 0; i < curve.points!.Count; i++)
        {
            var point = curve.points[i];
            var pointAt = $"{at}.points[{i}]";
            if (point is null) { report.Error($"{pointAt} is null"); continue; }
            // Points and handles are offsets in the curve's frame.
            CheckVector(point.position, $"{pointAt}.position", Vector3.Zero, MaxDistanceFromPlayer, "the curve's centre", report);
            // A handle is measured from its own point, not from the curve's centre: (0, 0, 500)
            // passes wherever that point lies.
            CheckVector(point.firstControlPosition, $"{pointAt}.firstControlPosition", Vector3.Zero, MaxDistanceFromPlayer, "its point", report);
            CheckVector(point.secondControlPosition, $"{pointAt}.secondControlPosition", Vector3.Zero, MaxDistanceFromPlayer, "its point", report);
        }
    }

    private static void CheckSpeedCurve(Engine.Curves.KeyframedCurve curve, string at, Reporter report)
    {
        for (int i = 0; i < curve.KeyCount; i++)
        {
            var key = curve[i];
            // An infinite tangent is a stepped key, which the curve format writes on purpose.
            if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value) || float.IsNaN(key.InTangent) || float.IsNaN(key.OutTangent))
                report.Error($"{at}.keys[{i}] holds a number that is not finite (time {key.Time.ToString(CultureInfo.InvariantCulture)}, value {key.Value.ToString(CultureInfo.InvariantCulture)})");
        }
    }

    /// <summary>
    /// A missing dictionary is fine, but one NaN or infinite number is an error and keeps the whole
    /// record out of the game.
    /// </summary>
    private static void CheckParameters(StringFloatDictionary? parameters, string at, Reporter report)
    {
        if (parameters is null) return;
        foreach (var (name, value) in parameters)
            if (!float.IsFinite(value)) report.Error($"{at}.{name} {value.ToString(CultureInfo.InvariantCulture)} is not a finite number");
    }

    /// <summary>True when the placement is finite, near enough to <paramref name="near"/> and of a positive scale.</summary>
    private static bool CheckPlacement(TransformData t, string at, Vector3 near, float maxDistance, string nearName, Reporter report)
    {
        // The three tests do not cut each other short, so one placement can report its position,
        // rotation and scale together; any failure makes the result false.
        bool sound = CheckVector(t.position, $"{at}.position", near, maxDistance, nearName, report);
        if (!Finite(t.rotation)) { report.Error($"{at}.rotation {Text(t.rotation)} is not finite"); sound = false; }
        var s = t.scale;
        // The finite test is needed because every comparison with NaN is false, which would let
        // NaN through the range. Both ends are allowed: 0.01 and 100 pass, while 0 and negative
        // scales fail.
        if (!Finite(s) || s.X < MinScale || s.Y < MinScale || s.Z < MinScale || s.X > MaxScale || s.Y > MaxScale || s.Z > MaxScale)
        {
            report.Error($"{at}.scale {Text(s)} is not from {MinScale.ToString(CultureInfo.InvariantCulture)} to {MaxScale} on every axis");
            sound = false;
        }
        return sound;
    }

    private static bool CheckVector(Vector3 v, string at, Vector3 near, float maxDistance, string nearName, Reporter report)
    {
        // Must come before the distance test: a NaN distance is not greater than the limit and
        // would pass.
        if (!Finite(v))
        {
            report.Error($"{at} {Text(v)} is not finite (a number beyond the single-precision range?)");
            return false;
        }
        // The limit itself is allowed. With the player at (100, 0, 0) and a limit of 500, an
        // object at (600, 0, 0) passes and one at (601, 0, 0) fails.
        if (Vector3.Distance(v, near) > maxDistance)
        {
            report.Error($"{at} {Text(v)} lies more than {maxDistance} from {nearName}");
            return false;
        }
        return true;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a point, so it cannot be confused with the
    /// commas between the axes.
    /// </summary>
    private static string Text(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X}, {v.Y}, {v.Z})");

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Copies made when it is passed along still add to the same list. For file checks the name
    /// must equal the entry's fileName exactly, or the report will not tie the error to its file.
    /// </summary>
    internal readonly struct Reporter(string fileName, List<LevelContentProblem> problems)
    {
        /// <summary>
        /// Relies on the problem record's default severity, which is Error; a single one makes the
        /// file unsound.
        /// </summary>
        public void Error(string what) => problems.Add(new LevelContentProblem(fileName, what));
        public void Warning(string what) => problems.Add(new LevelContentProblem(fileName, what, LevelContentSeverity.Warning));
    }
}
