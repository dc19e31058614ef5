using System.Diagnostics;
using Engine.Desktop;
using SkyVolley;
using SkyVolley.Autoplay;

namespace Bench;

/// <summary>
/// `window-play`: the game in a 540 x 960 window under Xvfb, played by the autoplay player at a
/// fixed 1/60 s per frame (shots, hits and blasts included), with its stages copied 1x and 16x.
/// After every game frame the same picture is drawn again by a bare Raylib loop
/// (<see cref="BarePicture"/>) in the same window, so each pair meets the same machine state.
/// The game's side is its whole frame (update and draw); the bare side only draws.
///   dotnet run -c Release --project bench -- window-play [--level N] [--copies 1,16] [--seconds S]
/// Goals: the slow-motion frame at most 0.9x the bare loop at 1x, at most 1.1x at 16x; 0 bytes per frame.
/// </summary>
public sealed class WindowPlayBench : ITimedBench
{
    public const int Width = 540, Height = 960;
    /// <summary>Seeds the A/B groups so every run plays the same theme with the aim lines shown (a group hides them).</summary>
    private const int AbTestSeed = 1;

    public string Name => "window-play";
    public string Description => "the game's frame in a window (level 30, copied 1x/16x) paired frame by frame with a bare Raylib loop drawing the same picture";

    public int Run(string[] args)
    {
        int level = PhysicsPlayBench.IntOption(args, "--level", 30);
        int seconds = PhysicsPlayBench.IntOption(args, "--seconds", 60);
        var copies = PhysicsPlayBench.Option(args, "--copies")?.Split(',').Select(int.Parse).ToArray() ?? [1, 16];
        try
        {
            using var display = VirtualDisplay.AcquireForThisProcess(Width, Height);
            Console.WriteLine($"window play at {Width}x{Height} on display {display.Name}{(display.Started ? " (Xvfb started here)" : "")}, level {level}, up to {seconds} s of play per case:");
            foreach (var n in copies) Console.WriteLine(Measure(level, n, seconds));
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("window-play: no window figures: " + e.Message);
            return 1;
        }
        return 0;
    }

    private readonly record struct Frame(double Game, double Bare, long Bytes, long DrawBytes, bool SlowMotion, GameState State);

    internal static string Measure(int level, int copies, int seconds)
    {
        var folder = Directory.CreateTempSubdirectory("window-play-").FullName;
        File.WriteAllText(Path.Combine(folder, KeyValueStore.DefaultFileName), "{\"ints\":{\"" + ApplicationController.LastUnlockedLevelKey + "\":" + level + "}}");
        var frames = new List<Frame>();
        int items = 0, meshes = 0;
        long batchedSum = 0, batchSum = 0;
        int walksBefore = 0, walks = 0, lineWritesBefore = 0, lineWrites = 0, linesKept = 0;
        try
        {
            var pilot = new AutoplayPilot { PressProceed = false, PressRestart = false };
            var options = new DesktopOptions
            {
                Title = "window play", Width = Width, Height = Height, VSync = false, TargetFps = 0, Resizable = false,
                FixedFrameDelta = 1f / 60f, PauseWhenInactive = false, OpenAudio = false, ProgramPointer = true,
                AfterFrame = pilot.Step,
            };
            var engine = new EngineSettings { ApplicationName = LaunchSettings.ApplicationName, DataDirectory = folder, RandomSeed = 1 };
            using var app = DesktopApp.Open(engine, SkyVolleyScene.Builder(new LaunchSettings { DataDirectory = folder, AbTestSeed = AbTestSeed }), options);
            if (copies > 1) PlayLevel.CopyStages(LevelController.instance, copies);
            using var bare = new BarePicture(app.Context.Log, app.AntialiasInUse, app.SamplesPerPixel);
            // The first frames build and upload everything: warmed on both sides, not measured.
            for (int i = 0; i < 30; i++) { app.Step(); bare.Capture(app.Context, Width, Height); bare.Draw(Width, Height); }
            walksBefore = app.Context.SceneIndex.Walks;
            lineWritesBefore = app.LineBuffers.Writes;
            for (int f = 0; f < seconds * 60; f++)
            {
                var ui = UIController.instance;
                if (ui.levelPassedGroup.interactable || ui.levelFailedGroup.interactable) break;
                var state = GameController.instance.state;
                bool slow = app.Context.Clock.TimeScale < 1;
                long b0 = GC.GetAllocatedBytesForCurrentThread(), d0 = app.DrawnBytes;
                long t0 = Stopwatch.GetTimestamp();
                if (!app.Step()) break;
                double game = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
                bare.Capture(app.Context, Width, Height);
                long t1 = Stopwatch.GetTimestamp();
                bare.Draw(Width, Height);
                double drawn = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
                frames.Add(new Frame(game, drawn, bytes, app.DrawnBytes - d0, slow, state));
                items = Math.Max(items, bare.DrawnItems);
                meshes = Math.Max(meshes, bare.Meshes);
                var (batched, batchCount) = app.Batching;
                batchedSum += batched;
                batchSum += batchCount;
            }
            walks = app.Context.SceneIndex.Walks - walksBefore;
            (linesKept, lineWrites) = app.LineBuffers;
            lineWrites -= lineWritesBefore;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
        double goal = copies >= 16 ? 1.1 : copies <= 1 ? 0.9 : double.NaN;
        var lines = new List<string> { $"  {copies}x: {frames.Count} frames, up to {meshes} meshes and {items} drawn items (meshes, lines, texts, particle sets, interface graphics); " +
            $"the game merged on average {(double)batchedSum / Math.Max(1, frames.Count):0} still meshes into {(double)batchSum / Math.Max(1, frames.Count):0} draws" };
        lines.Add($"    scene walks (the tree changed shape): {walks} over {frames.Count} frames; line ribbons kept on the GPU: {linesKept}, their buffers written {lineWrites} times");
        lines.Add(Line("every frame of play", frames, goal));
        lines.Add(Line("slow-motion frames ", frames.Where(f => f.SlowMotion).ToList(), goal));
        foreach (var group in frames.GroupBy(f => f.State).OrderBy(g => g.Key))
            lines.Add($"    bytes per game frame while {group.Key,-8}: {group.Average(f => (double)f.Bytes):0.0} over {group.Count()} frames, of which drawing {group.Average(f => (double)f.DrawBytes):0.0} (in {group.Count(f => f.DrawBytes > 0)} frames) (goal 0)");
        return string.Join(Environment.NewLine, lines);
    }

    private static string Line(string what, List<Frame> frames, double goal)
    {
        if (frames.Count == 0) return $"    {what}: none";
        var game = frames.Select(f => f.Game).ToList();
        var bare = frames.Select(f => f.Bare).ToList();
        var ratios = frames.Select(f => f.Game / f.Bare).ToList();
        double gm = PhysicsPlayBench.Pct(game, 0.5), bm = PhysicsPlayBench.Pct(bare, 0.5), g99 = PhysicsPlayBench.Pct(game, 0.99), b99 = PhysicsPlayBench.Pct(bare, 0.99);
        return $"    {what}: game median {gm:0.00} p99 {g99:0.00} ms | bare Raylib median {bm:0.00} p99 {b99:0.00} ms | ratio median {gm / bm:0.00} p99 {g99 / b99:0.00} of means {game.Average() / bare.Average():0.00}, median of paired ratios {PhysicsPlayBench.Pct(ratios, 0.5):0.00} (goal {goal:0.0})";
    }
}
