/*
 * Plays a level, or a run of levels, through the real engine without a window, and sorts every
 * measured frame's allocated bytes into builds, quiet play and events. Measure and MeasureSession
 * each call Play twice, a warm-up and then the measured run, and both runs end in a Result. Play's
 * loop ticks the host, lets the autoplay pilot act, then classifies the frame by comparing state,
 * shot counts, collider count and a Signature taken before and after. The game's controllers are
 * reached through static instances, so Play must fetch them again whenever a scene has loaded.
 */
using System.Diagnostics;
using SkyVolley;
using SkyVolley.Autoplay;

namespace Bench;

/// <summary>One level played headless by the autoplay player, from its first frame to the passed (or failed) panel.</summary>
internal static class GameBenchHeadless
{
    /// <summary>
    /// Sets the host's step rate and also turns frame counts into play time, so 3600 frames read as
    /// 60 s of play.
    /// </summary>
    private const float FramesPerSecond = 60;
    /// <summary>More colliders than this joining in one frame is a level (or stage) being built.</summary>
    private const int BuildThreshold = 20;

    /// <summary>
    /// In a measured run each frame is either a build frame or counted in BytesByState, and each of
    /// the latter is either quiet or an event, so QuietFrames + EventFrames + BuildFrames = Frames.
    /// PlayQuiet is the part of Quiet outside PreGame. PilotBytes covers all frames, builds too,
    /// while PilotEventBytes covers event frames alone.
    /// </summary>
    public sealed record Result(int Level, int Stages, bool Passed, int Frames, double PlaySeconds, double ComputeSeconds,
        Dictionary<GameState, (long Bytes, int Frames)> BytesByState, long QuietBytes, int QuietFrames, long PlayQuietBytes, int PlayQuietFrames, int Collections, long PilotBytes,
        long EventBytes, int EventFrames, long BuildBytes, int BuildFrames, string? Levels = null, long PilotEventBytes = 0,
        Dictionary<GameState, FrameParts>? OwnersByState = null, IReadOnlyList<string>? WorstLines = null)
    {
        /// <summary>The levels as one: frames, bytes and seconds added up phase by phase.</summary>
        public static Result Sum(IReadOnlyList<Result> results)
        {
            var byState = new Dictionary<GameState, (long, int)>();
            foreach (var r in results)
                foreach (var (state, (bytes, frames)) in r.BytesByState)
                {
                    // A state met for the first time yields (0, 0), so no separate insert is
                    // needed.
                    var (b, f) = byState.GetValueOrDefault(state);
                    byState[state] = (b + bytes, f + frames);
                }
            int passed = results.Count(r => r.Passed);
            // Bytes and frames are added separately, so the averages in Report weigh every frame
            // alike: 1000 B over 100 frames and 2000 B over 50 give 20 B, not the 25 B mean of the
            // two averages. Needs at least one result, since the label reads the first and last.
            // Owners and worst lines stay null, and Report then skips them.
            return new Result(0, results.Sum(r => r.Stages), passed == results.Count, results.Sum(r => r.Frames), results.Sum(r => r.PlaySeconds),
                results.Sum(r => r.ComputeSeconds), byState, results.Sum(r => r.QuietBytes), results.Sum(r => r.QuietFrames),
                results.Sum(r => r.PlayQuietBytes), results.Sum(r => r.PlayQuietFrames), results.Sum(r => r.Collections), results.Sum(r => r.PilotBytes),
                results.Sum(r => r.EventBytes), results.Sum(r => r.EventFrames), results.Sum(r => r.BuildBytes), results.Sum(r => r.BuildFrames),
                $"levels {results[0].Level}-{results[^1].Level}, {passed} of {results.Count} passed ({results.Sum(r => r.Stages)} stages in all)",
                results.Sum(r => r.PilotEventBytes));
        }

        /// <summary>One line: the level's event frames and its phases.</summary>
        public string Summary()
        {
            // A phase the level never entered prints "-", which keeps it apart from a phase that
            // allocated 0.0 bytes.
            string Phase(GameState s) => BytesByState.TryGetValue(s, out var p) && p.Frames > 0 ? $"{(double)p.Bytes / p.Frames:0.0}" : "-";
            return $"level {Level,2} ({(Passed ? "passed" : "NOT passed")}, {Frames} frames): bytes per frame PreGame {Phase(GameState.PreGame)}, PreJump {Phase(GameState.PreJump)}, " +
                $"Jumping {Phase(GameState.Jumping)}, PostJump {Phase(GameState.PostJump)}, events {(EventFrames > 0 ? (double)EventBytes / EventFrames : 0):0.0} over {EventFrames} frames";
        }

        public string Report()
        {
            // Levels is set for a sum or a session and replaces the single level's heading, so
            // Level and Stages are not printed then.
            var head = Levels is null ? $"headless, level {Level} ({Stages} stages, {(Passed ? "passed" : "NOT passed")})" : $"headless, {Levels}";
            var lines = new List<string>
            {
                $"{head}: {PlaySeconds:0.0} s of play in {ComputeSeconds:0.000} s = {PlaySeconds / ComputeSeconds:0.0} s of play per second ({Frames} frames, {1000 * ComputeSeconds / Frames:0.000} ms per frame), gen0 collections {Collections}",
                $"  bytes per frame in steady play (frames with no shot, hit, blast or panel change): {(QuietFrames > 0 ? (double)QuietBytes / QuietFrames : 0):0.0} over {QuietFrames} frames",
            };
            lines.Add($"  the same once the level is built (welcome screen left out): {(PlayQuietFrames > 0 ? (double)PlayQuietBytes / PlayQuietFrames : 0):0.0} over {PlayQuietFrames} frames");
            lines.Add($"  frames with a shot, hit, blast, message or panel change: {(EventFrames > 0 ? (double)EventBytes / EventFrames : 0):0.0} bytes per frame over {EventFrames} frames (goal 0), " +
                $"of which the autoplay player {(EventFrames > 0 ? (double)PilotEventBytes / EventFrames : 0):0.0}");
            lines.Add($"  frames that built the level (the first physics step, which makes the built level's shapes, or colliders joining by the dozen): {BuildBytes} bytes over {BuildFrames} frames (allowed; left out of the phases below)");
            // Divided by all frames, build frames included, although it is printed under the build
            // line.
            lines.Add($"  of which the autoplay player: {(double)PilotBytes / Frames:0.0} bytes per frame");
            foreach (var (state, (bytes, frames)) in BytesByState.OrderBy(p => p.Key))
            {
                lines.Add($"  bytes per frame while {state,-8}: {(frames > 0 ? (double)bytes / frames : 0),10:0.0} over {frames} frames (goal 0, or the owner named)");
                // The probe is keyed by the state the frame began in, the same key as
                // BytesByState, so the owners belong to the phase printed just above.
                if (OwnersByState?.GetValueOrDefault(state) is { } owners) lines.Add("    " + owners.BytesLine());
            }
            if (WorstLines is not null) lines.AddRange(WorstLines);
            return string.Join(Environment.NewLine, lines);
        }
    }

