/*
 * Times each frame of a level played in a real window, stage by stage, and sets the slowest stage
 * against plain Raylib drawing of the same meshes. Measure writes the level into a preferences
 * file, opens the app and steps it while the pilot plays through the AfterFrame callback. Frames
 * that start in the jump states are grouped by stage, with a Snapshot kept for the slowest one in
 * each group. Once the app is closed, the stage with the highest median is chosen and its snapshot
 * goes to RunBare.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Raylib_cs;
using SkyVolley;
using SkyVolley.Autoplay;

namespace Bench;

/// <summary>
/// The level in a 540 x 960 window under Xvfb, played by the autoplay player at a fixed 1/60 s per
/// frame as fast as the window goes: the frame times of each stage's jump and its aftermath, and,
/// for the heaviest stage, a bare Raylib loop drawing the meshes that stage showed at its busiest.
/// </summary>
internal static class GameBenchWindow
{
    public const int Width = 540, Height = 960;
    private const int BareFrames = 600;

    /// <summary>
    /// HeaviestStage and the stage numbers in the list count from 0 and are printed plus one. The
    /// list can hold an entry equal to StageCount, which stands for the frames after the last
    /// stage.
    /// </summary>
    public sealed record Result(int Level, int StageCount, int HeaviestStage, RenderBench.Timing Game, RenderBench.Timing Bare, int Meshes,
        List<(int Stage, RenderBench.Timing Timing, int Frames)> Stages)
    {
        public string Report()
        {
            var lines = new List<string>();
            foreach (var (stage, t, frames) in Stages)
                lines.Add($"  level {Level} {(stage < StageCount ? $"stage {stage + 1}, jump and after" : "passed, the success view")} ({frames} frames): median {t.Median:F3} ms  p99 {t.P99:F3} ms");
            lines.Add($"  heaviest stage {HeaviestStage + 1}: game median {Game.Median:F3} ms  p99 {Game.P99:F3} ms");
            lines.Add($"  bare Raylib loop, the same {Meshes} meshes: median {Bare.Median:F3} ms  p99 {Bare.P99:F3} ms");
            lines.Add($"  ratio   median {Game.Median / Bare.Median:F2}  p99 {Game.P99 / Bare.P99:F2}");
            return string.Join(Environment.NewLine, lines);
        }
    }

    public static Result Measure(int level)
    {
        var folder = Directory.CreateTempSubdirectory("game-bench-window-").FullName;
        // The starting level reaches the game through this file, so it has to be in the data
        // folder before the app opens.
        File.WriteAllText(Path.Combine(folder, KeyValueStore.DefaultFileName), "{\"ints\":{\"" + ApplicationController.LastUnlockedLevelKey + "\":" + level + "}}");
        var times = new Dictionary<int, List<double>>();
        int stageCount = 0;
        var busiest = new Dictionary<int, (double Ms, RenderBench.BareMesh[] Meshes, Camera3D Camera)>();
        try
        {
            var pilot = new AutoplayPilot { PressProceed = false, PressRestart = false };
            // With VSync off and no frame target the loop isn't held back, while the fixed delta
            // makes each step advance the game by 1/60 s whatever the real frame time is.
            var options = new DesktopOptions
            {
                Title = "game bench", Width = Width, Height = Height, VSync = false, TargetFps = 0, Resizable = false,
                FixedFrameDelta = 1f / 60f, PauseWhenInactive = false, OpenAudio = false, ProgramPointer = true,
                AfterFrame = pilot.Step,
            };
            var engine = new EngineSettings { ApplicationName = LaunchSettings.ApplicationName, DataDirectory = folder, RandomSeed = 1 };
            using var app = DesktopApp.Open(engine, SkyVolleyScene.Builder(new LaunchSettings { DataDirectory = folder }), options);
            for (int frame = 0; frame < 60 * 120; frame++)
            {
                var game = GameController.instance;
                var ui = UIController.instance;
                if (ui.levelPassedGroup.interactable || ui.levelFailedGroup.interactable) break;
                // State and stage are read before the step, so a frame that finishes a stage is
                // still counted for the stage it began in.
                var state = game.state;
                int stage = game.currentStage;
                stageCount = LevelController.instance.levelData.stages!.Count;
                long t0 = Stopwatch.GetTimestamp();
                if (!app.Step()) break;
                // Taken before the snapshot below, so the cost of collecting meshes isn't part of
                // the frame's time.
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (state is not (GameState.Jumping or GameState.PostJump)) continue;
                if (!times.TryGetValue(stage, out var list)) times[stage] = list = new List<double>();
                list.Add(ms);
                // The busiest picture of the stage: what the bare loop will draw.
                if (!busiest.TryGetValue(stage, out var best) || ms > best.Ms) busiest[stage] = (ms, Snapshot(app.Context, out var camera), camera);
            }
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }

        var stages = new List<(int, RenderBench.Timing, int)>();
        int heaviest = -1;
        RenderBench.Timing heaviestTiming = default;
        foreach (var (stage, list) in times.OrderBy(p => p.Key))
        {
            var timing = RenderBench.Summarise(list.ToArray(), 0, 0);
            stages.Add((stage, timing, list.Count));
            // The success view is listed but can't be the heaviest. The comparison is strict, so
            // with medians of 1.2, 2.0 and 2.0 ms the stage at index 1 wins.
            if (stage < stageCount && (heaviest < 0 || timing.Median > heaviestTiming.Median)) { heaviest = stage; heaviestTiming = timing; }
        }
        if (heaviest < 0) throw new InvalidOperationException($"Level {level} never reached a jump in the window.");
        // Each stage with times also has a snapshot, because the loop fills both from the same
        // frames.
        var (_, meshes, cam) = busiest[heaviest];
        var bare = RenderBench.RunBare(BareFrames, meshes, cam);
        return new Result(level, stageCount, heaviest, heaviestTiming, bare, meshes.Length, stages);
    }

    /// <summary>Every visible mesh of the scene with its world matrix and colour, and the game camera as Raylib sees it.</summary>
    private static RenderBench.BareMesh[] Snapshot(EngineContext context, out Camera3D camera)
    {
        var result = new List<RenderBench.BareMesh>();
        foreach (var renderer in context.FindAll<MeshRenderer>())
        {
            if (!renderer.isVisible || renderer.mesh is null) continue;
            // A renderer without a material falls back to white.
            var colour = renderer.sharedMaterial?.color ?? Engine.Color.white;
            result.Add(new RenderBench.BareMesh(renderer.mesh, renderer.transform.localToWorldMatrix, colour));
        }
        var main = Engine.Camera.main ?? throw new InvalidOperationException("The scene has no camera.");
        var t = main.transform;
        // Raylib takes a point to look at, not a direction, so the forward vector is added to the
        // position.
        camera = new Camera3D(t.position, t.position + t.forward, t.up, main.fieldOfView, CameraProjection.Perspective);
        return result.ToArray();
    }
}
