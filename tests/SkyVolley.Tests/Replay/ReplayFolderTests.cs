/*
 * Saves six replays into a folder told to keep two and compares the names left on disk with the
 * names Save returned. Replay builds a small but loadable file for a given moment and outcome, so
 * nothing has to be played.
 */
using SkyVolley.Replay;

namespace SkyVolley.Tests.Replay;

/// <summary>The player's replays folder keeps the latest tries it is told to and every passed three-star try besides.</summary>
public sealed class ReplayFolderTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("skyvolley-replay-folder-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void The_latest_tries_and_every_three_star_pass_are_kept_and_the_latest_is_found()
    {
        var folder = ReplayFolder.InDataDirectory(data, kept: 2);
        Assert.Null(ReplayFolder.Latest(folder.Directory));
        var start = new DateTime(2027, 1, 1, 10, 0, 0, DateTimeKind.Utc);
        var outcomes = new[]
        {
            new ReplayOutcome { result = TryResult.Passed, stage = 1, stages = 1, stars = 3 },
            new ReplayOutcome { result = TryResult.Failed, stage = 2, stages = 3 },
            new ReplayOutcome { result = TryResult.Passed, stage = 1, stages = 1, stars = 2 },
            new ReplayOutcome { result = TryResult.Failed, stage = 1, stages = 1 },
            new ReplayOutcome { result = TryResult.Failed, stage = 1, stages = 1 },
        };
        var written = new List<string>();
        // Save returns the path even of a file that a later save removes, so the names are
        // collected here as they come.
        for (int i = 0; i < outcomes.Length; i++)
            written.Add(Path.GetFileName(folder.Save(Replay(start.AddMinutes(i), outcomes[i]))!));
        // The same moment twice gets a name of its own.
        written.Add(Path.GetFileName(folder.Save(Replay(start.AddMinutes(4), outcomes[4]))!));

        var kept = Directory.GetFiles(folder.Directory).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        // With a limit of two, the last two saved stay, and the first stays for its three stars.
        // The pass with two stars at index 2 goes like the failed tries.
        Assert.Equal([written[0], written[4], written[5]], kept);
        Assert.Equal("20270101-100000-000-level003-passed-3star.svreplay", written[0]);
        // The suffix _2 sorts behind the plain name, as '.' comes before '_' in ordinal order, so
        // the later save is also the latest by name.
        Assert.Equal("20270101-100400-000-level003-failed-stage1_2.svreplay", written[5]);
        Assert.Equal(Path.Combine(folder.Directory, written[5]), ReplayFolder.Latest(folder.Directory));
        // Each one is a whole replay, as written.
        Assert.Equal(outcomes[4], ReplayFile.Load(Path.Combine(folder.Directory, written[4])).outcome);
    }

    private static ReplayFile Replay(DateTime when, ReplayOutcome outcome)
    {
        // Filled in by the configure callback while the host starts. The host runs an empty scene
        // and is closed at once; it is needed only for a real start state.
        ReplayRecorder recorder = null!;
        using (HeadlessHost.Start(scene: () => { }, configure: context => recorder = ReplayRecorder.Attach(context))) { }
        var start = recorder.Start;
        return new ReplayFile { level = 3, record = 3, recordedUtc = when, start = start, outcome = outcome, hashes = [new StateHash(0, 0, 42)] };
    }
}
