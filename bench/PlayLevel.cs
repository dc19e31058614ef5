using System.Numerics;
using SkyVolley;
using SkyVolley.Autoplay;
using SkyVolley.Level;

namespace Bench;

/// <summary>
/// One level of the game played headless by the autoplay player, optionally with every object of
/// every stage copied several times (the copies stand in rows behind their stage, so the physics
/// and the draw lists carry the extra load while the level plays as it always does).
/// </summary>
internal sealed class PlayLevel : IDisposable
{
    public const float FramesPerSecond = 60;
    /// <summary>Room between rows of copies, larger than a stage is deep.</summary>
    private static readonly Vector3 RowStep = new(0, 0, -14);
    private static readonly Vector3 ColumnStep = new(16, 0, 0);

    private readonly string folder;
    public HeadlessHost Host { get; }
    public AutoplayPilot Pilot { get; } = new() { PressProceed = false, PressRestart = false };

    public PlayLevel(int level, int copies, Action<EngineContext>? configure = null)
    {
        folder = Directory.CreateTempSubdirectory("play-level-").FullName;
        var engine = new EngineSettings { ApplicationName = LaunchSettings.ApplicationName, DataDirectory = folder, RandomSeed = 1 };
        Host = HeadlessHost.Start(engine, SkyVolleyScene.Builder(new LaunchSettings { DataDirectory = folder }), FramesPerSecond, failOnException: false,
            configure: context =>
            {
                context.Prefs.SetInt(ApplicationController.LastUnlockedLevelKey, level);
                configure?.Invoke(context);
            });
        // The level is built as the scene starts; the copies join it before the first frame.
        if (copies > 1) CopyStages(LevelController.instance, copies);
    }

    public bool Over => UIController.instance.levelPassedGroup.interactable || UIController.instance.levelFailedGroup.interactable;

    /// <summary>One frame of the game, then the player's look at it.</summary>
    public void Tick()
    {
        Host.Tick();
        Pilot.Step(Host.Context);
    }

    /// <summary>Copies of every object of every stage, standing behind it. The copied enemies are load,
    /// not targets: the stage ends when its own enemies are down, so every scale plays the same level.</summary>
    internal static void CopyStages(LevelController level, int copies)
    {
        var stages = level.levelData.stages!;
        int columns = (int)MathF.Ceiling(MathF.Sqrt(copies - 1));
        for (int k = 0; k < stages.Count; k++)
        {
            var enemies = level.spawnedEnemies[k];
            int ownEnemies = enemies.Count;
            var originals = stages[k].levelObjects!;
            for (int copy = 1; copy < copies; copy++)
            {
                int row = 1 + (copy - 1) / columns, column = (copy - 1) % columns - columns / 2;
                var offset = RowStep * row + ColumnStep * column;
                foreach (var o in originals)
                {
                    var t = o.transform!;
                    level.SpawnLevelObject(new LevelObjectData
                    {
                        type = o.type, subType = o.subType, skinType = o.skinType, animType = o.animType,
                        transform = new TransformData { position = t.position + offset, rotation = t.rotation, scale = t.scale },
                    }, k);
                }
            }
            enemies.RemoveRange(ownEnemies, enemies.Count - ownEnemies);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
