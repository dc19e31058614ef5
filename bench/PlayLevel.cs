using System.Numerics;
using SkyVolley;
using SkyVolley.Autoplay;
using SkyVolley.Level;

namespace Bench;

/// <summary>
/// One level of the game played headless by the autoplay player, optionally with every object of
/// every stage copied several times (the copies stand in view beside and behind their stage, out of
/// the line of fire (<see cref="StageCopies"/>), so the physics and the draw lists carry the extra
/// load while the level plays as it always does).
/// </summary>
internal sealed class PlayLevel : IDisposable
{
    public const float FramesPerSecond = 60;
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

    internal static void CopyStages(LevelController level, int copies) => StageCopies.Add(level, copies);

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
