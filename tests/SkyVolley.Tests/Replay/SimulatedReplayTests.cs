/*
 * Plays recorded tries again and compares them with what the recording says. The first test has
 * ParallelSimulation write the replays to a temporary folder, lets ReplayChecks.CheckAll replay
 * them on several threads, then sets each result beside its file. The second gets a lost try from
 * LoseATry, which drives the real game scene with a pilot until the recorder holds a finished try.
 */
using SkyVolley.Replay;
using Xunit.Abstractions;

namespace SkyVolley.Tests.Replay;

/// <summary>
/// Every shipped level, two tries each of the human-like player, recorded by simulate and played again
/// headless: every replay matches, stays within 16 KiB per minute of play, and a lost try is lost again
/// at the same stage.
/// </summary>
public sealed class SimulatedReplayTests(ITestOutputHelper output)
{
    [Fact]
    public void Two_human_tries_of_every_level_replay_to_the_same_states_and_outcomes()
    {
        var directory = Directory.CreateTempSubdirectory("skyvolley-replays-").FullName;
        try
        {
            // Loaded once and given to both the simulation and the checks, so recording and
            // replaying use the same levels.
            var content = ReplayChecks.Content();
            var options = new SimulationOptions
            {
                Levels = Enumerable.Range(1, 30).ToList(),
                Seed = 1,
                Attempts = 2,
                Player = SimulatedPlayer.Human,
                ReplayDirectory = directory,
                Content = Task.FromResult(content),
            };
            var report = ParallelSimulation.Run(options, jobs: 4);
            var files = Directory.GetFiles(directory, "*" + ReplayFile.Extension).Order(StringComparer.Ordinal).ToList();
            // 30 levels with two tries each, passed or lost.
            Assert.Equal(60, files.Count);
            Assert.Equal(report.levels.Sum(l => l.passes), files.Count(f => f.Contains("-passed-")));

            // The results come back in the order of the files, so index i means the same replay in
            // both lists.
            var results = ReplayChecks.CheckAll(files, content);
            for (int i = 0; i < files.Count; i++)
            {
                var file = ReplayFile.Load(files[i]);
                var result = results[i];
                Assert.True(result.matches, $"{Path.GetFileName(files[i])}: {result.Verdict}, played {result.played}");
                Assert.Equal(file.outcome, result.played);
                Assert.Equal("human", file.player);
                // Scaled to a minute of play: 8192 bytes over 40 seconds count as 12288 and stay
                // within 16384, while the same bytes over 20 seconds count as 24576 and fail.
                double perMinute = new FileInfo(files[i]).Length * 60 / file.RealSeconds;
                Assert.True(perMinute <= 16 * 1024, $"{Path.GetFileName(files[i])}: {perMinute:0} bytes per minute of play");
                output.WriteLine($"{Path.GetFileName(files[i])}: {new FileInfo(files[i]).Length} bytes, {file.RealSeconds:0.0} s, {file.frameCount} frames, {file.hashes.Count} hashes");
            }
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public void A_lost_try_replays_to_the_same_lost_stage()
    {
        var data = Directory.CreateTempSubdirectory("skyvolley-lost-").FullName;
        try
        {
            var lost = LoseATry(data);
            Assert.Equal(1, lost.outcome.stage);
            // No shot was fired, so the stage was lost by holding fire and not by missing.
            Assert.Equal(0, lost.outcome.shots);

            // Goes through bytes and back, so what is replayed is the written form and not the
            // object in memory.
            var result = ReplayCheck.Run(ReplayFile.Parse(lost.ToBytes(), "lost"));
            Assert.True(result.matches, result.Verdict);
            Assert.Equal(TryResult.Failed, result.played!.result);
            Assert.Equal(lost.outcome.stage, result.played.stage);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The hold-fire pilot jumps and never fires, so the stage is lost; the recorder, attached once
    /// the first scene stands, takes the try that the restart begins.</summary>
    private static ReplayFile LoseATry(string data)
    {
        var engine = new EngineSettings { ApplicationName = LaunchSettings.ApplicationName, RandomSeed = 3, DataDirectory = data };
        using var host = HeadlessHost.Start(engine, SkyVolleyScene.Build, failOnException: false,
            configure: context => context.Prefs.SetInt(ApplicationController.LastUnlockedLevelKey, 4));
        var replays = TryReplays.Attach(host.Context, "test");
        var pilot = new DemoPilot();
        // The condition also does the work: every call moves the pilot one step, and the run ends
        // once a finished try has been recorded or 120 seconds are over.
        Assert.True(host.RunUntil(() =>
        {
            pilot.Step(host.Context);
            return replays.Last is not null;
        }, maxSeconds: 120), "the pilot did not lose a try");
        // Confirms that the try began with a restart, so the replay has to set up a start other
        // than the first scene's.
        Assert.False(replays.Recorder.Start.FirstScene);
        Assert.Equal(TryResult.Failed, replays.Last!.outcome.result);
        return replays.Last;
    }
}
