/*
 * Builds level records in code, so tests get known values without reading a level file. The main
 * method assembles one level from the inside out: skin, parameters and speed curve first, then two
 * stages, then the level that holds them. The first stage is densely filled and the second nearly
 * bare. Placements go through one helper, which tests can also call by itself.
 */
using System.Numerics;
using SkyVolley.Level;

namespace SkyVolley.Tests.Level;

/// <summary>Level records for the tests, built in code.</summary>
internal static class SampleLevels
{
    /// <summary>A level with every kind of content: each object kind, parameters, a skin, an authored
    /// speed curve, empty and null references, and floats that need every digit to read back.</summary>
    public static LevelData EveryKind()
    {
        // The -1 and 0 entries and the repeats are deliberate variety: a reader that drops, sorts
        // or merges entries would return a different array.
        var skin = new SkinData { type = EnemySkinType.EnemySkin4, activeObjects = new[] { 0, -1, 2, 0, 1, 0, 3, 0, -1 } };
        // 1.5 is exact in binary and 0.1 is not, so the pair covers both an easy and a rounded
        // float.
        var parameters = new StringFloatDictionary { ["swing"] = 1.5f, ["delay"] = 0.1f };
        // The two wrap modes differ, so swapping them on the way through storage would show.
        var speed = new KeyframedCurve(new CurveKey(0f, 0f, 0f, 0.3f), new CurveKey(0.5f, 0.1f, 0.25f, 2f), new CurveKey(1f, 1f, 3f, 0f))
        {
            PreWrapMode = CurveWrapMode.PingPong,
            PostWrapMode = CurveWrapMode.Loop,
        };

        // Holds the awkward values: 1f / 3f needs nine significant digits to read back exactly,
        // float.Epsilon is the smallest positive float, and one object placement and the fail view
        // are null.
        var stage0 = new LevelStageData
        {
            levelObjects = new List<LevelObjectData>
            {
                new() { type = LevelObjectType.Enemy, skinType = 3, animType = 4, transform = Place(1f / 3f, 0f, -12.25f, 0f, 180f, 0f) },
                new() { type = LevelObjectType.Crate, subType = (int)CrateType.Column, transform = Place(2f, 0f, -14f, 0f, 45f, 0f, 1.5f) },
                new() { type = LevelObjectType.RopedPlatform, subType = (int)RopedPlatformType.TwoRopesHorizontal, transform = Place(0f, 4.5f, -14f, 0f, 0f, 0f), parameters = parameters },
                new() { type = LevelObjectType.Explosive, subType = (int)ExplosiveType.Dynamite, transform = Place(-1f, 0f, -13f, 0f, 0f, 359.99f) },
                new() { type = LevelObjectType.PracticeBoard, subType = (int)PracticeBoardType.PracticeBoard3, transform = null },
                new() { type = LevelObjectType.None },
            },
            curveData = new CurveData
            {
                curveSpeedCurve = speed,
                center = Place(0f, 1.3f, -14f, 0f, 0f, 0f),
                points = new List<CurvePointData>
                {
                    new(new Vector3(-4f, 0f, 0f), new Vector3(-1f, 0f, 0f), new Vector3(1.2f, 0.1f, 0f)),
                    new(new Vector3(0f, 0.3f, 1e-7f), new Vector3(-0.7f, 0f, 0f), new Vector3(0.9f, 0f, 0f)),
                    new(new Vector3(4f, 0f, 0f), Vector3.Zero, new Vector3(float.MaxValue, float.Epsilon, -123.456f)),
                },
            },
            camInitView = Place(7f, 6f, 9f, 346.129f, 20.225f, 0f),
            camCharacterView = Place(1.6f, 2.4f, 4.2f, 355.2f, 6.429f, 0f),
            camPlayView = Place(2.5f, 4f, 5.5f, 351.894f, 7.306f, 0f),
            camFailView = null,
            camSuccessView = Place(3f, 2.2f, -4.5f, 0f, 0f, 0f),
        };
        // An empty object list and a curve with nothing set, beside the full stage, keep "empty"
        // distinct from "null".
        var stage1 = new LevelStageData { levelObjects = new List<LevelObjectData>(), curveData = new CurveData() };

        return new LevelData
        {
            index = 7,
            playerData = new PlayerData { transform = Place(0f, 0.5f, 0f, 0f, 90f, 0f), skinData = skin },
            bulletCount = 6,
            goldenBulletCount = 2,
            stages = new List<LevelStageData> { stage0, stage1 },
        };
    }

    /// <summary>
    /// Returns a new record on each call, with angles in degrees stored as given. The single scale
    /// fills all three axes, so 1.5 becomes (1.5, 1.5, 1.5).
    /// </summary>
    public static TransformData Place(float x, float y, float z, float rx, float ry, float rz, float scale = 1f) => new()
    {
        position = new Vector3(x, y, z),
        rotation = new Vector3(rx, ry, rz),
        scale = new Vector3(scale),
    };
}
