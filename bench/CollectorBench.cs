/*
 * Measures the collector end to end for each database: first uploads over HTTP, then funnel
 * queries on the stored events. Ingest runs a real collector and lets parallel clients post to it
 * until a shared clock runs out. Funnel then opens the same database directly through an
 * IEventStore, tops it up to the wanted number of events, times DashboardQueries and ends with a
 * plain scan for comparison. Ingest must have finished and disposed its app before Funnel starts,
 * and both take the same settings object so that they meet in the same storage.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Brimble.Collector;
using Collector.Tests;

namespace Bench;

/// <summary>
/// `bench -- collector [--seconds N] [--events N] [--no-postgres]`: eight clients send 100-event
/// uploads as fast as the collector answers them, on SQLite and on a PostgreSQL the benchmark
/// starts (events per second, request times); then the funnel query over a million stored events.
/// Clients and collector share the machine (loopback HTTP, real commits to disk).
/// </summary>
public sealed class CollectorBench : ITimedBench
{
    private const int Clients = 8;
    private const int EventsPerBatch = 100;
    /// <summary>
    /// Shared by the uploads and the random events, so both stay within levels 1 to 30.
    /// </summary>
    private const int Levels = 30;

    public string Name => "collector";
    public string Description => "collector ingestion (8 clients, 100-event uploads) and the funnel over 1M events, SQLite and PostgreSQL";

    public int Run(string[] args)
    {
        double seconds = 10;
        int stored = 1_000_000;
        bool postgres = true;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The ++i takes the value after the option, so the loop does not read it as an
                // option itself. An unknown option ends the run with 2 before anything is started.
                case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--events": stored = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--no-postgres": postgres = false; break;
                default: Console.Error.WriteLine($"collector bench: unknown option {args[i]}"); return 2;
            }
        }
        // GetResult blocks until the work is done and rethrows the first failure itself, not
        // wrapped in an AggregateException as Wait would.
        RunAsync(seconds, stored, postgres).GetAwaiter().GetResult();
        return 0;
    }

    private static async Task RunAsync(double seconds, int stored, bool withPostgres)
    {
        Console.WriteLine($"{Clients} clients, {EventsPerBatch}-event uploads, {seconds:0} s each (after 2 s of warm-up); funnel over {stored:N0} events");
        using (var dir = new TempDir())
        {
            // Port 0 lets the system pick a free port; Ingest reads the real address from the
            // running app.
            var settings = new CollectorSettings { Port = 0, DataDirectory = dir.Path, RateLimit = 0 };
            await Ingest("SQLite", settings, seconds);
            await Funnel("SQLite", settings, stored);
        }
        if (!withPostgres) return;
        // Lives until the method returns, so the server outlasts both measurements below.
        using var server = TemporaryPostgres.Start();
        using (var dir = new TempDir())
        {
            var settings = new CollectorSettings { Port = 0, DataDirectory = dir.Path, RateLimit = 0, PostgresConnection = server.ConnectionString };
            await Ingest("PostgreSQL", settings, seconds);
            await Funnel("PostgreSQL", settings, stored);
        }
    }

    private static async Task Ingest(string label, CollectorSettings settings, double seconds)
    {
        await using var app = await CollectorApp.StartAsync(settings);
        var url = new Uri(app.Address, "eventv5");
        var times = new List<double>[Clients];
        long acknowledged = 0;
        var warmUp = TimeSpan.FromSeconds(2);
        var clock = Stopwatch.StartNew();
        var measuredFrom = warmUp;
        var end = warmUp + TimeSpan.FromSeconds(seconds);

        // Each client sends its next upload only after the previous answer, so at most 8 requests
        // are under way and a slower collector lowers the load by itself.
        var clients = Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
        {
            using var http = new HttpClient();
            // One list per client needs no lock; they are merged only after all the clients have
            // ended.
            var own = times[c] = new List<double>();
            for (int n = 0; clock.Elapsed < end; n++)
            {
                // Label, client and upload number make a session id that is not repeated in the
                // run, so no upload is a duplicate of another.
                var body = new FormUrlEncodedContent([new("datas", BatchText($"{label}-{c}-{n}", n))]);
                var sent = clock.Elapsed;
                using var response = await http.PostAsync(url, body);
                var answered = clock.Elapsed;
                // The exception ends this client and surfaces through WhenAll, so a refused upload
                // fails the benchmark instead of raising its figures.
                if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"upload refused: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
                // Only requests that both start and end inside the window count. With 10 seconds
                // that is 2 s to 12 s: one sent at 1.9 s or answered at 12.1 s is left out of the
                // times and the event count.
                if (sent >= measuredFrom && answered <= end)
                {
                    own.Add((answered - sent).TotalMilliseconds);
                    Interlocked.Add(ref acknowledged, EventsPerBatch);
                }
            }
        })).ToArray();
        await Task.WhenAll(clients);

        var all = times.SelectMany(t => t).OrderBy(t => t).ToList();
        Console.WriteLine($"{label,-10} ingest: {acknowledged / seconds,9:N0} events/s   p50 {Percentile(all, 0.50),6:0.0} ms   p99 {Percentile(all, 0.99),6:0.0} ms   max {all[^1],6:0.0} ms   ({all.Count:N0} uploads)");
    }

    private static async Task Funnel(string label, CollectorSettings settings, int stored)
    {
        await using var store = settings.PostgresConnection is { } c ? (IEventStore)new PostgresEventStore(c) : new SqliteEventStore(settings.DatabasePath);
        await store.OpenAsync(CancellationToken.None);
        var fill = Stopwatch.StartNew();
        // The fixed seed gives the same sequence of random numbers in every run.
        var random = new Random(7);
        const int perCommit = 10_000;
        long already = await Count(store);
        // Continues from what Ingest stored and adds whole batches, so it may overshoot: from
        // 995,000 events with a goal of 1,000,000, one batch brings 1,005,000. If enough are
        // stored already, nothing is added.
        for (long done = already; done < stored; done += perCommit)
        {
            var events = new List<IncomingEvent>(perCommit);
            for (int i = 0; i < perCommit; i++) events.Add(RandomEvent(random, done + i));
            await store.WriteAsync([events], DateTimeOffset.UtcNow, CancellationToken.None);
        }
        var total = await Count(store);
        Console.WriteLine($"{label,-10} filled {total:N0} events in {fill.Elapsed.TotalSeconds:0.0} s");

        var queries = new DashboardQueries(store);
        // The second filter covers one of two versions and 7 of 30 days, about 7/60 of the random
        // events.
        foreach (var (name, filter) in new[] { ("all", DashboardFilter.None), ("one version, 7 days", new DashboardFilter("1.1.0", new DateOnly(2025, 12, 1), new DateOnly(2025, 12, 7))) })
        {
            var runs = new List<double>();
            Funnel? result = null;
            for (int i = 0; i < 7; i++)
            {
                var t = Stopwatch.StartNew();
                result = await queries.FunnelAsync(filter, CancellationToken.None);
                runs.Add(t.Elapsed.TotalMilliseconds);
            }
            // Read before the sort, which would lose which run came first; the first may be slower
            // while caches are cold.
            double first = runs[0];
            runs.Sort();
            long starts = result!.Levels.Sum(l => l.Starts);
            Console.WriteLine($"{label,-10} funnel ({name}): median {runs[runs.Count / 2],6:0.0} ms   max {runs[^1],6:0.0} ms   first {first,6:0.0} ms   ({result.Levels.Count} levels, {starts:N0} starts)");
        }
        // The scan has no filter, so its figure compares with the "all" funnel above.
        await ScanBaseline(label, store);
    }

    /// <summary>The baseline: the same starts counted from the events themselves, as the funnel would without its rollup.</summary>
    private static async Task ScanBaseline(string label, IEventStore store)
    {
        var runs = new List<double>();
        long starts = 0;
        for (int i = 0; i < 3; i++)
        {
            // Started before the connection opens, so the time covers connecting, the query and
            // reading the rows.
            var t = Stopwatch.StartNew();
            await using var connection = await store.OpenReaderAsync(CancellationToken.None);
            await using var command = connection.CreateCommand();
            // The grouping returns all three event types split by stars and stage, but only the
            // counts of level_start rows, in column 4, are added up.
            command.CommandText = """
                SELECT type, level_id, stars, stage, COUNT(*) FROM events
                WHERE type IN ('level_start', 'level_success', 'level_failed') AND level_id IS NOT NULL
                GROUP BY type, level_id, stars, stage
                """;
            starts = 0;
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync()) if (reader.GetString(0) == "level_start") starts += reader.GetInt64(4);
            runs.Add(t.Elapsed.TotalMilliseconds);
        }
        runs.Sort();
        Console.WriteLine($"{label,-10} baseline, the same funnel scanned from the events: median {runs[1],6:0.0} ms   ({starts:N0} starts)");
    }

    private static async Task<long> Count(IEventStore store)
    {
        await using var connection = await store.OpenReaderAsync(CancellationToken.None);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM events";
        return Convert.ToInt64(await command.ExecuteScalarAsync());
    }

    /// <summary>A level event of a player somewhere in 30 levels, 2 versions, 30 days.</summary>
    private static IncomingEvent RandomEvent(Random random, long n)
    {
        // Falls off exponentially, so low levels get the most events: a draw of 0.5 gives 0.693 *
        // 8 = 5.5 and so level 6. Using 1 - NextDouble keeps the logarithm away from 0, and the
        // Min caps the level at 30.
        int level = 1 + (int)Math.Min(Levels - 1, -Math.Log(1 - random.NextDouble()) * 8);
        int kind = random.Next(3);
        var type = kind == 0 ? "level_start" : kind == 1 ? "level_success" : "level_failed";
        // 40 consecutive events share a session and 400 a device, ten sessions each: event 85
        // belongs to bench-2 and device-0.
        var sid = "bench-" + (n / 40).ToString(CultureInfo.InvariantCulture);
        // The running number makes each text different, and with it the input of the dedup key.
        var text = $"{{\"type\":\"{type}\",\"n\":{n},\"level_id\":\"{level}\"}}";
        // Time and Day are drawn separately over the same 30 days (1,764,547,200,000 ms /
        // 86,400,000 = day 20423), so one cannot be worked out from the other. Stars are set only
        // on a success, Stage only on a failure.
        return new IncomingEvent
        {
            Type = type,
            Time = 1_764_547_200_000 + random.NextInt64(30L * 86_400_000),
            Day = 20423 + random.Next(30),
            Sid = sid,
            Udid = "device-" + (n / 400).ToString(CultureInfo.InvariantCulture),
            Version = random.Next(2) == 0 ? "1.0.0" : "1.1.0",
            LevelId = level.ToString(CultureInfo.InvariantCulture),
            LevelNumber = level,
            Stars = kind == 1 ? 1 + random.Next(3) : null,
            Stage = kind == 2 ? 1 + random.Next(4) : null,
            Text = text,
            DedupKey = BatchParser.DedupKey(sid, "", text),
        };
    }

    /// <summary>One upload as the client writes it: the common members, three A/B groups, a level event.</summary>
    private static string BatchText(string sid, int n)
    {
        var text = new StringBuilder(EventsPerBatch * 260).Append('[');
        for (int i = 0; i < EventsPerBatch; i++)
        {
            if (i > 0) text.Append(',');
            // 100 events over 30 levels: levels 1 to 10 appear four times, the rest three.
            int level = 1 + i % Levels;
            // The time moves one second per upload and one millisecond per event, so events of the
            // same level within an upload still differ.
            text.Append(CultureInfo.InvariantCulture,
                $"{{\"type\":\"level_start\",\"time\":{1_766_664_000_000 + n * 1000L + i},\"sid\":\"{sid}\",\"app_id\":\"com.copperkite.skyvolley\",\"version\":\"1.0.0\",\"os\":\"linux\",\"os_version\":6,\"udid\":\"{sid}\",\"ab_CurveVisibility\":1,\"ab_StartingTheme\":2,\"ab_CallToActionButtonColor\":1,\"level_id\":\"{level}\"}}");
        }
        return text.Append(']').ToString();
    }

    /// <summary>
    /// Nearest rank on a list that must already be sorted ascending: for 10 values, p = 0.5 takes
    /// index 4 and p = 0.99 index 9. p must be above 0, or the index would be -1.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
}