    public static Result Measure(int level)
    {
        // The first run warms the code up; the second is measured.
        Play(level, measure: false);
        // Each Play has its own host and data folder, so only process-wide effects such as
        // compiled code carry over from the warm-up.
        return Play(level, measure: true);
    }

    /// <summary>The levels from <paramref name="first"/> to <paramref name="last"/> played one after another in one
    /// world, as a player's session plays them (NEXT pressed on each passed panel); the scene built for each
    /// level is left out as a level build.</summary>
    public static Result MeasureSession(int first, int last)
    {
        Play(first, measure: false);
        // Both ends count: 1-30 gives 30 levels. A range of one level is played as a plain single
        // level, without pressing NEXT.
        return Play(first, measure: true, levels: last - first + 1);
    }

    private static Result Play(int level, bool measure, int levels = 1)
    {
        // A fresh folder keeps saved progress of earlier runs, or of a real player, out of this
        // one.
        var folder = Directory.CreateTempSubdirectory("game-bench-").FullName;
        try
        {
            // The seed is the same for the warm-up and the measured run.
            var engine = new EngineSettings { ApplicationName = LaunchSettings.ApplicationName, DataDirectory = folder, RandomSeed = 1 };
            // The stored last unlocked level is the only way the requested level reaches the game,
            // so it is written while the host is being configured.
            using var host = HeadlessHost.Start(engine, SkyVolleyScene.Builder(new LaunchSettings { DataDirectory = folder }), FramesPerSecond, failOnException: false,
                configure: context => context.Prefs.SetInt(ApplicationController.LastUnlockedLevelKey, level));
            bool session = levels > 1;
            var pilot = new AutoplayPilot { PressProceed = session, PressRestart = false };
            int passed = 0;
            bool wasPassed = false, loaded = false, awaitingFirstStep = false;
            // The handler only raises a flag; the loop acts on it after the tick and the pilot's
            // step, when it swaps all the cached references at once.
            host.Context.SceneLoaded += () => loaded = true;
            var byState = new Dictionary<GameState, (long, int)>();
            // Each phase's bytes by owner: the frame's probe is the one of the phase the frame begins in.
            var ownersByState = new Dictionary<GameState, FrameParts>();
            long quietBytes = 0, playQuietBytes = 0;
            int quietFrames = 0, playQuietFrames = 0, frames = 0;
            var game = GameController.instance;
            var ui = UIController.instance;
            int shots = 0;
            long pilotBytes = 0, eventBytes = 0, buildBytes = 0, pilotEventBytes = 0;
            int eventFrames = 0, buildFrames = 0;
            var physics = (PhysicsWorld)host.Context.Physics!;
            int worldSize = physics.Colliders.Count;
            var announcer = TextAnnouncer.instance;
            var explosives = host.Context.FindAll<ExplosiveController>();
            int signature = Signature(announcer, explosives);
            int collections = GC.CollectionCount(0);
            // The frames' times and what happened in each (shot, hit, knock-down, blast, stage change), for the worst ten.
            var worst = new WorstFrames("frame time");
            FrameEvents? events = null;
            var clock = Stopwatch.StartNew();
            // Gives up after 7200 frames (two minutes of play) per level, so a level that neither
            // passes nor fails still ends. A failed panel ends a whole session.
            while (frames < FramesPerSecond * 120 * levels && passed < levels && !ui.levelFailedGroup.interactable)
            {
                var state = game.state;
                int firedBefore = game.firedBulletCount;
                // Read before the tick, so it still holds in the very frame that takes the step.
                // The flag covers later levels of a session, whatever stepIndex stands at by then.
                bool firstStep = physics.stepIndex == 0 || awaitingFirstStep;
                int stepBefore = physics.stepIndex;
                FrameParts? owners = null;
                if (measure)
                {
                    // One probe per state, chosen before the tick: a frame that changes state is
                    // charged wholly to the state it began in, as byState does below.
                    if (!ownersByState.TryGetValue(state, out owners)) ownersByState[state] = owners = new FrameParts { Counting = true };
                    host.Context.Probe = owners;
                    physics.SolveProbe = owners;
                }
                long bookkeeping = owners?.Bookkeeping ?? 0;
                events?.BeforeFrame(host.Context);
                int gcBefore = GC.CollectionCount(0);
                // Taken after the probe is set and the scene is read, so the bench's own
                // allocations for those stay out of the frame's bytes.
                long before = GC.GetAllocatedBytesForCurrentThread();
                long started = Stopwatch.GetTimestamp();
                host.Tick();
                double tickMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                long afterTick = GC.GetAllocatedBytesForCurrentThread();
                pilot.Step(host.Context);
                // Covers the tick and the pilot together, less what the probe allocated for its
                // own entries during this frame.
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before - ((owners?.Bookkeeping ?? 0) - bookkeeping);
                long pilotFrameBytes = GC.GetAllocatedBytesForCurrentThread() - afterTick;
                pilotBytes += pilotFrameBytes;
                frames++;
                // The panel stays up for more than one frame, so only its change from hidden to
                // shown counts as a pass.
                if (ui.levelPassedGroup.interactable && !wasPassed) passed++;
                wasPassed = ui.levelPassedGroup.interactable;
                // Kept because the flag is cleared just below, while the build test further down
                // still needs it.
                bool reloaded = loaded;
                if (loaded)
                {
                    // The next level's scene: new controllers, new explosives, and its first step still to come.
                    loaded = false;
                    awaitingFirstStep = true;
                    game = GameController.instance;
                    ui = UIController.instance;
                    announcer = TextAnnouncer.instance;
                    explosives = host.Context.FindAll<ExplosiveController>();
                    signature = Signature(announcer, explosives);
                    wasPassed = false;
                }
                else if (awaitingFirstStep && physics.stepIndex > stepBefore) awaitingFirstStep = false;
                // The warm-up run needs only what stands above: playing, counting passes and
                // following scene loads.
                if (!measure) continue;
                int grown = physics.Colliders.Count - worldSize;
                worldSize = physics.Colliders.Count;
                // Three signs of a build: a scene was loaded, more than 20 colliders joined (200
                // to 232, say), or the first step ran. Such frames skip the phase totals and are
                // taken back out of the probe, so both stay in agreement.
                bool built = reloaded || grown > BuildThreshold || (firstStep && physics.stepIndex > stepBefore);
                var what = events?.AfterFrame(host.Context) ?? "";
                if (GC.CollectionCount(0) != gcBefore) what += (what.Length > 0 ? ", " : "") + "garbage collection";
                if (built) what += (what.Length > 0 ? ", " : "") + (reloaded ? "the next level built" : "the built level's shapes made (its first step)");
                worst.Add(frames, tickMs, double.NaN, what);
                // The level's enemies, explosives and ropes are looked over once it stands (again after each new level).
                if (reloaded || events is null) { events = new FrameEvents(); events.Attach(host.Context); }
                // The first physics step makes the shapes of the whole level built before it.
                if (built) { buildBytes += bytes; buildFrames++; owners?.LeaveOutLastFrame(); continue; }
                var (b, f) = byState.GetValueOrDefault(state);
                byState[state] = (b + bytes, f + 1);
                // Steady play: the same state before and after, no shot, no hit, no message, no blast.
                int now = Signature(announcer, explosives);
                // The pilot acts after the tick, so its tap and the rise in firedBulletCount can
                // fall in different frames; either one makes its frame an event.
                bool quiet = game.state == state && game.firedBulletCount == firedBefore && shots == pilot.ShotsTapped && now == signature;
                shots = pilot.ShotsTapped;
                signature = now;
                if (quiet) { quietBytes += bytes; quietFrames++; }
                else { eventBytes += bytes; eventFrames++; pilotEventBytes += pilotFrameBytes; }
                if (quiet && state != GameState.PreGame) { playQuietBytes += bytes; playQuietFrames++; }
            }
            // The clock spans the whole loop, so the pilot, build frames and the bench's own
            // checks are in the compute time too.
            double compute = clock.Elapsed.TotalSeconds;
            return new Result(level, LevelController.instance.levelData.stages!.Count, session ? passed == levels : ui.levelPassedGroup.interactable, frames,
                frames / FramesPerSecond, compute, byState, quietBytes, quietFrames, playQuietBytes, playQuietFrames, GC.CollectionCount(0) - collections, pilotBytes,
                eventBytes, eventFrames, buildBytes, buildFrames,
                session ? $"levels {level}-{level + levels - 1} one after another in one session, {passed} of {levels} passed" : null, pilotEventBytes, ownersByState,
                measure ? [.. worst.Lines("", eventful: false), .. worst.Lines("", eventful: true)] : null);
        }
        finally
        {
            // The host is disposed before this runs, as its scope is the try block. A folder that
            // can't be deleted must not cost the result.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Changes whenever a hit message goes up or away, an enemy falls or an explosive goes off.</summary>
    private static int Signature(TextAnnouncer announcer, ExplosiveController[] explosives)
    {
        // Packs three counts into one number: two messages showing, one explosive gone off and
        // three enemies down give 30,102. The counts stay readable apart while messages and
        // explosives each number under 100.
        int value = 0;
        for (int i = 0; i < announcer.txts.Count; i++) if (announcer.txts[i].gameObject.activeSelf) value += 1;
        for (int i = 0; i < explosives.Length; i++) if (explosives[i].exploded) value += 100;
        // Enemies come from the current LevelController, but the announcer and explosives are the
        // caller's, who must renew them after a scene load.
        foreach (var stage in LevelController.instance.spawnedEnemies.Values)
            for (int i = 0; i < stage.Count; i++) if (!stage[i].isAlive) value += 10_000;
        return value;
    }
}
