using System.Numerics;
using SkyVolley.Autoplay;
using SkyVolley.Level;

namespace SkyVolley.Tests.Autoplay;

/// <summary>The real game scene on a headless host, in a fresh data directory, offline, starting at a given level.</summary>
internal sealed class GameScene : IDisposable
{
    private readonly string folder;

    public HeadlessHost Host { get; }
    public AutoplayPilot Pilot { get; }

    private GameScene(string folder, HeadlessHost host, AutoplayPilot pilot)
    {
        this.folder = folder;
        Host = host;
        Pilot = pilot;
    }

    public static GameScene Start(int level, int seed = 1, AutoplayPilot? pilot = null)
    {
        var folder = Directory.CreateTempSubdirectory("skyvolley-autoplay-test-").FullName;
        var launch = new LaunchSettings { DataDirectory = folder };
        var engine = new EngineSettings { ApplicationName = LaunchSettings.ApplicationName, DataDirectory = folder, RandomSeed = seed };
        var host = HeadlessHost.Start(engine, SkyVolleyScene.Builder(launch),
            configure: context => context.Prefs.SetInt(ApplicationController.LastUnlockedLevelKey, level));
        return new GameScene(folder, host, pilot ?? new AutoplayPilot());
    }

    /// <summary>The scene playing <paramref name="level"/> in place of record 1 (the scene is loaded again with it).</summary>
    public static GameScene Playing(LevelData level, AutoplayPilot? pilot = null)
    {
        var scene = Start(1, pilot: pilot);
        scene.Game.db.levels[1] = level;
        scene.Host.Context.MakeCurrent();
        SceneManager.LoadScene(0);
        scene.Host.RunUntilOrFail(() => GameController.HasInstance && LevelController.instance.levelData == level, 2, "the test level is loaded");
        return scene;
    }

    public GameController Game => GameController.instance;
    public LevelController Level => LevelController.instance;

    /// <summary>Ticks, the pilot acting after every frame, until the condition holds.</summary>
    public void PlayUntil(Func<bool> condition, float maxSeconds, string what)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / Host.FrameDelta);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return;
            Host.Tick();
            Pilot.Step(Host.Context);
        }
        if (!condition()) throw new TimeoutException($"Not reached within {maxSeconds} s of real time: {what}");
    }

    public bool Passed => PanelButtons.Offered(UIController.instance.levelPassedGroup);
    public bool Failed => PanelButtons.Offered(UIController.instance.levelFailedGroup);

    /// <summary>Plays until the level is passed or failed.</summary>
    public void PlayToTheEnd(float maxSeconds = 60) => PlayUntil(() => Passed || Failed, maxSeconds, "the level is passed or failed");

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>One-stage levels written in the stage's own terms: x to the player's right, d straight ahead, y up.</summary>
internal static class TestLevels
{
    public const float Head = 1.75f, Chest = 1.3f;

    public static LevelData OneStage(int bullets, int golden, IEnumerable<LevelObjectData> objects, params Vector3[] path) => new()
    {
        index = 1,
        playerData = new PlayerData(),
        bulletCount = bullets,
        goldenBulletCount = golden,
        stages = [new LevelStageData { levelObjects = objects.ToList(), curveData = Curve(path) }],
    };

    public static LevelObjectData Enemy(float x, float d) => Placed(LevelObjectType.Enemy, 0, x, 0, d, 180);
    public static LevelObjectData Crate(CrateType type, float x, float d) => Placed(LevelObjectType.Crate, (int)type, x, 0, d, 0);
    public static LevelObjectData Explosive(ExplosiveType type, float x, float d) => Placed(LevelObjectType.Explosive, (int)type, x, 0, d, 0);
    public static LevelObjectData RopedBox(float x, float y, float d) => Placed(LevelObjectType.RopedPlatform, (int)RopedPlatformType.OneRopeBox, x, y, d, 0);

    /// <summary>A point of the crosshair's path.</summary>
    public static Vector3 At(float x, float y, float d) => new(x, y, d);

    private static LevelObjectData Placed(LevelObjectType type, int subType, float x, float y, float d, float yaw) => new()
    {
        type = type,
        subType = subType,
        transform = new TransformData { position = new Vector3(x, y, -d), rotation = new Vector3(0, yaw, 0) },
    };

    /// <summary>A curve through the points (x, y, d) with straight segments.</summary>
    private static CurveData Curve(Vector3[] path)
    {
        var data = new CurveData { center = new TransformData(), points = new List<CurvePointData>() };
        foreach (var p in path) data.points.Add(new CurvePointData(new Vector3(p.X, p.Y, -p.Z), Vector3.Zero, Vector3.Zero));
        return data;
    }
}
