/*
 * Records events from eight threads while the main thread runs frames and uploads, then checks
 * that the server received each event once. Every worker event carries its thread and loop number,
 * from which the test rebuilds an id and looks for duplicates in a set. Matching totals then show
 * that none is missing. The workers must have ended and the queue must be empty before anything is
 * counted.
 */
using Brimble.Analytics.Tests.Support;

namespace Brimble.Analytics.Tests;

public sealed class ThreadTests
{
    private const int Threads = 8;
    private const int EventsPerThread = 5_000;

    /// <summary>
    /// Cycles through four kinds of event, so 5,000 rounds give 1,250 of each. The pair of t and i
    /// must stay in each event, because the test identifies it by them.
    /// </summary>
    private static void Record(int t)
    {
        for (int i = 0; i < EventsPerThread; i++)
        {
            switch (i % 4)
            {
                case 0: Analytics.LogEvent("worker", new Dictionary<string, object> { ["t"] = t, ["i"] = i }); break;
                case 1: Analytics.LogLevelSucceeded("L" + t, i, new Dictionary<string, object> { ["t"] = t, ["i"] = i }); break;
                case 2: Analytics.LogButton("t" + t, "i" + i); break;
                default: Analytics.LogPurchase("sku", i, "EUR", "r", new Dictionary<string, object> { ["t"] = t, ["i"] = i }); break;
            }
            // Runs at i = 0, 500, ... 4,500, so the last value is EventsPerThread - 500, which the
            // test expects on disk.
            if (i % 500 == 0) Analytics.SetUserProperty("p" + t, i);
            if (i % 100 == 0) Assert.InRange(Analytics.GetGroupForABTest("T"), 1, 2);
        }
    }

    [Fact]
    public void Eight_threads_recording_while_uploads_run_deliver_every_event_exactly_once_in_valid_bodies()
    {
        using var dir = new TempDirectory();
        using var server = new RecordingServer();
        using var launch = AnalyticsLaunch.Start(dir.Path, server.Endpoint, configure: b =>
        {
            b.Settings.PushInterval = 0.05f;
            b.SetAbTests([new ABTest(1, "T", 2)]);
        });
        var state = Analytics.State;
        var before = launch.EventLog.ToArray();

        // One place more than there are workers: the main thread's own SignalAndWait releases them
        // all together.
        var start = new Barrier(Threads + 1);
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            // An exception that escapes a thread would end the whole test process, so it is kept
            // for the assertion after the join.
            try { Record(t); }
            catch (Exception e) { failures.Enqueue(e); }
        })).ToList();
        workers.ForEach(w => w.Start());
        start.SignalAndWait();
        // The main thread runs frames (uploads, save ticks) meanwhile, and records too.
        int own = 0;
        try
        {
            Assert.True(launch.RunUntilReal(() =>
            {
                // Each check of the condition records one more event, so own ends as the number of
                // main-thread events.
                Analytics.LogEvent("main", new Dictionary<string, object> { ["n"] = own++ });
                return workers.TrueForAll(w => !w.IsAlive);
            }, 120_000));
        }
        finally
        {
            // Joined even when the wait fails, so no worker still records while the launch and the
            // server are disposed.
            workers.ForEach(w => w.Join());
        }
        Assert.Empty(failures);
        Assert.True(launch.RunUntilReal(() => launch.EventLog.Count == 0 && !state.isRequestRunning, 60_000));

        Assert.Equal(0, server.InvalidBodies);
        var delivered = server.Posts.SelectMany(p => p.Events).ToList();
        Assert.Equal(before, delivered.Take(before.Length));
        var seen = new HashSet<string>();
        int workerEvents = 0, mainEvents = 0;
        foreach (var e in delivered.Skip(before.Length))
        {
            string type = EventJson.Type(e);
            if (type == "main")
            {
                Assert.True(seen.Add("main/" + EventJson.Member(e, "n").GetInt32()), "a main-thread event twice");
                mainEvents++;
                continue;
            }
            // Button events hold the two numbers as text, the others as JSON members; both give
            // the same form, such as "t3/i6".
            string id = type == "button"
                ? EventJson.Member(e, "screen_name").GetString() + "/" + EventJson.Member(e, "button").GetString()
                : "t" + EventJson.Member(e, "t").GetInt32() + "/i" + EventJson.Member(e, "i").GetInt32();
            Assert.True(seen.Add(id), "delivered twice: " + id);
            workerEvents++;
        }
        Assert.Equal(Threads * EventsPerThread, workerEvents);
        Assert.Equal(own, mainEvents);
        for (int t = 0; t < Threads; t++) Assert.Equal(EventsPerThread - 500, StoredFiles.UserProperties(dir)["p" + t]);
    }
}
