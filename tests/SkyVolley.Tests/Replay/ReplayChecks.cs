using SkyVolley.Replay;

namespace SkyVolley.Tests.Replay;

/// <summary>Helpers of the replay tests: checking many replays at once, each on a thread of its own.</summary>
internal static class ReplayChecks
{
    /// <summary>The stack a simulation's worker gets (a level plays on the size of a process's main thread).</summary>
    private const int StackBytes = 8 * 1024 * 1024;

    public static LevelContentLoad Content() => LevelContent.Load(ContentDatabase.LevelFolder, ContentDatabase.Catalogue());

    /// <summary>Reads, verifies and checks every file; the results in the order given.</summary>
    public static ReplayCheckResult[] CheckAll(IReadOnlyList<string> files, LevelContentLoad content, int threads = 4)
    {
        var results = new ReplayCheckResult[files.Count];
        Exception? failure = null;
        int next = -1;
        var workers = new Thread[Math.Min(threads, files.Count)];
        for (int w = 0; w < workers.Length; w++)
        {
            workers[w] = new Thread(() =>
            {
                try
                {
                    for (int i; (i = Interlocked.Increment(ref next)) < files.Count;)
                    {
                        var file = ReplayFile.Load(files[i]);
                        ReplayCheck.Verify(file, files[i], content.levels);
                        results[i] = ReplayCheck.Run(file, content);
                    }
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failure, e, null);
                }
            }, StackBytes);
            workers[w].Start();
        }
        foreach (var w in workers) w.Join();
        if (failure is not null) throw new InvalidOperationException("A replay could not be checked: " + failure.Message, failure);
        return results;
    }
}
