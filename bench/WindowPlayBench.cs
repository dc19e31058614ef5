using System.Diagnostics;
using Engine.Desktop;
using SkyVolley;
using SkyVolley.Autoplay;

namespace Bench;

/// <summary>
/// `window-play`: the game in a 540 x 960 window under Xvfb, played by the autoplay player to the
/// level's end at a fixed 1/60 s per frame (shots, hits and blasts included), with its stages copied
/// 1x and 16x (<see cref="StageCopies"/>: in view, out of reach of the shots). After every game frame
/// the same picture is drawn again by a bare Raylib loop (<see cref="BarePicture"/>) in the same window,
/// so each pair meets the same machine state; every physics step is paired with the same step of a bare
/// Jitter2 mirror (<see cref="PhysicsBareMirror"/>). The game's side is its whole frame (update and
/// draw, with the antialiasing the setting chooses; the mirror's step and the player's look at the
/// screen left out); the bare sides are the drawing alone, and the drawing with the mirror's step.
///   dotnet run -c Release --project bench -- window-play [--level N] [--copies 1,16] [--seconds S] [--antialias auto|off|msaa2|msaa4|fxaa] [--without-carry] [--pictures DIR]
/// (--pictures writes each case's picture a second into the first jump, DIR/window-play-16x.png and so on;
/// --without-carry plays each case once more with the clock keeping the game time left over at a change of the
/// fixed step in game seconds, as it once did: the first slow-motion frame of each jump shows what the carry saves.)
/// Goals: the 16x frame at most 2.5x the 1x frame (median and p99) and at most 1.1x the bare drawing
/// with the mirror's step (median, ratio of means, p99); the slow-motion frame at most 0.9x the bare
/// drawing at 1x, 1.0x at 16x; the first slow-motion frame of a jump at most 1.5x the median of the
/// jump; 0 bytes per frame, or each byte's owner named.
/// </summary>
public sealed class WindowPlayBench : ITimedBench
{
    public const int Width = 540, Height = 960;
    /// <summary>Seeds the A/B groups so every run plays the same theme with the aim lines shown (a group hides them).</summary>
    private const int AbTestSeed = 1;
    private const double ScaleGoal = 2.5, BaselineGoal = 1.1, JumpStartGoal = 1.5;

    public string Name => "window-play";
    public string Description => "the game's frame in a window (level 30 to its end, copied 1x/16x in view) paired frame by frame with a bare Raylib loop drawing the same picture and a bare Jitter2 mirror";

    public int Run(string[] args)
    {
        int level = PhysicsPlayBench.IntOption(args, "--level", 30);
        int seconds = PhysicsPlayBench.IntOption(args, "--seconds", 120);
        var copies = PhysicsPlayBench.Option(args, "--copies")?.Split(',').Select(int.Parse).ToArray() ?? [1, 16];
        var antialias = Enum.Parse<Antialiasing>(PhysicsPlayBench.Option(args, "--antialias") ?? "auto", ignoreCase: true);
        pictures = PhysicsPlayBench.Option(args, "--pictures");
        try
        {
            using var display = VirtualDisplay.AcquireForThisProcess(Width, Height);
            Console.WriteLine($"window play at {Width}x{Height} on display {display.Name}{(display.Started ? " (Xvfb started here)" : "")}, level {level} to its end " +
                              $"(at most {seconds} s), antialias {DesktopApp.Name(antialias)}; load average {PhysicsPlayBench.LoadAverage()}");
            var cases = new List<Case>();
            foreach (var n in copies)
            {
                var c = Measure(level, n, seconds, antialias);
                cases.Add(c);
                foreach (var line in c.Lines) Console.WriteLine(line);
            }
            if (args.Contains("--without-carry"))
                foreach (var n in copies)
                {
                    var c = Measure(level, n, seconds, antialias, carry: false);
                    Console.WriteLine($"  {n}x again, the clock not carrying the left-over game time into the new step's terms:");
                    Console.WriteLine(c.Lines.First(l => l.Contains("first slow-motion frame")));
                }
            var one = cases.FirstOrDefault(c => c.Copies == 1);
            foreach (var c in cases.Where(c => c.Copies > 1 && one is not null))
            {
                double median = PhysicsPlayBench.Pct(c.Game, 0.5) / PhysicsPlayBench.Pct(one!.Game, 0.5);
                double p99 = PhysicsPlayBench.Pct(c.Game, 0.99) / PhysicsPlayBench.Pct(one.Game, 0.99);
                Console.WriteLine($"  {c.Copies}x frame against the 1x frame of this run: median x{median:0.00}, p99 x{p99:0.00}, ratio of means x{c.Game.Average() / one.Game.Average():0.00} " +
                                  $"(goal {ScaleGoal}: {PhysicsPlayBench.Verdict(median <= ScaleGoal && p99 <= ScaleGoal)}); " +
                                  $"{(c.Outcome == one.Outcome ? "the same level played" : $"NOT THE SAME LEVEL: {c.Outcome} against {one.Outcome}")}");
            }
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("window-play: no window figures: " + e.Message);
            return 1;
        }
        return 0;
    }

    private sealed record Case(int Copies, List<double> Game, List<string> Lines, string Outcome);

    private static string? pictures;
    /// <summary>Slow-motion frames into the first jump at which a case's picture is taken.</summary>
    private const int PictureFrame = 60;

    /// <summary>One case's lines (for the game bench), with the antialiasing the setting's default chooses.</summary>
    internal static List<string> MeasureLines(int level, int copies, int seconds) => Measure(level, copies, seconds, Antialiasing.Auto).Lines;

    private readonly record struct Frame(double Game, double Bare, double Mirror, long Bytes, long DrawBytes, bool SlowMotion, GameState State);

    private static Case Measure(int level, int copies, int seconds, Antialiasing antialias, bool carry = true)
    {
        var folder = Directory.CreateTempSubdirectory("window-play-").FullName;
        File.WriteAllText(Path.Combine(folder, KeyValueStore.DefaultFileName), "{\"ints\":{\"" + ApplicationController.LastUnlockedLevelKey + "\":" + level + "}}");
        var frames = new List<Frame>();
        var lines = new List<string>();
        var worst = new WorstFrames("game frame");
        var jumps = new JumpFrames();
        var events = new FrameEvents();
        PairedPhysics? paired = null;
        var parts = new FrameParts(() => paired?.OutsideBytes ?? 0, () => paired?.OutsideTicks ?? 0);
        int items = 0, meshes = 0, postFrames = 0;
        long batchedSum = 0, batchSum = 0, pilotTicks = 0;
        int walksBefore, walks, lineWritesBefore, lineWrites, linesKept;
        string outcome, mode, renderer;
        try
        {
            var pilot = new AutoplayPilot { PressProceed = false, PressRestart = false };
            int slowFrames = 0;
            string? picture = pictures is null || !carry ? null : Path.GetFullPath(Path.Combine(pictures, $"window-play-{copies}x.png"));
            var options = new DesktopOptions
            {
                PictureRequest = context => picture is not null && context.Clock.TimeScale < 1 && ++slowFrames == PictureFrame ? picture : null,
                Title = "window play", Width = Width, Height = Height, VSync = false, TargetFps = 0, Resizable = false,
                FixedFrameDelta = 1f / 60f, PauseWhenInactive = false, OpenAudio = false, ProgramPointer = true, Antialias = antialias,
                // The player's look at the screen is not the game's work.
                AfterFrame = context => { long t = Stopwatch.GetTimestamp(); pilot.Step(context); pilotTicks += Stopwatch.GetTimestamp() - t; },
            };
            var engine = new EngineSettings { ApplicationName = LaunchSettings.ApplicationName, DataDirectory = folder, RandomSeed = 1 };
            using var app = DesktopApp.Open(engine, SkyVolleyScene.Builder(new LaunchSettings { DataDirectory = folder, AbTestSeed = AbTestSeed }), options);
            app.Context.Clock.CarriesLeftover = carry;
            mode = DesktopApp.Name(app.AntialiasInUse) + (app.SamplesPerPixel > 0 ? $" ({app.SamplesPerPixel} samples per pixel)" : "");
            renderer = app.RendererName;
            if (copies > 1) PlayLevel.CopyStages(LevelController.instance, copies);
            paired = new PairedPhysics((PhysicsWorld)app.Context.Physics!);
            app.Context.Probe = parts;
            paired.Engine.SolveProbe = parts;
            events.Attach(app.Context);
            using var bare = new BarePicture(app.Context.Log, app.AntialiasInUse, app.SamplesPerPixel);
            // The first frames build and upload everything: warmed on both sides, not measured.
            for (int i = 0; i < 30; i++) { app.Step(); bare.Capture(app.Context, Width, Height); bare.Draw(Width, Height); }
            walksBefore = app.Context.SceneIndex.Walks;
            lineWritesBefore = app.LineBuffers.Writes;
            parts.Counting = true;
            for (int f = 0; f < seconds * 60; f++)
            {
                var ui = UIController.instance;
                if (ui.levelPassedGroup.interactable || ui.levelFailedGroup.interactable) break;
                var state = GameController.instance.state;
                bool slow = app.Context.Clock.TimeScale < 1;
                paired.ResetCounters();
                pilotTicks = 0;
                events.BeforeFrame(app.Context);
                int gcBefore = GC.CollectionCount(0);
                long b0 = GC.GetAllocatedBytesForCurrentThread(), d0 = app.DrawnBytes, outside0 = paired.OutsideBytes, bookkeeping0 = parts.Bookkeeping;
                long t0 = Stopwatch.GetTimestamp();
                if (!app.Step()) break;
                long elapsed = Stopwatch.GetTimestamp() - t0 - paired.MirrorTicks - paired.RebuildTicks - pilotTicks;
                double game = elapsed * 1000.0 / Stopwatch.Frequency;
                double mirror = paired.MirrorTicks * 1000.0 / Stopwatch.Frequency;
                // The owners' bookkeeping (an owner's first entry) is the bench's, not the frame's.
                long bytes = GC.GetAllocatedBytesForCurrentThread() - b0 - (paired.OutsideBytes - outside0) - (parts.Bookkeeping - bookkeeping0);
                var what = events.AfterFrame(app.Context);
                if (GC.CollectionCount(0) != gcBefore) what += (what.Length > 0 ? ", " : "") + "garbage collection";
                if (paired.Steps > 1) what += (what.Length > 0 ? ", " : "") + $"{paired.Steps} physics steps";
                bare.Capture(app.Context, Width, Height);
                long t1 = Stopwatch.GetTimestamp();
                bare.Draw(Width, Height);
                double drawn = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
                bool nowSlow = app.Context.Clock.TimeScale < 1;
                frames.Add(new Frame(game, drawn, mirror, bytes, app.DrawnBytes - d0, slow && nowSlow, state));
                if (app.PostPassOn) postFrames++;
                jumps.Add(slow && nowSlow, game, paired.Steps);
                worst.Add(frames.Count, game, drawn + mirror, what);
                items = Math.Max(items, bare.DrawnItems);
                meshes = Math.Max(meshes, bare.Meshes);
                var (batched, batchCount) = app.Batching;
                batchedSum += batched;
                batchSum += batchCount;
            }
            walks = app.Context.SceneIndex.Walks - walksBefore;
            (linesKept, lineWrites) = app.LineBuffers;
            lineWrites -= lineWritesBefore;
            var g = GameController.instance;
            outcome = $"{(UIController.instance.levelPassedGroup.interactable ? "passed" : "not passed")} at stage {g.currentStage} of {LevelController.instance.levelData.stages!.Count}, {g.firedBulletCount} shots";
            app.Context.Probe = null;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
        double slowGoal = copies >= 16 ? 1.0 : copies <= 1 ? 0.9 : double.NaN;
        lines.Add($"  {copies}x: {frames.Count} frames, the level {outcome}; antialias in use {mode} on '{renderer}'; the post pass drew {postFrames} of them; " +
                  $"up to {meshes} meshes and {items} drawn items (meshes, lines, texts, particle sets, interface graphics); " +
                  $"the game merged on average {(double)batchedSum / Math.Max(1, frames.Count):0} still meshes into {(double)batchSum / Math.Max(1, frames.Count):0} draws");
        lines.Add($"    scene walks (the tree changed shape): {walks} over {frames.Count} frames; line ribbons kept on the GPU: {linesKept}, their buffers written {lineWrites} times");
        lines.Add(Line("every frame, game vs bare drawing", frames, f => f.Bare, double.NaN));
        lines.Add(Line("slow-motion frames, game vs bare drawing", frames.Where(f => f.SlowMotion).ToList(), f => f.Bare, slowGoal));
        lines.Add(Line("every frame, game vs bare drawing + bare mirror step", frames, f => f.Bare + f.Mirror, copies >= 16 ? BaselineGoal : double.NaN));
        lines.Add("    " + jumps.Line("whole frame", JumpStartGoal));
        foreach (var group in frames.GroupBy(f => f.State).OrderBy(g => g.Key))
            lines.Add($"    bytes per game frame while {group.Key,-8}: {group.Average(f => (double)f.Bytes):0.0} over {group.Count()} frames, of which drawing {group.Average(f => (double)f.DrawBytes):0.0} (in {group.Count(f => f.DrawBytes > 0)} frames) (goal 0)");
        lines.Add("    bytes by part of the frame (the player's look and the mirror left out): " + parts.BytesLine() + " (goal 0, or the owner named)");
        lines.Add("    " + parts.TimeLine() + " (the mirror left out)");
        lines.AddRange(worst.Lines("bare drawing + mirror step"));
        lines.AddRange(worst.Lines("bare drawing + mirror step", eventful: true));
        return new Case(copies, frames.Select(f => f.Game).ToList(), lines, outcome);
    }

    private static string Line(string what, List<Frame> frames, Func<Frame, double> baseline, double goal)
    {
        if (frames.Count == 0) return $"    {what}: none";
        var game = frames.Select(f => f.Game).ToList();
        var bare = frames.Select(baseline).ToList();
        var ratios = frames.Select(f => f.Game / baseline(f)).ToList();
        double gm = PhysicsPlayBench.Pct(game, 0.5), bm = PhysicsPlayBench.Pct(bare, 0.5), g99 = PhysicsPlayBench.Pct(game, 0.99), b99 = PhysicsPlayBench.Pct(bare, 0.99);
        double means = game.Average() / bare.Average();
        string verdict = double.IsNaN(goal) ? "" : $" (goal {goal:0.0}: {PhysicsPlayBench.Verdict(gm / bm <= goal && means <= goal)})";
        return $"    {what}: game median {gm:0.00} p99 {g99:0.00} ms | baseline median {bm:0.00} p99 {b99:0.00} ms | ratio median {gm / bm:0.00} p99 {g99 / b99:0.00} of means {means:0.00}, " +
               $"median of paired ratios {PhysicsPlayBench.Pct(ratios, 0.5):0.00}{verdict}";
    }
}
